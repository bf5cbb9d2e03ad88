/*
 * Checks how a ClipPlayer starts, blends, queues and restarts clips, and how events placed on a
 * clip call methods on the player's object. Each test builds a small scene in a HeadlessHost, runs
 * one frame, then makes its requests and moves time on by running more frames. With a step of 0.02
 * s a frame count is seconds divided by 0.02, so 25 frames cover a 0.5 s clip. Results are read
 * from the arm's angle, a clip's Time or a handler's counter.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Animation;

public class ClipPlayerTests
{
    // A one-bone rig: "arm" swings about x; each clip holds its own angle so the pose tells which clip won.
    private static AnimationClip Hold(string name, float angle, float length, ClipWrap wrap)
    {
        var c = new AnimationClip(name, length, wrap);
        // Both keys hold the same angle, so the pose does not depend on the clip's time; an angle
        // between two clips' values can come only from blending.
        c.Bone("arm").Euler(0, angle, 0, 0).Euler(length, angle, 0, 0);
        return c;
    }

    /// <summary>
    /// The locals are filled inside the Build callback and returned afterwards, so Build has to run
    /// the callback before it returns.
    /// </summary>
    private static (ClipPlayer player, Transform arm) Rig(HeadlessHost host)
    {
        ClipPlayer player = null!;
        Transform arm = null!;
        host.Build(scene =>
        {
            var o = scene.CreateObject("creature");
            arm = scene.CreateObject("arm", o.Transform).Transform;
            player = o.AddComponent<ClipPlayer>();
            player.AddClip(Hold("idle01", 0, 1f, ClipWrap.Loop));
            player.AddClip(Hold("attack01", 90, 0.5f, ClipWrap.Once));
            player.AddClip(Hold("walk", 45, 1f, ClipWrap.Loop));
        });
        return (player, arm);
    }

    /// <summary>
    /// Total rotation away from identity in degrees, which for this rig equals the x angle the clip
    /// holds: 0, 45 or 90.
    /// </summary>
    private static float ArmAngle(Transform arm) => MathUtil.Angle(Quaternion.Identity, arm.LocalRotation);

    [Fact]
    public void Default_clip_plays_at_start_and_missing_names_are_absent()
    {
        using var host = new HeadlessHost();
        var (player, _) = Rig(host);
        // No Play call comes first: this frame alone has to start idle01.
        host.Frame();
        Assert.True(player.IsPlaying("idle01"));
        Assert.Null(player.GetClip("run"));
        Assert.NotNull(player.GetClip("walk"));
        // An unknown name is reported by the return value and leaves the running clip alone.
        Assert.False(player.Play("run"));
        Assert.True(player.IsPlaying("idle01"));
    }

    [Fact]
    public void Cross_fade_blends_over_the_fade_and_stops_the_old_clip()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var (player, arm) = Rig(host);
        host.Frame();
        player.CrossFade("walk", 0.2f);
        host.RunFrames(5); // half the fade
        Assert.True(player.IsPlaying("walk") && player.IsPlaying("idle01"));
        // Halfway from 0 to 45 degrees is 22.5; the range leaves room for a frame's difference, as
        // 4 frames of the fade give 18 and 6 give 27.
        Assert.InRange(ArmAngle(arm), 15, 30);
        // Eleven frames make 0.22 s, one frame past the 0.2 s fade.
        host.RunFrames(6);
        Assert.True(player.IsPlaying("walk"));
        Assert.False(player.IsPlaying("idle01"));
        Assert.Equal(45, ArmAngle(arm), 1);
    }

    [Fact]
    public void Queued_cross_fade_waits_for_the_playing_once_clip()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var (player, arm) = Rig(host);
        host.Frame();
        player.CrossFade("attack01", 0.1f);
        player.CrossFadeQueued("idle01", 0.1f);
        host.RunFrames(10); // 0.2 s into a 0.5 s attack
        Assert.True(player.IsPlaying("attack01"));
        // The first fade took 5 frames, so the idle01 that ran at the start has stopped, and the
        // queued one must not have begun.
        Assert.False(player.IsPlaying("idle01"));
        Assert.Equal(90, ArmAngle(arm), 1);
        var frames = host.RunUntil(() => player.IsPlaying("idle01"), 100, "idle01 starts after the attack");
        // The attack lasts 25 frames and 10 have run, which leaves 15, give or take two.
        Assert.InRange(frames, 13, 17);
        Assert.False(player.IsPlaying("attack01"));
        host.RunFrames(10);
        Assert.Equal(0, ArmAngle(arm), 1);
    }

    [Fact]
    public void Switched_off_the_bones_stay_where_they_are()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var (player, arm) = Rig(host);
        host.Frame();
        player.Play("walk");
        host.Frame();
        player.Enabled = false;
        // No clip holds 10 degrees, so a pose written by the disabled player would show, whether
        // from walk or from the attack requested next.
        arm.LocalRotation = MathUtil.FromEuler(10, 0, 0);
        player.Play("attack01");
        host.RunFrames(5);
        Assert.Equal(10, ArmAngle(arm), 1);
    }
}

/// <summary>
/// These tests read clip times and playing states, not poses, so the clips keep the arm at 0 and
/// differ only in name and wrap mode.
/// </summary>
public class ClipPlayerRepeatTests
{
    private static ClipPlayer Player(HeadlessHost host)
    {
        ClipPlayer player = null!;
        host.Build(scene =>
        {
            var o = scene.CreateObject("creature");
            scene.CreateObject("arm", o.Transform);
            player = o.AddComponent<ClipPlayer>();
            foreach (var (name, wrap) in new[] { ("idle01", ClipWrap.Loop), ("walk", ClipWrap.Loop), ("attack03", ClipWrap.Once) })
            {
                var c = new AnimationClip(name, 0.5f, wrap);
                c.Bone("arm").Euler(0, 0, 0, 0);
                player.AddClip(c);
            }
        });
        return player;
    }

    // A held key issues the same request every frame: the clip must go on, not start over.
    [Theory]
    [InlineData("play")]
    [InlineData("crossfade")]
    public void Repeating_a_request_every_frame_does_not_rewind_the_clip(string how)
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var player = Player(host);
        host.Frame();
        for (var i = 0; i < 10; i++)
        {
            if (how == "play") player.Play("walk"); else player.CrossFade("walk", 0.3f);
            host.Frame();
        }
        // Ten frames of 0.02 s give 0.2 s, short of the 0.5 s loop; a rewind on each request would
        // leave Time at one frame's worth.
        Assert.Equal(0.2, player["walk"]!.Time, 3);
    }

    [Fact]
    public void A_once_clip_asked_for_again_after_it_ended_plays_again()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var player = Player(host);
        host.Frame();
        player.CrossFade("attack03", 0.2f);
        host.RunUntil(() => !player.IsPlaying("attack03"), 60, "the attack ends");
        player.CrossFade("attack03", 0.2f);
        Assert.True(player.IsPlaying("attack03"));
        // No frame runs after the second request, so the restart has to take effect inside
        // CrossFade itself.
        Assert.Equal(0, player["attack03"]!.Time);
    }

    [Fact]
    public void Queued_requests_for_the_same_clip_do_not_pile_up()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var player = Player(host);
        host.Frame();
        for (var i = 0; i < 5; i++)
        {
            player.CrossFade("attack03", 0.2f);
            player.CrossFadeQueued("idle01", 0.3f);
            host.Frame();
        }
        host.RunUntil(() => !player.IsPlaying("attack03") && player.IsPlaying("idle01"), 100, "idle01 follows the attack");
        // Once it has started, no older request is left to restart it later.
        var t = player["idle01"]!.Time;
        host.RunFrames(30);
        // Thirty frames are 0.6 s, longer than the 0.5 s loop, so this also needs Time to keep
        // counting across cycles instead of wrapping.
        Assert.Equal(t + 0.6, player["idle01"]!.Time, 3);
    }

    [Fact]
    public void Queued_after_a_looping_clip_starts_at_the_end_of_its_cycle()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var player = Player(host);
        host.Frame();
        player.Play("walk");
        host.RunFrames(5); // 0.1 s into a 0.5 s loop
        player.CrossFadeQueued("attack03", 0.1f);
        var frames = host.RunUntil(() => player.IsPlaying("attack03"), 100, "the attack starts after the walk's cycle");
        // A loop has no end of its own, so the queue waits for the cycle: 0.4 s remain, which is
        // 20 frames.
        Assert.InRange(frames, 19, 21);
    }
}

public class ClipEventTests
{
    /// <summary>
    /// Footstep is private, so the events must reach non-public methods too; Broken throws to show
    /// that one failing handler does not stop the rest.
    /// </summary>
    private sealed class Gun : Behaviour
    {
        public int Reloads;
        public int Steps;
        public void Reload() => Reloads++;
        private void Footstep() => Steps++;
        public void Broken() => throw new InvalidOperationException("jammed");
    }

    [Fact]
    public void Clip_events_call_the_named_methods_on_the_object()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        ClipPlayer player = null!;
        Gun gun = null!;
        host.Build(scene =>
        {
            var o = scene.CreateObject("rifle");
            gun = o.AddComponent<Gun>();
            player = o.AddComponent<ClipPlayer>();
            // Keeps the clips silent until the test plays them, so the event times count from the
            // Play call.
            player.PlayAutomatically = false;
            var reload = new AnimationClip("reload", 1f, ClipWrap.Once).AddEvent(0.5f, "Reload").AddEvent(0.7f, "Broken").AddEvent(0.9f, "missing");
            var walk = new AnimationClip("walk", 0.4f).AddEvent(0.1f, "Footstep");
            player.AddClip(reload).AddClip(walk);
        });
        host.Frame();
        host.ExpectError("Gun.Broken: jammed");
        player.Play("reload");
        // 24 frames reach 0.48 s, just before the event at 0.5 s; two more reach 0.52 s and pass
        // it.
        host.RunFrames(24);
        Assert.Equal(0, gun.Reloads);
        host.RunFrames(2);
        Assert.Equal(1, gun.Reloads);
        host.RunFrames(40);
        Assert.Equal(1, gun.Reloads);
        // A throwing handler is logged with its name; a missing one is ignored.
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("jammed") && e.Message.Contains("Broken"));
        // One error in total means the event without a matching method logged nothing.
        Assert.Equal(1, host.Log.ErrorCount);

        player.Play("walk");
        host.RunFrames(100); // 2 s = 5 loops
        // The event at 0.1 s of a 0.4 s loop falls at 0.1, 0.5, 0.9, 1.3 and 1.7 s; the next would
        // be at 2.1 s. The clip was given no wrap mode, so it must loop by default.
        Assert.Equal(5, gun.Steps);
    }
}
