/*
 * Taps the slow-motion, freeze and pause keys in a headless sandbox scene and checks their effect
 * on world speed, sound pitch, label and player. Open loads the scene and lets it run 30 frames.
 * Walk holds the forward key and measures both the distance covered and the scaled time that
 * passed, which is how the tests tell the player's pace from the world's. The pause menu tests
 * check that a speed chosen earlier survives the menu.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>Slow motion and freeze in a sandbox scene, driven through their keys.</summary>
public class TimeToolTests
{
    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(scene);
        host.RunFrames(30);
        return host;
    }

    private static string Range => SceneCatalogue.Soldier.ShootingRange;

    private static UiText Label(HeadlessHost host) => host.Scene.FindComponent<TimeTools>()!.label!;

    /// <summary>
    /// SlowMotion steps through 0.5, 0.25 and back to 1. A second Freeze returns to the speed
    /// before it, while SlowMotion during a freeze goes to 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "SlowMotion" }, 0.5f, "SLOW \u00d7\u00bd")]
    [InlineData(new[] { "SlowMotion", "SlowMotion" }, 0.25f, "SLOW \u00d7\u00bc")]
    [InlineData(new[] { "SlowMotion", "SlowMotion", "SlowMotion" }, 1f, "")]
    [InlineData(new[] { "Freeze" }, 0f, "FROZEN")]
    [InlineData(new[] { "SlowMotion", "Freeze", "Freeze" }, 0.5f, "SLOW \u00d7\u00bd")]
    [InlineData(new[] { "Freeze", "SlowMotion" }, 0.5f, "SLOW \u00d7\u00bd")]
    public void The_keys_set_the_world_speed_the_label_and_the_pitch(string[] taps, float scale, string text)
    {
        using var host = Open(Range);
        foreach (var t in taps) host.Tap(t);
        Assert.Equal(scale, host.Engine.Time.TimeScale);
        // Pitch follows the time scale but has a floor, so a frozen world at scale 0 expects
        // MinPitch and not 0.
        Assert.Equal(Math.Max(scale, AudioSource.MinPitch), host.Engine.Service<AudioMixer>().PitchScale);
        var label = Label(host);
        Assert.Equal(text.Length > 0, label.Object.ActiveInHierarchy);
        // At normal speed the label is only expected to be hidden, and its text is left unchecked.
        if (text.Length > 0) Assert.Equal(text, label.Text);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>Walks forward for half a second of real time; returns the distance and the world's scaled seconds meanwhile.</summary>
    private static (float Walked, double WorldSeconds) Walk(HeadlessHost host)
    {
        var player = host.Scene.FindWithTag(Tags.Player)!;
        var from = player.Transform.Position;
        var t0 = host.Engine.Time.ScaledTime;
        host.Hold(Key.W, 30);
        var d = player.Transform.Position - from;
        // Height is dropped, so steps or settling on the ground do not count as walking.
        d.Y = 0;
        return (d.Length(), host.Engine.Time.ScaledTime - t0);
    }

    [Theory]
    [InlineData("SlowMotion", 0.5)]
    [InlineData("Freeze", 0.0)]
    public void The_world_slows_but_the_player_keeps_its_pace(string tool, double worldShare)
    {
        using var host = Open(Range);
        var (normal, normalWorld) = Walk(host);
        // Walking back lets the second walk cover the same ground, so an obstacle further on
        // cannot change the result.
        host.Hold(Key.S, 30); // back to where it started
        host.RunFrames(10);
        host.Tap(tool);
        var (slowed, slowedWorld) = Walk(host);
        // Without this check a player who never moved would pass the next one, as 0 lies between 0
        // and 0.
        Assert.True(normal > 2f, $"the walker moved only {normal} m");
        Assert.InRange(slowed, normal * 0.95f, normal * 1.05f);
        // If the first walk took 0.5 scaled seconds, half speed must give 0.25 and a freeze 0,
        // each within 0.01.
        Assert.InRange(slowedWorld, normalWorld * worldShare - 0.01, normalWorld * worldShare + 0.01);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_ragdoll_stays_put_while_frozen_and_falls_on_when_thawed()
    {
        using var host = Open(Range);
        host.Tap("Freeze");
        var body = host.Scene.FindComponents<PhysicsBody>().First(b => !b.IsKinematic);
        // The upward push would move the body on the first physics step, so an unchanged position
        // shows that no step reached it.
        body.Velocity = new Vector3(0, 5, 0);
        var at = body.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(at, body.Transform.Position);
        host.Tap("Freeze");
        host.RunFrames(10);
        Assert.NotEqual(at, body.Transform.Position);
    }

    [Fact]
    public void A_menu_holds_the_keys_and_closing_it_gives_back_the_slow_motion()
    {
        using var host = Open(Range);
        host.Tap("SlowMotion");
        host.Tap("Pause");
        Assert.True(host.Scene.FindComponent<Pause>()!.IsOpen);
        // Both taps must be ignored behind the menu. Had this one counted, closing would give 0.25
        // and not the 0.5 expected below.
        host.Tap("SlowMotion");
        host.Tap("Freeze");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        var (walked, _) = Walk(host);
        Assert.True(walked < 0.01f, $"the player walked {walked} m behind the pause menu");
        host.Tap("Pause");
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.Equal(TimeMode.Half, host.Scene.FindComponent<TimeTools>()!.Mode);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Frozen_behind_the_pause_menu_the_player_stands_still()
    {
        using var host = Open(Range);
        host.Tap("Freeze");
        host.Tap("Pause");
        var (walked, _) = Walk(host);
        Assert.True(walked < 0.01f, $"the player walked {walked} m behind the pause menu");
        host.Tap("Pause");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        // The world is still frozen at this point, yet the player must walk again once the pause
        // menu is gone.
        Assert.True(Walk(host).Walked > 2f);
    }

    [Fact]
    public void Leaving_a_slowed_scene_starts_the_next_one_at_normal_speed()
    {
        using var host = Open(Range);
        host.Tap("SlowMotion");
        // The same host and engine carry on into the next scene, so the speed and pitch must be
        // reset on the way.
        host.LoadScene(SceneCatalogue.Soldier[SceneKind.InThePark]);
        host.RunFrames(5);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal(1f, host.Engine.Service<AudioMixer>().PitchScale);
    }

    [Fact]
    public void Wave_levels_have_no_time_tools_and_keep_their_own_speed()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(BuildIndex.FirstSlowStartWave);
        host.RunFrames(10);
        // Read from the running level, since it may set a speed of its own. The taps must leave
        // that value unchanged, whatever it is.
        var scale = host.Engine.Time.TimeScale;
        host.Tap("SlowMotion");
        host.Tap("Freeze");
        Assert.Null(host.Scene.FindComponent<TimeTools>());
        Assert.Equal(scale, host.Engine.Time.TimeScale);
        Assert.Equal(1f, host.Engine.Service<AudioMixer>().PitchScale);
    }
}
