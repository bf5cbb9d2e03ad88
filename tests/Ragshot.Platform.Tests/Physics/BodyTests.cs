/*
 * Checks how physics bodies fall, take forces, lose speed to drag, switch between kinematic and
 * dynamic, and enter or leave the simulation. Each test builds a small scene in a HeadlessHost,
 * advances it frame by frame and compares the body with values worked out by hand. The frame
 * length equals the physics step of 0.02 s, so one host frame makes one step, and the frame counts
 * and formulas below depend on that. Tests that need exact velocities turn gravity off first.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_rests_there()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody box = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            box = TestScenes.Box(s, "box", new Vector3(0, 3, 0));
        });
        host.RunFrames(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_force_at_an_off_centre_point_over_one_step_changes_velocity_and_spin_by_F_dt_over_m()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            body = TestScenes.Box(s, "body", new Vector3(0, 5, 0), mass: 15);
            body.Drag = 0;
            body.AngularDrag = 0;
        });
        host.RunFrames(1);
        var d = Vector3.Normalize(new Vector3(0.01f, -0.005f, 1));
        var force = d * 8000f;
        var point = body.WorldCenterOfMass + new Vector3(0.5f, 0.2f, 0);
        body.AddForceAtPosition(force, point);
        // Taken before the frame so the next assertion can prove that just one step ran. With none
        // or two, the F dt / m figures below would not apply.
        var steps = host.Engine.Scene.Physics().StepCount;
        host.RunFrames(1);
        Assert.Equal(steps + 1, host.Engine.Scene.Physics().StepCount);

        const float dt = 0.02f;
        // The speed gained is 8000 × 0.02 / 15 = 10.67 units per second along the force.
        var expectedV = force * dt / 15f;
        // A unit cube of 15 kg: I = m (1² + 1²) / 12 about every axis.
        var inertia = 15f * 2f / 12f;
        // The arm is measured from the body's starting centre, which it has not left because
        // gravity is off. It is (0.5, 0.2, 0), so the torque is about (1600, -4000, -36) and the
        // expected spin about (12.8, -32, -0.29).
        var torque = Vector3.Cross(point - new Vector3(0, 5, 0), force);
        var expectedW = torque * dt / inertia;
        AssertClose(expectedV, body.Velocity, 0.01f);
        AssertClose(expectedW, body.AngularVelocity, 0.01f);

        // The force is cleared after the step: the next step changes nothing.
        var v = body.Velocity;
        host.RunFrames(1);
        AssertClose(v, body.Velocity, 0.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Drag_scales_the_velocity_by_one_over_one_plus_drag_dt_each_step(float drag)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            body = TestScenes.Sphere(s, "ball", new Vector3(0, 5, 0));
            body.Drag = drag;
            body.AngularDrag = drag;
            body.Velocity = new Vector3(10, 0, 0);
            body.AngularVelocity = new Vector3(0, 10, 0);
        });
        host.RunFrames(25);
        // Every step divides the speed by 1 + drag × dt. After 25 steps a drag of 1 leaves 10 /
        // 1.02^25 = 6.1, and a drag of 10 leaves 10 / 1.2^25 = 0.105. The band is relative because
        // the two results differ so much in size.
        var expected = 10f / MathF.Pow(1 + drag * 0.02f, 25);
        Assert.InRange(body.Velocity.X, expected * 0.98f, expected * 1.02f);
        Assert.InRange(body.AngularVelocity.Y, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_falls_once_made_dynamic()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s => body = TestScenes.Box(s, "k", new Vector3(0, 5, 0)));
        body.IsKinematic = true;
        for (var i = 0; i < 20; i++)
        {
            // Applied again before each frame, as a force lasts for one step only.
            body.AddForce(new Vector3(0, 0, 1000));
            host.Frame();
        }
        AssertClose(new Vector3(0, 5, 0), body.Transform.Position, 1e-4f);
        body.IsKinematic = false;
        host.RunFrames(20);
        Assert.True(body.Transform.Position.Y < 4.5f, $"fell to {body.Transform.Position.Y}");
        // Z must still be near zero after the release, which shows that the twenty ignored forces
        // were dropped and not stored up for the moment the body became dynamic.
        Assert.InRange(body.Transform.Position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_hands_over_its_velocity()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            body = TestScenes.Box(s, "k", new Vector3(0, 5, 0));
            body.IsKinematic = true;
        });
        for (var i = 1; i <= 10; i++)
        {
            // A move of 0.1 per 0.02 s step amounts to 5 units per second, the speed the body must
            // keep once it is released. Gravity is off, so nothing else adds to it.
            body.Transform.Position = new Vector3(0.1f * i, 5, 0);
            host.Frame();
        }
        AssertClose(new Vector3(1, 5, 0), body.WorldCenterOfMass, 1e-3f);
        body.IsKinematic = false;
        host.Frame();
        Assert.InRange(body.Velocity.X, 4.9f, 5.1f);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody pusher = null!, ball = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            pusher = TestScenes.Box(s, "pusher", new Vector3(-2, 0.5f, 0));
            pusher.IsKinematic = true;
            ball = TestScenes.Box(s, "crate", new Vector3(0, 0.5f, 0));
        });
        // The pusher travels 60 × 0.05 = 3 units, from x = -2 to x = 1. Its front face ends at
        // 1.5, so a crate kept ahead of it has its centre near 2, well past the 1.2 asked for.
        for (var i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Frame();
        }
        Assert.True(ball.Transform.Position.X > 1.2f, $"crate at {ball.Transform.Position.X}");
    }

    [Fact]
    public void A_dynamic_body_follows_a_teleport_of_its_transform()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            body = TestScenes.Box(s, "box", new Vector3(0, 0.5f, 0));
        });
        host.RunFrames(5);
        body.Transform.Position = new Vector3(10, 3, 0);
        // One frame is enough to tell the cases apart: the body must have taken the new place and
        // begun to fall from there, not have been pulled back to its simulated position by the
        // floor.
        host.Frame();
        Assert.InRange(body.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(body.Transform.Position.Y, 2.9f, 3.01f);
        host.RunFrames(100);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            body = TestScenes.Sphere(s, "ball", Vector3.Zero);
            body.Drag = 0;
            body.Velocity = new Vector3(5, 0, 0);
        });
        host.RunFrames(3);
        // A fraction of 0 gives the step before last and 1 gives the last step, so at 5 units per
        // second the two lie 5 × 0.02 = 0.1 apart.
        body.GetInterpolatedPose(0, out var p0, out _);
        body.GetInterpolatedPose(1, out var p1, out _);
        body.GetInterpolatedPose(0.5f, out var ph, out _);
        Assert.InRange(p1.X - p0.X, 0.099f, 0.101f);
        Assert.InRange(ph.X, (p0.X + p1.X) / 2 - 1e-4f, (p0.X + p1.X) / 2 + 1e-4f);
        // The transform holds the pose of the latest step, not an interpolated one.
        AssertClose(p1, body.Transform.Position, 1e-5f);
    }

    [Fact]
    public void A_body_on_a_deactivated_object_leaves_the_simulation_and_returns()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s => body = TestScenes.Box(s, "box", new Vector3(0, 50, 0)));
        host.RunFrames(10);
        var y = body.Transform.Position.Y;
        body.Object.SetActive(false);
        host.RunFrames(10);
        Assert.False(body.IsInSimulation);
        // Exact equality is meant here: an inactive body must not move at all during the ten
        // frames.
        Assert.Equal(y, body.Transform.Position.Y);
        // The ray runs from y = 100 down to -100, straight through the box's place near 50. The
        // scene has no floor, so a hit could only come from the box.
        Assert.False(host.Scene.Physics().Raycast(new Vector3(0, 100, 0), -Vector3.UnitY, 200, out _));
        body.Object.SetActive(true);
        host.RunFrames(10);
        Assert.True(body.IsInSimulation);
        Assert.True(body.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void A_destroyed_body_and_its_colliders_leave_the_world()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s => body = TestScenes.Box(s, "box", new Vector3(0, 0, 0)));
        host.RunFrames(1);
        // Proves that this ray does meet the box, so that the miss after the destroy means the
        // collider has gone.
        Assert.True(host.Scene.Physics().Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
        host.Scene.Destroy(body.Object);
        host.RunFrames(2);
        Assert.False(host.Scene.Physics().Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
        Assert.Equal(0, host.Scene.Physics().BodyCount);
    }

    [Fact]
    public void Non_finite_inputs_are_refused_and_a_body_that_turns_non_finite_is_put_back_at_rest()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody a = null!, b = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            a = TestScenes.Box(s, "a", new Vector3(0, 0.5f, 0));
            b = TestScenes.Box(s, "b", new Vector3(0, 1.5f, 0));
        });
        host.RunFrames(20);
        // Both expected errors are announced before the calls that provoke them.
        host.ExpectError("non-finite value given to a.PhysicsBody.AddForce");
        host.ExpectError("went non-finite"); // 'b' rests on 'a' and may take the NaN in the same step
        a.AddForce(new Vector3(float.NaN, 0, 0));
        a.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        host.RunFrames(5);
        Assert.True(float.IsFinite(a.Transform.Position.X) && float.IsFinite(b.Transform.Position.X));
        // Two bad values were given, yet the log must hold a single error.
        Assert.Equal(1, host.Log.ErrorCount);

        // Corrupt the solver's state directly, as a broken constraint would.
        a.Host!.Rb!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        // Writing to the solver's own body went past the check in the Velocity property, so the
        // NaN reaches the simulation and has to be caught during these steps.
        host.RunFrames(3);
        foreach (var body in new[] { a, b })
        {
            Assert.True(PhysicsMath.IsFinite(body.Transform.Position), body.Object.Name);
            Assert.True(PhysicsMath.IsFinite(body.Velocity), body.Object.Name);
        }
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("'a' went non-finite", StringComparison.Ordinal));
        // Being finite is not enough: a second later the boxes must again form the stack they
        // started as, with centres at 0.5 and 1.5.
        host.RunFrames(60);
        Assert.InRange(a.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(b.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void Several_colliders_below_one_body_make_one_compound_body()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody body = null!;
        host.Build(s =>
        {
            // The object with the body has no collider of its own. Both spheres sit on children,
            // and the body gathers them.
            var root = s.CreateObject("dumbbell", new Vector3(0, 5, 0));
            body = root.AddComponent<PhysicsBody>();
            var left = s.CreateObject("l", new Vector3(-1, 0, 0), root.Transform);
            left.AddComponent<SphereCollider>();
            var right = s.CreateObject("r", new Vector3(3, 0, 0), root.Transform);
            right.AddComponent<SphereCollider>();
        });
        host.RunFrames(1);
        Assert.Equal(2, body.Colliders.Count);
        Assert.Same(body, body.Colliders[0].Body);
        // Two equal spheres at x = -1 and x = 3 balance at (-1 + 3) / 2 = 1, given relative to the
        // body's object.
        AssertClose(new Vector3(1, 0, 0), body.CenterOfMass, 1e-4f);
        // Aimed at the right sphere only. The hit names the body's object as Object, while
        // Collider still leads to the child that was struck.
        Assert.True(host.Scene.Physics().Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, 100, out var hit));
        Assert.Same(body, hit.Body);
        Assert.Same(body.Object, hit.Object);
        Assert.Equal("r", hit.Collider.Object.Name);
    }

    /// <summary>
    /// The allowance is partly absolute and partly relative: with a tolerance of 0.01 and an
    /// expected length of 10.67, a distance of up to 0.117 passes. The absolute part keeps a zero
    /// vector usable as the expected value.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance + tolerance * expected.Length(), $"expected {expected}, got {actual}");
    }
}
