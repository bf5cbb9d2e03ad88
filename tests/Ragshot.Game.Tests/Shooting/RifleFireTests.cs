/*
 * Checks when a held trigger turns into a shot and what a shot does to the magazine, sound, muzzle
 * flash and light. The tests step a Range frame by frame and read curAmmo, whose drop marks a
 * shot. The fire timer runs from the start of the scene whether or not the trigger is held, so
 * expected frames count from there and not from the press.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>When the weapons fire: the trigger, the fire-rate timer, the magazine, flash and light.</summary>
public class RifleFireTests
{
    /// <summary>
    /// Shots fall on exact multiples of the interval because the timer drops its remainder at a
    /// shot. For the Scorpion, 0.03 s steps pass 0.1 s at frame 4 with 0.12 s; carrying the spare
    /// 0.02 s over would bring the second shot at frame 7 instead of 8.
    /// </summary>
    [Theory]
    [InlineData(Kind.Rifle, WeaponRig.FramesPerHalfSecond)]
    [InlineData(Kind.Touch, WeaponRig.FramesPerHalfSecond)]
    [InlineData(Kind.Test, WeaponRig.FramesPerHalfSecond)]
    [InlineData(Kind.Robot, 7)] // 0.2 s: 0.21 at frame 7
    [InlineData(Kind.Scorpion, 4)] // 0.1 s: 0.12 at frame 4
    [InlineData(Kind.Ump, WeaponRig.FramesPerHalfSecond)]
    [InlineData(Kind.Ak47, WeaponRig.FramesPerHalfSecond)]
    public void Held_trigger_fires_on_the_first_frame_past_each_interval(Kind kind, int interval)
    {
        using var r = Range.Create(kind, curAmmo: 5);
        r.HoldTrigger();
        var shotFrames = new List<int>();
        for (var f = 1; f <= interval * 3 + 2; f++)
        {
            int before = r.W.curAmmo;
            r.Host.Frame();
            if (r.W.curAmmo < before) shotFrames.Add(f);
        }
        Assert.Equal([interval, interval * 2, interval * 3], shotFrames);

        // Three of the five cartridges are gone; two more intervals without the trigger must not
        // spend another.
        r.ReleaseTrigger();
        r.Host.RunFrames(interval * 2);
        Assert.Equal(2, r.W.curAmmo);
    }

    [Fact]
    public void Press_before_the_timer_has_run_out_waits_for_it()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 5);
        r.Host.RunFrames(10);
        r.HoldTrigger();
        r.Host.Frame();
        Assert.Equal(5, r.W.curAmmo);
        // Ten frames and the press frame make 11, and this run brings the total to one frame short
        // of the interval. The next frame fires, so the press did not restart the timer.
        r.Host.RunFrames(WeaponRig.FramesPerHalfSecond - 12);
        Assert.Equal(5, r.W.curAmmo);
        r.Host.Frame();
        Assert.Equal(4, r.W.curAmmo);
    }

    /// <summary>
    /// Three seconds are enough for the loaded cartridges and several dry intervals after them, in
    /// which the count must stay at 0 and the flash off.
    /// </summary>
    [Theory]
    [InlineData(Kind.Rifle, 0, 0)]
    [InlineData(Kind.Rifle, 1, 0)]
    [InlineData(Kind.Rifle, 3, 0)]
    [InlineData(Kind.Touch, 1, 0)]
    [InlineData(Kind.Test, 2, 0)]
    [InlineData(Kind.Scorpion, 2, 0)]
    [InlineData(Kind.Ak47, 0, 0)]
    [InlineData(Kind.Ump, 0, 0)]
    public void Magazine_empties_to_zero_and_never_below(Kind kind, int loaded, int left)
    {
        using var r = Range.Create(kind, curAmmo: loaded);
        r.HoldTrigger();
        r.Host.RunSeconds(3f);
        Assert.Equal(left, r.W.curAmmo);
        Assert.False(r.Rig.Flash.Emit);
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    [Fact]
    public void Rifle_with_no_scene_magazine_fires_only_after_Reload()
    {
        // A null curAmmo leaves the weapon's own starting value, which is 0 for the rifle, while
        // 24 spares are in the inventory.
        using var r = Range.Create(Kind.Rifle, curAmmo: null);
        Assert.Equal(0, r.W.curAmmo);
        r.HoldTrigger();
        r.Host.RunSeconds(1.5f);
        Assert.Equal(0, r.W.curAmmo);
        Assert.Equal(0, r.Host.Mixer().CountVoices(r.Rig.ShootSound));

        r.W.Reload();
        // Shots are a full interval apart, so this window holds exactly one: Reload() moves 12 of
        // the 24 spares, and one of those is fired.
        r.Host.RunFrames(WeaponRig.FramesPerHalfSecond);
        Assert.Equal(11, r.W.curAmmo);
        Assert.Equal(12, r.W.inventoryAmmo);
    }

    [Fact]
    public void A_miss_spends_a_cartridge_with_sound_animation_flash_and_light()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 3);
        r.Host.RunFrames(2);
        Assert.Equal(0f, r.Rig.MuzzleLight.Range);
        r.HoldTrigger();
        r.Host.RunUntil(() => r.W.curAmmo == 2, 40, "the first shot");

        Assert.True(r.Rig.Flash.Emit);
        Assert.True(r.Rig.Clips.IsPlaying("shoot"));
        var shot = Assert.Single(r.Host.Mixer().GetVoices(), v => v.Clip == r.Rig.ShootSound);
        Assert.True(shot.IsOneShot);
        Assert.InRange(r.Rig.GunAudio.Pitch, 0.65f, 1.6f);
        Assert.Null(r.Hit.Collider);

        r.ReleaseTrigger();
        // The flash lasts only for the frame of the shot, while the light is still at range 15 one
        // frame later and fades out within the next 0.15 s.
        r.Host.Frame();
        Assert.False(r.Rig.Flash.Emit);
        Assert.Equal(15f, r.Rig.MuzzleLight.Range);
        r.Host.RunSeconds(0.15f);
        Assert.Equal(0f, r.Rig.MuzzleLight.Range);
    }

    [Fact]
    public void Test_rifle_fires_on_Fire2_and_ignores_the_fire_button()
    {
        using var r = Range.Create(Kind.Test, curAmmo: 5);
        r.Host.Press(r.Rig.Button!, pointer: 1);
        r.Host.RunSeconds(1f);
        // Shows that the press did reach the button, so the untouched magazine means that this
        // weapon ignores it.
        Assert.True(r.Rig.Button!.CanFire());
        Assert.Equal(5, r.W.curAmmo);
        r.Host.Input.ButtonDown("Fire2");
        r.Host.RunFrames(WeaponRig.FramesPerHalfSecond);
        Assert.Equal(4, r.W.curAmmo);
    }

    [Fact]
    public void Timers_run_on_scaled_time()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 5);
        r.Host.Engine.Time.TimeScale = 0.5f;
        r.HoldTrigger();
        // At half speed a 0.03 s step counts as 0.015 s, so the half-second interval takes twice
        // the frames. One frame short of that nothing has fired; two frames later exactly one shot
        // has.
        r.Host.RunFrames(WeaponRig.FramesPerHalfSecond * 2 - 1);
        Assert.Equal(5, r.W.curAmmo);
        r.Host.RunFrames(2);
        Assert.Equal(4, r.W.curAmmo);
    }

    [Fact]
    public void Robot_rifle_fires_its_999_cartridges_then_stops()
    {
        using var r = Range.Create(Kind.Robot);
        r.Host.Dt = 0.21f; // one shot a frame
        // The magazine starts full at 999, so this request is refused. Its frame passes before the
        // trigger is held and spends no cartridge.
        r.PressReload();
        Assert.Equal(0, r.W.svumode);
        r.HoldTrigger();
        r.Host.RunFrames(998);
        Assert.Equal(1, r.W.curAmmo);
        r.Host.RunFrames(4);
        Assert.Equal(0, r.W.curAmmo);
        Assert.False(r.Rig.Flash.Emit);
        r.ReleaseTrigger();
        // With the magazine empty the same request is accepted.
        r.PressReload();
        Assert.Equal(4, r.W.svumode);
    }
}

internal static class HostExtensions
{
    /// <summary>
    /// Looks the mixer up in the given host's engine, so the voices a test counts are those of its
    /// own host.
    /// </summary>
    public static AudioMixer Mixer(this Ragshot.Platform.Testing.HeadlessHost host) => host.Engine.Service<AudioMixer>();
}
