/*
 * Steps a headless host frame by frame over a flat slab and reads back what the navigation and
 * look components have written to the agent, the animator and themselves. Fixture builds the
 * walker scene, runs one frame and hands back the host with a record of the parts, and the calling
 * test disposes the host through its discard variable. The last two tests build smaller scenes of
 * their own, because they need an object without a head or a different target component. Time
 * advances in fixed steps, so frame counts turn directly into seconds.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

/// <summary>The walkers, the camera follower and the head look on a plain floor.</summary>
public class NavigationTests
{
    /// <summary>
    /// Handles to the parts created inside the build callback, so that a test can change an input
    /// such as the camera and read the result without searching the scene.
    /// </summary>
    private sealed record Walker(SceneObject Root, NavAgent Agent, Animator Anim, locomotionsimpleagent Loco, LookAt Look, navmeshtarget Target, SceneObject Camera);

    /// <summary>A humanoid creature at the origin facing +z, with a camera tagged "MainCamera" ahead of it.</summary>
    private static (HeadlessHost Host, Walker W) Fixture(Vector3 camera, bool rootMotion = true, float dt = 1f / 60f)
    {
        // The step is fixed at dt, so at the default 60 frames are one second. Ownership of the
        // host passes to the caller.
        var host = new HeadlessHost(dt: dt);
        // Assigned inside the build callback, which has to run before the return below.
        Walker w = null!;
        host.Build(s =>
        {
            // A slab one unit high centred at y = -0.5 has its top at y = 0, the height the walker
            // is later checked against.
            RangeProps.Slab(s, "floor", new Material(Color.Gray), new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var cam = s.CreateObject("camera", camera);
            cam.Tag = Tags.MainCamera;
            var assets = s.System<CreatureAssets>().For(CreatureKind.Humanoid);
            var root = s.CreateObject("walker");
            var bones = assets.Clips.Skeleton.Build(root);
            var anim = root.AddComponent<Animator>();
            anim.Controller = assets.Controller;
            var agent = root.AddComponent<NavAgent>();
            var speed = root.AddComponent<navmeshspeed>();
            speed.navspeed = 2;
            speed.navacell = 6;
            var target = root.AddComponent<navmeshtarget>();
            // With rootMotion false this component is left out, and the tests of the smoothed
            // offset do without it.
            if (rootMotion) root.AddComponent<navmeshanimator>().goal = cam.Transform;
            var loco = root.AddComponent<locomotionsimpleagent>();
            var look = root.AddComponent<LookAt>();
            look.head = bones["head"].Transform;
            w = new Walker(root, agent, anim, loco, look, target, cam);
        });
        // One frame gives the components their start-up, so a test can read agent values straight
        // after this method.
        host.Frame();
        return (host, w);
    }

    [Fact]
    public void Speed_and_acceleration_come_from_whole_numbers_and_the_walk_blend_follows_the_agent()
    {
        var (host, w) = Fixture(new Vector3(0, 1.6f, 15));
        using var _ = host;
        Assert.Equal((2f, 6f), (w.Agent.Speed, w.Agent.Acceleration));
        Assert.False(w.Agent.UpdatePosition);
        // At speed 2 and acceleration 6 the agent needs a third of a second to reach its pace, so
        // three seconds give somewhat under 6 units. The position range below leaves room on both
        // sides of that.
        host.RunSeconds(3f);
        Assert.True(w.Anim.GetBool(Animators.Walk) && w.Anim.GetBool(Animators.Move));
        // The path runs straight ahead, so the forward blend sits near the speed of 2 and the
        // sideways blend near 0.
        Assert.InRange(w.Anim.GetFloat(Animators.VelY), 1.7f, 2.4f);
        Assert.InRange(MathF.Abs(w.Anim.GetFloat(Animators.VelX)), 0f, 0.3f);
        // The animation moves it; the surface gives the height; it covers the agent's pace.
        Assert.InRange(w.Root.Transform.Position.Z, 3.5f, 6.5f);
        Assert.Equal(0f, w.Root.Transform.Position.Y, 2);
    }

    [Fact]
    public void An_enemy_that_has_arrived_stops_walking()
    {
        var (host, w) = Fixture(new Vector3(0, 1.6f, 4));
        using var _ = host;
        // The agent's own radius is the arrival distance. The 600 frames are a ten-second limit
        // for a walk of about 4 units at 2 units a second.
        host.RunUntil(() => w.Agent.RemainingDistance <= w.Agent.Radius, 600, "the enemy arrives");
        // A third of a second for the walk flags to drop once the agent is within its radius.
        host.RunFrames(20);
        Assert.False(w.Anim.GetBool(Animators.Walk));
        Assert.False(w.Anim.GetBool(Animators.Move));
    }

    [Fact]
    public void The_camera_must_move_more_than_a_unit_before_the_enemy_is_sent_after_it()
    {
        // The camera stands at floor height here, so its position and the destination can be
        // compared exactly.
        var (host, w) = Fixture(new Vector3(0, 0, 10));
        using var _ = host;
        host.Frame();
        var first = w.Target.destination;
        Assert.Equal(new Vector3(0, 0, 10), first);
        w.Camera.Transform.Position = new Vector3(0.9f, 0, 10);
        host.Frame();
        Assert.Equal(first, w.Target.destination);
        // The distance counts from the stored destination, not from the camera's last position.
        // This move is just 0.2 from 0.9, but 1.1 from the destination at x = 0, so it passes the
        // one-unit threshold.
        w.Camera.Transform.Position = new Vector3(1.1f, 0, 10);
        host.Frame();
        Assert.Equal(new Vector3(1.1f, 0, 10), w.Target.destination);
    }

    [Fact]
    public void A_frame_without_time_keeps_the_smoothed_offset_and_velocity()
    {
        var (host, w) = Fixture(new Vector3(0, 1.6f, 15), rootMotion: false);
        using var _ = host;
        host.RunSeconds(1f);
        var (smooth, velocity) = (w.Loco.smoothDeltaPosition, w.Loco.velocity);
        // The step's scaled time becomes zero. Velocity is the smoothed offset over the step time,
        // so a frame that still computed it would divide by zero; the exact comparison below
        // demands that both values stay untouched.
        host.Engine.Time.TimeScale = 0;
        host.Frame();
        Assert.Equal((smooth, velocity), (w.Loco.smoothDeltaPosition, w.Loco.velocity));
    }

    [Fact]
    public void At_long_frames_the_smoothed_offset_is_the_raw_offset()
    {
        // With a step of 0.2 s the smoothing is expected to take over the new offset in full,
        // leaving no share of the old one.
        var (host, w) = Fixture(new Vector3(0, 1.6f, 15), rootMotion: false, dt: 0.2f);
        using var _ = host;
        // Both movers are switched off, so the object stays put while the agent's next position
        // runs ahead and a measurable gap opens.
        w.Agent.UpdatePosition = false;
        w.Anim.ApplyRootMotion = false;
        host.RunFrames(5);
        // Nothing moves the object after the walker's step, so the offset it saw is the one left.
        var t = w.Root.Transform;
        var d = w.Agent.NextPosition - t.Position;
        // Splits the world offset into sideways and forward parts along the object's own axes, the
        // form in which the walker keeps its smoothed value.
        var raw = new Vector2(Vector3.Dot(d, t.Right), Vector3.Dot(d, t.Forward));
        // Guards against an empty pass: with no gap, raw and smoothed would both be zero and agree
        // whatever the smoothing did.
        Assert.True(raw.Length() > 0.05f);
        Assert.True(Vector2.Distance(raw, w.Loco.smoothDeltaPosition) < 1e-4f);
        Assert.True(Vector2.Distance(w.Loco.velocity * 0.2f, w.Loco.smoothDeltaPosition) < 1e-5f);
    }

    [Fact]
    public void The_head_turns_along_the_path_and_its_weight_blends_in_and_out()
    {
        // The target lies diagonally off the +z facing, so the head has a real turn to make.
        var (host, w) = Fixture(new Vector3(8, 1.6f, 8));
        using var _ = host;
        // Twelve frames are 0.2 s, the time a full blend takes here, as the fade-out below
        // confirms.
        host.RunFrames(12);
        Assert.Equal(1f, w.Look.lookAtWeight, 3);
        Assert.Equal(w.Anim.LookAtWeight, w.Look.lookAtWeight);
        // Looking one unit past the next corner, level with the head, turned at most a turn a second.
        host.RunSeconds(1f);
        var head = w.Look.head!.Position;
        Assert.Equal(head.Y, w.Look.lookAtTargetPosition.Y, 2);
        var toCorner = Vector3.Normalize(w.Look.lookAtTargetPosition - head);
        var looked = Vector3.Normalize(w.Look.lookAtPosition - head);
        // A dot product of 0.95 allows about 18 degrees between the wanted and the actual
        // direction.
        Assert.True(Vector3.Dot(toCorner, looked) > 0.95f);
        Assert.Equal(w.Look.lookAtPosition, w.Anim.LookAtPosition);

        w.Look.looking = false;
        // The condition compares with exactly 0, so the weight has to land on its end value and
        // not merely approach it. From 1 this takes 0.2 s, or 12 frames give or take one.
        var frames = host.RunUntil(() => w.Look.lookAtWeight == 0, 60, "the look fades out");
        Assert.InRange(frames, 11, 13);
        // Set before looking is switched on, so the whole fade-in uses it: 0.5 s at 60 frames a
        // second is 30 frames.
        w.Look.lookAtHeatTime = 0.5f;
        w.Look.looking = true;
        frames = host.RunUntil(() => w.Look.lookAtWeight == 1, 60, "the look fades in");
        Assert.InRange(frames, 29, 31);
    }

    [Fact]
    public void Without_a_head_the_look_logs_and_switches_itself_off()
    {
        using var host = new HeadlessHost();
        // Announced before the scene is built, so the error is already expected when the component
        // logs it.
        host.ExpectError("No head transform - LookAt disabled");
        LookAt look = null!;
        host.Build(s =>
        {
            var o = s.CreateObject("headless");
            o.AddComponent<Animator>();
            look = o.AddComponent<LookAt>();
        });
        // Three frames with a single logged error show that the component stops after its first
        // failure instead of logging again each frame.
        host.RunFrames(3);
        Assert.False(look.Enabled);
        Assert.Equal(1, host.Log.ErrorCount);
    }

    [Fact]
    public void The_fixed_destination_is_set_once_at_start()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null!;
        SceneObject arrow = null!;
        host.Build(s =>
        {
            RangeProps.Slab(s, "floor", new Material(Color.Gray), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            arrow = s.CreateObject("arrow", new Vector3(5, 0, 5));
            var o = s.CreateObject("enemy");
            agent = o.AddComponent<NavAgent>();
            o.AddComponent<navmeshtargetww>().FPS_varrow = arrow;
        });
        host.Frame();
        Assert.Equal(new Vector3(5, 0, 5), agent.Destination);
        // The destination is a copy of the arrow's position at start, so moving the arrow later
        // has no effect, unlike the camera follower above.
        arrow.Transform.Position = new Vector3(-5, 0, -5);
        host.RunFrames(5);
        Assert.Equal(new Vector3(5, 0, 5), agent.Destination);
    }
}
