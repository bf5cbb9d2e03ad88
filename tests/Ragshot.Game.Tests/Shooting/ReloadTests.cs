/*
 * Checks reloading at two levels: the direct cartridge transfer of Reload(), and the "Reload"
 * input that starts a timed reload. An accepted request sets svumode to 4, resets aim, view and
 * look sensitivity and plays the reload sound; the transfer comes when the wait ends, and svumode
 * returns to 0. Tests set the ammunition first and then call PressReload(), which runs one frame
 * itself, so later waits count from that press.
 */
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>The reload request, the reloading mode and the cartridge transfer of Reload().</summary>
public class ReloadTests
{
    /// <summary>
    /// The transfer is the smaller of the free space and the spares. With 3 of 12 loaded and 24
    /// spare, 9 move and leave 12 and 15; with only 5 spare, all 5 move and leave 8 and 0. A full
    /// magazine or no spares moves nothing.
    /// </summary>
    [Theory]
    [InlineData(Kind.Rifle, 3, 12, 24, 12, 15)]
    [InlineData(Kind.Rifle, 3, 12, 5, 8, 0)]
    [InlineData(Kind.Rifle, 12, 12, 24, 12, 24)]
    [InlineData(Kind.Rifle, 0, 12, 0, 0, 0)]
    [InlineData(Kind.Touch, 3, 12, 24, 12, 15)]
    [InlineData(Kind.Robot, 990, 999, 999, 999, 990)]
    [InlineData(Kind.Test, 3, 12, 5, 8, 0)]
    [InlineData(Kind.Ak47, 0, 12, 24, 12, 12)]
    [InlineData(Kind.Ump, 0, 12, 24, 12, 12)]
    [InlineData(Kind.Scorpion, 10, 33, 33, 33, 10)]
    public void Reload_moves_spare_cartridges_into_the_magazine(Kind kind, int cur, int max, int spare, int curAfter, int spareAfter)
    {
        using var r = Range.Create(kind);
        r.W.curAmmo = cur;
        r.W.maxAmmo = max;
        r.W.inventoryAmmo = spare;
        // Set by hand to show that Reload() only moves cartridges and leaves the mode alone;
        // ending the reloading mode belongs to the timed path.
        r.W.svumode = 4;
        r.W.Reload();
        Assert.Equal(curAfter, r.W.curAmmo);
        Assert.Equal(spareAfter, r.W.inventoryAmmo);
        Assert.Equal(4, r.W.svumode);
    }

    [Theory]
    [InlineData(Kind.Rifle, 12, 24)]
    [InlineData(Kind.Rifle, 3, 0)]
    [InlineData(Kind.Scorpion, 33, 33)]
    [InlineData(Kind.Ak47, 5, 0)]
    public void Request_with_a_full_magazine_or_no_spares_does_nothing(Kind kind, int cur, int spare)
    {
        using var r = Range.Create(kind, curAmmo: cur);
        r.W.inventoryAmmo = spare;
        r.Host.Frame();
        r.PressReload();
        Assert.Equal(0, r.W.svumode);
        // 45 and 15 are the values from before the press; an accepted request would have changed
        // them to 60 and 10.
        Assert.Equal(45f, r.Rig.Camera.FieldOfView);
        Assert.Equal(15f, r.Rig.ViewLook.SensitivityY);
        Assert.Equal(0, r.Host.Mixer().CountVoices(r.Rig.ReloadSound));
    }

    [Theory]
    [InlineData(Kind.Rifle, 3, 24, 12, 15)]
    [InlineData(Kind.Rifle, 3, 5, 8, 0)]
    [InlineData(Kind.Robot, 998, 999, 999, 998)]
    [InlineData(Kind.Test, 0, 24, 12, 12)]
    [InlineData(Kind.Scorpion, 20, 33, 33, 20)]
    [InlineData(Kind.Ump, 0, 24, 12, 12)]
    public void Request_resets_the_view_refuses_shots_and_reloads_when_its_sound_ends(Kind kind, int cur, int spare, int curAfter, int spareAfter)
    {
        using var r = Range.Create(kind, curAmmo: cur);
        r.W.inventoryAmmo = spare;
        r.W.aim = true;
        r.Host.Frame();
        r.PressReload();

        Assert.Equal(4, r.W.svumode);
        Assert.False(r.W.aim);
        Assert.Equal(60f, r.Rig.Camera.FieldOfView);
        Assert.Equal(10f, r.Rig.ViewLook.SensitivityX);
        Assert.Equal(10f, r.Rig.ViewLook.SensitivityY);
        Assert.Equal(15f, r.Rig.PlayerLook.SensitivityX);
        var voice = Assert.Single(r.Host.Mixer().GetVoices(), v => v.Clip == r.Rig.ReloadSound);
        Assert.Equal(0.7f, voice.Volume, 3);
        Assert.Equal(cur, r.W.curAmmo);

        // Refused while reloading, however long the trigger is held.
        r.HoldTrigger();
        r.Host.RunSeconds(1.0f);
        Assert.Equal(cur, r.W.curAmmo);
        Assert.Equal(4, r.W.svumode);
        Assert.False(r.Rig.Flash.Emit);

        // The trigger stays held from here on, which the shot checked at the end depends on.
        r.Host.RunUntil(() => r.W.svumode == 0, 20, "the reload to end with its sound");
        // Scene time includes the one frame run before the press, hence the extra step in the
        // lower bound; the upper bound allows for one more frame.
        Assert.InRange(r.Host.Engine.Time.SceneTime, 1.2 + WeaponRig.Dt, 1.3 + 2 * WeaponRig.Dt);
        Assert.Equal(curAfter, r.W.curAmmo);
        Assert.Equal(spareAfter, r.W.inventoryAmmo);

        // The fire interval has run out during the reload, so the held trigger spends one of the
        // new cartridges at once.
        r.Host.RunFrames(2);
        Assert.Equal(curAfter - 1, r.W.curAmmo);
    }

    /// <summary>
    /// The first wait alone would end about 1.2 s after its press. At 1.8 s the mode is still 4, so
    /// the second press began a new wait, which is over 1.3 s after it. Nine cartridges move once:
    /// 3 to 12, and 24 to 15.
    /// </summary>
    [Fact]
    public void Second_request_while_reloading_restarts_the_wait_and_reloads_once()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 3);
        r.Host.Frame();
        r.PressReload();
        r.Host.RunSeconds(0.9f);
        r.PressReload();
        r.Host.RunSeconds(0.9f);
        Assert.Equal(4, r.W.svumode);
        r.Host.RunSeconds(0.4f);
        Assert.Equal(0, r.W.svumode);
        Assert.Equal(12, r.W.curAmmo);
        Assert.Equal(15, r.W.inventoryAmmo);
    }

    /// <summary>
    /// The wait stands still while the gun is inactive and then goes on with what is left. 0.6 s
    /// before and 0.45 s after make 1.05 s, still too short; 0.3 s more passes the end. A restarted
    /// wait would not be over yet.
    /// </summary>
    [Fact]
    public void Weapon_put_away_mid_reload_finishes_the_reload_when_taken_out_again()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 3);
        r.Host.Frame();
        r.PressReload();
        r.Host.RunSeconds(0.6f);
        r.Rig.Gun.SetActive(false);
        r.Host.RunSeconds(2f);
        Assert.Equal(4, r.W.svumode);
        r.Rig.Gun.SetActive(true);
        r.Host.RunSeconds(0.45f);
        Assert.Equal(4, r.W.svumode);
        r.Host.RunSeconds(0.3f);
        Assert.Equal(0, r.W.svumode);
        Assert.Equal(12, r.W.curAmmo);
    }

    [Fact]
    public void Reload_ends_even_when_the_scene_has_no_player_look()
    {
        using var r = Range.Create(Kind.Rifle, curAmmo: 3);
        r.Rig.Player.Tag = "Untagged";
        r.Host.Frame();
        // Without the player's tag the update logs an error on the press. The reload must still
        // run to its end, or the weapon would stay in mode 4 and refuse to fire.
        r.Host.ExpectError("SnaiperRifle.OnUpdate");
        r.PressReload();
        Assert.Contains(r.Host.Log.Errors, e => e.Message.Contains("SnaiperRifle.OnUpdate"));
        r.Host.RunSeconds(1.3f);
        Assert.Equal(0, r.W.svumode);
        Assert.Equal(12, r.W.curAmmo);
    }
}
