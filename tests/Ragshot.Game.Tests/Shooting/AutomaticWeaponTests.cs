/*
 * Fires the Scorpion, Ak47 and Ump on a test range and reads back magazine, text, sound and
 * effects. Range.Create builds the gun with optional targets and a starting magazine; the tests
 * then hold the trigger, fire once or reload, and run frames. The Scorpion starts with 33 rounds
 * loaded, while the other two start empty with 24 spares and need Reload, or a curAmmo argument,
 * before they fire.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>The three automatic guns: magazines, ammunition text and what a hit leaves.</summary>
public class AutomaticWeaponTests
{
    private static readonly Vector3 Ahead = Vector3.UnitZ;

    [Fact]
    public void Scorpion_fires_its_33_rounds_and_its_text_runs_from_33_to_0()
    {
        using var r = Range.Create(Kind.Scorpion);
        var text = r.AmmoText;
        r.Host.Frame();
        Assert.Equal("33/33", text.Text);
        r.HoldTrigger();
        var shots = 0;
        // 152 frames allow four per round and 20 to spare, so the loop runs on past the last round
        // and would catch a 34th shot.
        for (var f = 0; f < 33 * 4 + 20; f++)
        {
            int before = r.W.curAmmo;
            r.Host.Frame();
            // A shot is counted by the drop in curAmmo, so two rounds lost in one frame would
            // count once and miss the 33.
            if (r.W.curAmmo < before) shots++;
        }
        Assert.Equal(33, shots);
        Assert.Equal("0/33", text.Text);
    }

    [Fact]
    public void Ak47_text_shows_magazine_and_spares_in_every_gui_pass()
    {
        using var r = Range.Create(Kind.Ak47);
        var text = r.AmmoText;
        r.Host.Frame();
        Assert.Equal("0/24", text.Text);
        r.W.Reload();
        // Overwritten by hand, so "12/12" can appear only if the gun writes its text again in that
        // frame.
        text.Text = "stale";
        r.Host.Frame();
        Assert.Equal("12/12", text.Text);
    }

    [Theory]
    [InlineData(Kind.Ak47)]
    [InlineData(Kind.Ump)]
    public void Ak47_and_ump_fire_nothing_until_reloaded(Kind kind)
    {
        using var r = Range.Create(kind);
        r.HoldTrigger();
        r.Host.RunSeconds(1f);
        Assert.Equal(0, r.W.curAmmo);
        Assert.Equal(0, r.Host.Mixer().CountVoices(r.Rig.ShootSound));
        r.W.Reload();
        Assert.Equal(12, r.W.curAmmo);
        Assert.Equal(12, r.W.inventoryAmmo);
        // The trigger is still held from before, so the first frame after the reload already fires
        // and 12 becomes 11.
        r.Host.Frame();
        Assert.Equal(11, r.W.curAmmo);
        Assert.True(r.Rig.Flash.Emit);
        // Of these two guns, only the Ump plays a "shoot" clip.
        Assert.Equal(kind == Kind.Ump, r.Rig.Clips.IsPlaying("shoot"));
    }

    [Theory]
    [InlineData(Kind.Scorpion, true, true, true)]
    [InlineData(Kind.Ump, true, true, false)]
    [InlineData(Kind.Ak47, false, false, false)]
    public void Metal_body_is_pushed_and_marked_by_the_guns_that_mark(Kind kind, bool decal, bool sparks, bool soundsBody)
    {
        // Assigned by the setup callback that Range.Create runs, so both can be used only after it
        // returns.
        BoxCollider plate = null!;
        AudioSource bodySound = null!;
        using var r = Range.Create(kind, (s, _) =>
        {
            plate = Targets.Plate(s, "metal crate", Ahead * 5, 0.2f, withBody: true);
            bodySound = plate.Object.AddComponent<AudioSource>();
            bodySound.Clip = WeaponRig.Sound("clang", 0.5f);
        }, curAmmo: 3);
        r.FireOnce();
        r.Host.RunFrames(3);
        // The plate starts at z = 5, straight ahead of the gun, so a larger z means that the hit
        // pushed it away. The Ak47 pushes too, though it leaves no marks.
        Assert.True(plate.Transform.Position.Z > 5.01f);
        var hole = r.Scene.FindComponent<Decal>();
        Assert.Equal(decal, hole != null);
        // The hole is a child of the plate and so moves along with it.
        if (hole != null) Assert.Same(plate.Transform, hole.Transform.Parent);
        Assert.Equal(sparks ? 1 : 0, r.Count<ParticleBurst>());
        Assert.Equal(soundsBody, bodySound.IsPlayingClip);
    }

    [Theory]
    [InlineData(Kind.Scorpion, 1)]
    [InlineData(Kind.Ump, 1)]
    [InlineData(Kind.Ak47, 0)]
    public void Static_metal_wall_gets_hole_and_sparks_from_the_marking_guns(Kind kind, int marks)
    {
        using var r = Range.Create(kind, (s, _) => Targets.Plate(s, "metal wall", Ahead * 8, 0.2f), curAmmo: 3);
        r.FireOnce();
        Assert.Equal(marks, r.Count<Decal>());
        Assert.Equal(marks, r.Count<ParticleBurst>());
        // The wall has no body to push and no sound to play, and a hit on it must not log an error
        // for that.
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    [Fact]
    public void Long_fire_at_a_wall_leaves_no_growing_pile_of_effects()
    {
        using var r = Range.Create(Kind.Scorpion, (s, _) => Targets.Plate(s, "metal wall", Ahead * 8, 0.2f, size: 6));
        // Without spares the magazine can only run down to 0.
        r.W.inventoryAmmo = 0;
        r.HoldTrigger();
        var most = 0;
        for (var f = 0; f < 33 * 4 + 10; f++)
        {
            r.Host.Frame();
            most = Math.Max(most, r.Count<ParticleBurst>());
        }
        Assert.Equal(0, r.W.curAmmo);
        // With shots 0.12 s apart, no more bursts can overlap than fit into one lifetime, plus one
        // at its edge; a lifetime of 1 s would allow 8 + 1 = 9. The lower bound of 1 proves that
        // there were sparks to count.
        Assert.InRange(most, 1, (int)(Effects.SparksLifetime / 0.12f) + 1);
        r.Host.RunSeconds(Effects.BulletHoleLifetime);
        Assert.Equal(0, r.Count<Decal>());
        Assert.Equal(0, r.Count<ParticleBurst>());
    }

    [Fact]
    public void Reload_request_leaves_the_ammunition_text_as_it_was()
    {
        using var r = Range.Create(Kind.Scorpion, curAmmo: 20);
        r.Host.Frame();
        r.PressReload();
        var text = r.AmmoText;
        Assert.Equal(4, r.W.svumode);
        Assert.Equal("20/33", text.Text);
        // In this mode even a second of held trigger must leave the text at 20/33.
        r.HoldTrigger();
        r.Host.RunSeconds(1f);
        Assert.Equal("20/33", text.Text);
    }
}
