/*
 * Checks spring joints and jointed ragdolls by stepping a real physics world without a display. A
 * test builds its scene inside `host.Build`, keeps the bodies and joints it needs in locals, steps
 * frames, then measures where things ended up. Ragdolls made from the humanoid bone list are
 * judged by `MaxDrift`, which compares joint pivots with their rest offsets, and `AssertJoined`
 * puts a fixed limit on it. The second class covers the builder itself: reusing objects already in
 * the scene, and giving equal results with and without worker threads.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_spring_pulls_a_held_body_back_to_within_its_slack()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody crate = null!;
        SpringJoint spring = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            crate = TestScenes.Box(s, "crate", new Vector3(0, 1, 0), mass: 2);
            var dragger = s.CreateObject("Rigidbody dragger", new Vector3(0, 1, 0));
            dragger.AddComponent<PhysicsBody>().IsKinematic = true;
            spring = dragger.AddComponent<SpringJoint>();
            spring.Spring = 50;
            spring.Damper = 5;
            spring.MaxDistance = 0.2f;
        });
        // The spring takes its first step with nothing connected, so the body is attached to a
        // joint that is already live.
        host.RunFrames(1);
        spring.ConnectedBody = crate;
        crate.Drag = 10;
        crate.AngularDrag = 5;
        Assert.Equal(Vector3.Zero, spring.ConnectedAnchor);
        // Stretches the spring to 7 m at once. With gravity off, only the spring can bring the
        // crate along, and the drag set above helps it settle.
        spring.Transform.Position = new Vector3(0, 1, 7);
        host.RunFrames(300);
        // The limit is the 0.2 m slack of `MaxDistance` plus 0.05 m of tolerance.
        Assert.True(Vector3.Distance(crate.Transform.Position, new Vector3(0, 1, 7)) <= 0.25f, $"crate at {crate.Transform.Position}");

        // Cleared: the crate stays where it was.
        spring.ConnectedBody = null;
        // The dragger jumps to the far side, 14 m away. The crate was within 0.25 m of Z = 7, so a
        // spring that still pulled would drag it below 6.
        spring.Transform.Position = new Vector3(0, 1, -7);
        host.RunFrames(100);
        Assert.True(crate.Transform.Position.Z > 6);
    }

    [Fact]
    public void A_spring_whose_connected_body_is_destroyed_lets_go()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody crate = null!;
        SpringJoint spring = null!;
        host.Build(s =>
        {
            crate = TestScenes.Box(s, "crate", new Vector3(0, 1, 0));
            spring = s.CreateObject("dragger", new Vector3(0, 3, 0)).AddComponent<SpringJoint>();
        });
        spring.ConnectedBody = crate;
        host.RunFrames(2);
        host.Scene.Destroy(crate.Object);
        // The joint's own object outlives the crate, so these steps run with a joint whose target
        // is gone. It must drop the reference itself, without logging an error.
        host.RunFrames(3);
        Assert.Null(spring.ConnectedBody);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Jointed_bones_do_not_collide_and_stay_within_their_limits()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Ragdoll doll = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            doll = RagdollBuilder.Build(s, "doll", RagdollBuilder.Humanoid(), kinematic: false);
        });
        host.RunFrames(200);
        foreach (var j in doll.Joints) Assert.True(j.IsJoined);
        AssertJoined(doll);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// The allowed drift depends on mass: with 15 kg on every bone the joints may open less than
    /// 0.2 m under the push, while the lighter doll may stretch up to 10 m. Both must close again
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 10f)]
    public void A_ragdoll_hit_at_the_head_by_10000_newtons_every_step_for_a_second_stays_joined_and_finite(bool deadEnemyMasses, float driftWhileHit)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Ragdoll doll = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s, size: 1000);
            doll = RagdollBuilder.Build(s, "doll", RagdollBuilder.Humanoid(), kinematic: false);
        });
        // A shot-dead enemy gets 15 kg on every bone; a plain ragdoll is far lighter and flies much faster.
        if (deadEnemyMasses) foreach (var b in doll.Bodies) b.Mass = 15;
        var head = doll.Bone("head")!.GetComponent<PhysicsBody>()!;
        Assert.Equal("head", head.Object.Tag);
        for (var i = 0; i < 50; i++)
        {
            // The force is applied anew before every frame. The direction has a length of about
            // 1.05, so the push is nearly 10,500 N, and the offset from the centre of mass makes
            // the head spin as well.
            head.AddForceAtPosition(new Vector3(0.3f, 0.1f, 1) * 10000f, head.WorldCenterOfMass + new Vector3(0.05f, 0.05f, 0));
            host.Frame();
            Assert.True(MaxDrift(doll) < driftWhileHit, $"step {i}: drift {MaxDrift(doll)}");
        }
        foreach (var b in doll.Bodies)
        {
            Assert.True(PhysicsMath.IsFinite(b.Transform.Position) && PhysicsMath.IsFinite(b.Velocity), b.Object.Name);
        }
        // One second without any push lets the joints pull together, after which the strict limit
        // of `AssertJoined` applies to both mass settings.
        host.RunFrames(50);
        AssertJoined(doll);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_kinematic_ragdoll_follows_its_bones_and_falls_when_made_dynamic()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Ragdoll doll = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            doll = RagdollBuilder.Build(s, "doll", RagdollBuilder.Humanoid(), kinematic: true);
        });
        Assert.All(doll.Bodies, b => Assert.True(b.IsKinematic));
        // Eleven bones form a tree in which all but the root hang from a parent, hence ten joints.
        Assert.Equal(11, doll.Bodies.Count);
        Assert.Equal(10, doll.Joints.Count);
        host.RunFrames(50);
        var pelvis = doll.Bones[0].Transform;
        // A second of stepping has passed over which a dynamic doll would have dropped, so an
        // unchanged height shows that gravity does not move kinematic bones.
        Assert.InRange(pelvis.Position.Y, 0.94f, 0.96f);
        doll.SetKinematic(false);
        host.RunFrames(150);
        Assert.True(pelvis.Position.Y < 0.6f, $"pelvis at {pelvis.Position.Y}");
        AssertJoined(doll);
    }

    /// <summary>
    /// Returns the largest distance, in metres, between a joint's pivot and the place where its
    /// parent bone would hold it at rest. Rest offsets come from a fresh `Humanoid()` list matched
    /// by index, so the doll must have been built from that same list, in the same order.
    /// </summary>
    private static float MaxDrift(Ragdoll doll)
    {
        var bones = RagdollBuilder.Humanoid();
        var max = 0f;
        foreach (var j in doll.Joints)
        {
            var i = doll.Bones.IndexOf(j.Object);
            // The child's pivot stays where the parent bone holds it at rest.
            var expected = j.ConnectedBody!.Transform.TransformPoint(bones[i].LocalPosition);
            // `MathF.Max` passes NaN on, and NaN is not less than any limit, so a position that is
            // not a number fails the callers' checks too.
            max = MathF.Max(max, Vector3.Distance(j.Transform.Position, expected));
        }
        return max;
    }

    private static void AssertJoined(Ragdoll doll)
    {
        var drift = MaxDrift(doll);
        Assert.True(drift < 0.04f, $"joints drifted {drift}");
    }
}

public class RagdollBuilderTests
{
    [Fact]
    public void An_existing_skeleton_is_made_physical_in_place()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Ragdoll doll = null!;
        SceneObject thigh = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            var root = s.CreateObject("enemy", new Vector3(5, 0, 0));
            var hips = s.CreateObject("hips", new Vector3(0, 1, 0), root.Transform);
            thigh = s.CreateObject("thigh", new Vector3(0.1f, -0.05f, 0), hips.Transform);
            // `Parent` is an index into this list. Hips and thigh match objects that exist
            // already; no head exists, so the builder has to create one from `LocalPosition` and
            // `Tag`.
            var bones = new List<RagdollBone>
            {
                new() { Name = "hips", Shape = BoneShape.Box, Size = new(0.3f, 0.2f, 0.2f), Mass = 15 },
                new() { Name = "thigh", Shape = BoneShape.Capsule, Size = new(0.07f, 0.4f, 0), Center = new(0, -0.2f, 0), Mass = 15, Parent = 0 },
                new() { Name = "head", Shape = BoneShape.Sphere, Size = new(0.12f, 0, 0), Mass = 15, Parent = 0, LocalPosition = new(0, 0.6f, 0), Tag = "head" },
            };
            doll = RagdollBuilder.AddTo(root, bones, kinematic: true);
        });
        Assert.Same(thigh, doll.Bones[1]);
        Assert.Equal("head", doll.Bones[2].Tag);
        // The new head sits under the hips: root (5, 0, 0) plus hips (0, 1, 0) plus (0, 0.6, 0).
        Assert.Equal(new Vector3(5, 1.6f, 0), doll.Bones[2].Transform.Position);
        host.RunFrames(20);
        // The thigh starts at 1 - 0.05 = 0.95 m and must stay there while kinematic.
        Assert.InRange(thigh.Transform.Position.Y, 0.94f, 0.96f);
        doll.SetKinematic(false);
        host.RunFrames(150);
        Assert.True(thigh.Transform.Position.Y < 0.5f);
        Assert.All(doll.Joints, j => Assert.True(j.IsJoined));
    }

    [Fact]
    public void Ragdolls_closed_and_lifted_out_on_the_workers_end_exactly_where_the_frame_thread_alone_puts_them()
    {
        // Enough ragdolls for a multithreaded step, dropped in a heap so parts hit the floor hard;
        // one world shares the closing and lifting out among the workers, the other never does.
        (HeadlessHost Host, List<PhysicsBody> Bodies) Heap(bool onWorkers)
        {
            var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
            var bodies = new List<PhysicsBody>();
            host.Build(s =>
            {
                TestScenes.Floor(s);
                for (var i = 0; i < 16; i++)
                {
                    var doll = RagdollBuilder.Build(s, $"doll {i}", RagdollBuilder.Humanoid(), kinematic: false);
                    // Spreads the dolls over a 4 by 4 grid with 0.3 m spacing, each 0.4 m higher
                    // than the last: doll 5 goes to (0.3, 4, 0.3). Being so close, they land on
                    // one another.
                    doll.Root.Transform.Position = new Vector3(i % 4 * 0.3f, 2 + i * 0.4f, i / 4 * 0.3f);
                    bodies.AddRange(doll.Bodies);
                }
            });
            // A minimum of 0 lets any amount of work go to the workers; `int.MaxValue` is out of
            // reach, so that world stays on the frame thread.
            host.Scene.Physics().ParallelProjectMinimum = onWorkers ? 0 : int.MaxValue;
            return (host, bodies);
        }
        var (workers, onWorkers) = Heap(true);
        var (alone, onFrameThread) = Heap(false);
        using (workers)
        using (alone)
        {
            for (var frame = 0; frame < 100; frame++)
            {
                workers.Frame();
                alone.Frame();
            }
            // Without this, a world that never used its workers would pass the comparison and
            // prove nothing.
            Assert.True(workers.Scene.Physics().LastStepMultithreaded);
            for (var i = 0; i < onWorkers.Count; i++)
            {
                // Both heaps add their bodies in the same order, so equal indices mean the same
                // bone. The comparison has no tolerance: the smallest rounding difference between
                // the two paths fails it.
                Assert.Equal(onFrameThread[i].Position, onWorkers[i].Position);
                Assert.Equal(onFrameThread[i].Rotation, onWorkers[i].Rotation);
            }
        }
    }
}
