/*
 * Tests the Animator in a headless scene: states and blending, root motion, the look-at pass and
 * switching it off. Build makes a chain of root, hips, chest and head and gives it the controller
 * from Controller. Its clips hold the hips at a constant angle and move the root at a constant
 * speed, so expected poses and distances can be worked out by hand. Each frame is 0.02 s, so 50
 * frames are one second. RootMotionHandler and HeadLook receive the animator's callbacks and are
 * added through Build's extra argument or during play.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Equal keys at 0 and 1 s hold the angle through the whole loop, so a pose check does not
    /// depend on the clip's time. With speed 0 the clip gets no root velocity.
    /// </summary>
    private static AnimationClip Clip(string name, float angle, float speed)
    {
        var c = new AnimationClip(name, 1f, ClipWrap.Loop);
        c.Bone("hips").Euler(0, angle, 0, 0).Euler(1, angle, 0, 0);
        if (speed != 0) c.RootVelocity(new Vector3(0, 0, speed));
        return c;
    }

    /// <summary>
    /// The Walk flag links idle and move both ways. A test that jumps to move with Play must
    /// therefore also set Walk, or the transition back to idle would start.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = Clip("idle", 0, 0);
        var walk = Clip("walk", 30, 1.5f);
        var run = Clip("run", 60, 4f);
        var c = new AnimatorController("test").AddBool("Walk").AddFloat("velx").AddFloat("vely");
        c.AddState("idle", idle);
        // Each clip sits at its own root speed, so vely is also the speed in units a second: 1.5
        // plays the walk alone.
        c.AddState("move", new BlendTree2D("velx", "vely").Add(0, 0, idle).Add(0, 1.5f, walk).Add(0, 4f, run));
        c.AddTransition("idle", "move", 0.1f).WhenTrue("Walk");
        c.AddTransition("move", "idle", 0.1f).WhenFalse("Walk");
        return c;
    }

    private sealed class Rig
    {
        public SceneObject Root = null!;
        public Animator Animator = null!;
        public Transform Hips = null!;
        public Transform Chest = null!;
        public Transform Head = null!;
    }

    /// <summary>
    /// extra runs inside the scene build, after the controller is set, so what it adds is there
    /// before the first frame.
    /// </summary>
    private static Rig Build(HeadlessHost host, Action<SceneObject>? extra = null)
    {
        var rig = new Rig();
        host.Build(scene =>
        {
            rig.Root = scene.CreateObject("creature");
            rig.Hips = scene.CreateObject("hips", new Vector3(0, 1, 0), rig.Root.Transform).Transform;
            rig.Chest = scene.CreateObject("chest", new Vector3(0, 0.4f, 0), rig.Hips).Transform;
            rig.Head = scene.CreateObject("head", new Vector3(0, 0.4f, 0), rig.Chest).Transform;
            rig.Animator = rig.Root.AddComponent<Animator>();
            rig.Animator.Controller = Controller();
            extra?.Invoke(rig.Root);
        });
        return rig;
    }

    [Fact]
    public void Parameters_drive_the_states_and_unknown_names_are_ignored()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var rig = Build(host);
        host.Frame();
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        // The controller has neither Sprint nor speed: setting them does nothing, and reading them
        // gives false and 0.
        rig.Animator.SetBool("Sprint", true);
        rig.Animator.SetFloat("speed", 3);
        Assert.False(rig.Animator.GetBool("Sprint"));
        Assert.Equal(0, rig.Animator.GetFloat("speed"));

        rig.Animator.SetBool("Walk", true);
        rig.Animator.SetFloat("vely", 1.5f);
        // Ten frames are 0.2 s, twice the 0.1 s blend, so move has taken over completely.
        host.RunFrames(10);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Assert.Equal(30, MathUtil.Angle(Quaternion.Identity, rig.Hips.LocalRotation), 1);

        // Half-way between walk and run blends their poses half and half.
        rig.Animator.SetFloat("vely", 2.75f);
        host.Frame();
        // (2.75 - 1.5) / (4 - 1.5) = 0.5, and half-way from 30 to 60 degrees is 45. One frame is
        // enough, as no transition is involved.
        Assert.Equal(45, MathUtil.Angle(Quaternion.Identity, rig.Hips.LocalRotation), 1);

        rig.Animator.SetBool("Walk", false);
        host.RunFrames(10);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Without_a_handler_root_motion_moves_the_object()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var rig = Build(host);
        rig.Animator.Play("move");
        rig.Animator.SetBool("Walk", true);
        rig.Animator.SetFloat("vely", 1.5f);
        host.RunFrames(50); // one second at walking speed
        // 50 frames of 0.02 s at 1.5 units a second.
        Assert.Equal(1.5f, rig.Root.Transform.Position.Z, 1);
        Assert.Equal(0, rig.Root.Transform.Position.X, 3);
    }

    [Fact]
    public void An_agent_that_moves_the_object_takes_precedence_over_root_motion()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        NavAgent agent = null!;
        var rig = Build(host, o =>
        {
            TestScenes.Floor(o.Scene, size: 20);
            agent = o.AddComponent<NavAgent>();
        });
        rig.Animator.Play("move");
        rig.Animator.SetBool("Walk", true);
        rig.Animator.SetFloat("vely", 4f);
        host.RunFrames(25);
        // Root motion would have covered 2 units by now. The agent has no destination, so the
        // object stays exactly where it was.
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        // Once the agent only simulates, root motion carries the object again.
        agent.UpdatePosition = false;
        host.RunFrames(25);
        // Only the second 25 frames count: 0.5 s at 4 units a second.
        Assert.Equal(2f, rig.Root.Transform.Position.Z, 1);
    }

    /// <summary>
    /// While this handler is enabled the animator leaves the object in place and only reports
    /// RootPosition. Without Follow the handler just records it. With Follow it applies X and Z and
    /// sets Y to 0.25, a height the clips would not produce, which shows who wrote the position.
    /// </summary>
    private sealed class RootMotionHandler : Behaviour
    {
        public int Calls;
        public Vector3 LastRoot;
        public bool Follow;

        protected internal override void OnRootMotion()
        {
            Calls++;
            var a = GetComponent<Animator>()!;
            LastRoot = a.RootPosition;
            if (Follow) Transform.Position = new Vector3(a.RootPosition.X, 0.25f, a.RootPosition.Z);
        }
    }

    [Fact]
    public void With_a_handler_the_object_moves_only_through_it()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        RootMotionHandler handler = null!;
        var rig = Build(host, o => handler = o.AddComponent<RootMotionHandler>());
        host.Frame();
        rig.Animator.Play("move");
        rig.Animator.SetBool("Walk", true);
        rig.Animator.SetFloat("vely", 4f);
        host.RunFrames(25);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        // One frame before Play and 25 after it: the handler is called in idle too, although that
        // clip has no root velocity.
        Assert.Equal(26, handler.Calls);
        // The root position is one step of running ahead of where the object is.
        Assert.Equal(4f * 0.02f, handler.LastRoot.Z, 3);

        handler.Follow = true;
        host.RunFrames(25);
        Assert.Equal(4f * 0.5f, rig.Root.Transform.Position.Z, 1);
        Assert.Equal(0.25f, rig.Root.Transform.Position.Y);

        // A handler switched off gives the motion back to the animator.
        handler.Enabled = false;
        // Read once the handler is off, as the base for the next 2 units, 25 frames at 0.08 each.
        var z = rig.Root.Transform.Position.Z;
        host.RunFrames(25);
        Assert.Equal(z + 2f, rig.Root.Transform.Position.Z, 1);
    }

    // Blends its weight in and out the way an enemy's head look does.
    private sealed class HeadLook : Behaviour
    {
        public bool Looking = true;
        public float HeatTime = 0.2f;
        public float CoolTime = 0.2f;
        public float Weight;
        public Vector3 Target;
        public int Passes;

        protected internal override void OnLookAtPass()
        {
            Passes++;
            var target = Looking ? 1f : 0f;
            var blend = target > Weight ? HeatTime : CoolTime;
            // A full change takes blend seconds: at 0.2 s and a 0.02 s step the weight moves 0.1 a
            // frame. MoveTowards stops at the target, so the weight stays within 0..1.
            Weight = MathUtil.MoveTowards(Weight, target, Time.DeltaTime / blend);
            var a = GetComponent<Animator>()!;
            // The weight is set anew on each pass; once no handler does so, LookAtWeight reads 0,
            // as the removal test expects.
            a.SetLookAtWeight(Weight, 0.2f, 0.5f, 0.7f, 0.5f);
            a.SetLookAtPosition(Target);
        }
    }

    /// <summary>
    /// Degrees between where the head faces and the target, taken from the head's present position
    /// because a turning spine moves the head.
    /// </summary>
    private static float HeadAngleTo(Rig rig, Vector3 target) => MathUtil.Angle(rig.Head.Forward, target - rig.Head.Position);

    [Fact]
    public void Look_at_weight_rises_and_falls_over_its_heat_and_cool_times()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        HeadLook look = null!;
        var rig = Build(host, o => look = o.AddComponent<HeadLook>());
        look.HeatTime = 0.2f;
        look.CoolTime = 0.4f;
        look.Target = new Vector3(5, 1.8f, 0); // off to the right, level with the head
        var startAngle = HeadAngleTo(rig, look.Target);
        // The head is at height 1 + 0.4 + 0.4 = 1.8 and faces +Z, while the target lies along +X
        // at that height.
        Assert.Equal(90, startAngle, 1);

        host.RunFrames(5); // half the heat time
        // 5 * 0.02 / 0.2 = 0.5.
        Assert.Equal(0.5f, rig.Animator.LookAtWeight, 2);
        var halfAngle = HeadAngleTo(rig, look.Target);
        host.RunFrames(5);
        Assert.Equal(1f, rig.Animator.LookAtWeight, 3);
        var fullAngle = HeadAngleTo(rig, look.Target);
        Assert.True(fullAngle < halfAngle && halfAngle < startAngle, $"{startAngle} > {halfAngle} > {fullAngle}");
        // The upper spine turns too, but less than the head.
        var chestTurn = MathUtil.Angle(Vector3.UnitZ, rig.Chest.Forward);
        var headTurn = MathUtil.Angle(Vector3.UnitZ, rig.Head.Forward);
        // Both turns are measured in world space, so the head's includes what it inherits from the
        // chest.
        Assert.InRange(chestTurn, 1, headTurn * 0.6f);

        look.Looking = false;
        host.RunFrames(10); // half the cool time
        // The longer cool time applies now: 10 * 0.02 / 0.4 = 0.5.
        Assert.Equal(0.5f, rig.Animator.LookAtWeight, 2);
        host.RunFrames(10);
        Assert.Equal(0f, rig.Animator.LookAtWeight, 3);
        Assert.Equal(startAngle, HeadAngleTo(rig, look.Target), 1);
        // One pass per frame, including those where the weight is already steady at 1.
        Assert.Equal(host.Engine.Time.FrameCount, look.Passes);
    }

    [Fact]
    public void Handlers_added_and_removed_during_play_are_picked_up()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var rig = Build(host);
        host.RunFrames(3);
        HeadLook look = null!;
        host.Build(_ => look = rig.Root.AddComponent<HeadLook>());
        look.Target = new Vector3(5, 1.8f, 0);
        host.RunFrames(20);
        // The handler joins in on the very next frame, and 20 frames are twice its 0.2 s heat
        // time, so the weight is full.
        Assert.Equal(20, look.Passes);
        Assert.Equal(1f, rig.Animator.LookAtWeight);
        host.Scene.Destroy(look);
        host.RunFrames(5);
        // Removal takes effect at the end of the frame, so it looks once more.
        Assert.Equal(21, look.Passes);
        Assert.Equal(0f, rig.Animator.LookAtWeight);
        // The clips have keys only for the hips, yet chest and head are back to facing +Z: the
        // look leaves no turn behind.
        Assert.Equal(90, HeadAngleTo(rig, new Vector3(5, 1.8f, 0)), 1);
    }

    [Fact]
    public void Switched_off_the_animator_leaves_the_bones_and_the_object_alone()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var rig = Build(host);
        rig.Animator.Play("move");
        rig.Animator.SetBool("Walk", true);
        rig.Animator.SetFloat("vely", 4f);
        host.RunFrames(5);
        rig.Animator.Enabled = false;
        var pos = rig.Root.Transform.Position;
        // Running would pose the hips at 60 degrees, so a rotation that stays at identity shows
        // that no pose is written.
        rig.Hips.LocalRotation = Quaternion.Identity;
        host.RunFrames(10);
        // Ten more frames of running would have added 0.8 units.
        Assert.Equal(pos, rig.Root.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Hips.LocalRotation);
    }
}
