/*
 * Checks which contact and trigger events reach behaviours, how often and with what data, and when
 * the physics steps on several threads. ContactRecorder is attached to the objects of interest and
 * stores each event it receives; the tests run frames and then count and inspect its lists. Shoot
 * builds the ball and wall scene shared by the impact test and the throwing handler test. Counts
 * matter as much as contents, since a lasting touch must be reported once and not at every step.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

/// <summary>Records what the physics tells a behaviour.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> TriggerEnters = new();
    public bool Throw;

    protected internal override void OnContactBegin(Contact contact)
    {
        // Stored before the throw, so a test can still see that the failing handler was called.
        Contacts.Add(contact);
        if (Throw) throw new InvalidOperationException("handler broke");
    }

    protected internal override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
}

public class ContactTests
{
    private sealed record Shot(PhysicsBody Ball, ContactRecorder BallRec, ContactRecorder WallRec);

    /// <summary>
    /// Gravity and drag are off, so the ball reaches the wall at just the speed given. The wall has
    /// a collider but no body, which makes it the fixed side of the contact.
    /// </summary>
    private static Shot Shoot(Scene s, float speed)
    {
        s.Physics().Gravity = Vector3.Zero;
        var wall = s.CreateObject("wall", new Vector3(0, 0, 5));
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var wallRec = wall.AddComponent<ContactRecorder>();
        var ball = TestScenes.Sphere(s, "ball", Vector3.Zero, 0.25f);
        ball.Drag = 0;
        ball.Velocity = new Vector3(0, 0, speed);
        var ballRec = ball.Object.AddComponent<ContactRecorder>();
        return new Shot(ball, ballRec, wallRec);
    }

    [Theory]
    [InlineData(7.9f)]
    [InlineData(8.1f)]
    public void Contact_begin_reports_the_relative_speed_before_impact_to_both_sides(float speed)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Shot t = null!;
        host.Build(s => t = Shoot(s, speed));
        host.RunUntil(() => t.BallRec.Contacts.Count > 0, 100, "the ball reaches the wall");
        // Runs on past the impact, so that the single contact below also rules out a repeated
        // report.
        host.RunFrames(20);
        var c = Assert.Single(t.BallRec.Contacts);
        Assert.InRange(c.RelativeVelocity.Length(), speed - 0.02f, speed + 0.02f);
        // The two speeds lie on either side of 8, each by more than the 0.02 tolerance. A handler
        // that compares the impact with a threshold of 8 must therefore get the right answer for
        // both.
        Assert.Equal(speed > 8, c.RelativeVelocity.Length() > 8);
        Assert.Equal("wall", c.Other.Name);
        Assert.Null(c.OtherBody);
        Assert.NotEmpty(c.Points);
        // The wall's near face is at z = 5 - 0.5 = 4.5, and the contact points have to lie around
        // it.
        Assert.All(c.Points, p => Assert.InRange(p.Z, 4.3f, 4.6f));

        var w = Assert.Single(t.WallRec.Contacts);
        Assert.Same(t.Ball, w.OtherBody);
        Assert.Same(t.Ball.Object, w.Other);
        Assert.InRange(w.RelativeVelocity.Length(), speed - 0.02f, speed + 0.02f);
    }

    [Fact]
    public void A_resting_pair_reports_once_until_it_separates()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody box = null!;
        ContactRecorder rec = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            box = TestScenes.Box(s, "box", new Vector3(0, 1, 0));
            rec = box.Object.AddComponent<ContactRecorder>();
        });
        host.RunFrames(100);
        Assert.Single(rec.Contacts);
        // A new material changes the friction, not the touch.
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0.1f, 0.1f);
        host.RunFrames(10);
        Assert.Single(rec.Contacts);
        // Reads the solver's own body to show that the new material took hold. Without this the
        // unchanged contact count would prove nothing.
        Assert.Equal(0.1f, box.Host!.Rb!.Friction);
        // Throws the box clear of the floor. Separation ends the old touch, so coming down again
        // counts as a second contact.
        box.Velocity = new Vector3(0, 6, 0);
        host.RunFrames(100);
        Assert.Equal(2, rec.Contacts.Count);
    }

    [Fact]
    public void Nothing_is_reported_while_the_time_scale_is_zero()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        ContactRecorder rec = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            // The box starts with its underside 0.02 above the floor, so the touch follows within
            // a few steps once time runs.
            rec = TestScenes.Box(s, "box", new Vector3(0, 0.52f, 0)).Object.AddComponent<ContactRecorder>();
        });
        host.Engine.Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Empty(rec.Contacts);
        host.Engine.Time.TimeScale = 1;
        host.RunFrames(10);
        Assert.Single(rec.Contacts);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears_of_the_contact()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        Shot t = null!;
        host.Build(s => t = Shoot(s, 5));
        t.BallRec.Throw = true;
        // Only the ball's recorder throws. The expected text names the object, the behaviour and
        // the method, which the log entry has to carry.
        host.ExpectError("ball / ContactRecorder.OnContactBegin: handler broke");
        // Waiting on the wall's recorder makes the test independent of which side is told first.
        host.RunUntil(() => t.WallRec.Contacts.Count > 0, 100, "the wall hears of the ball");
        Assert.Single(t.BallRec.Contacts);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("OnContactBegin", StringComparison.Ordinal) && e.Message.Contains("ball", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_kinematic_bodies_report_no_contact()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        ContactRecorder rec = null!;
        PhysicsBody a = null!;
        host.Build(s =>
        {
            a = TestScenes.Box(s, "a", new Vector3(-2, 0, 0));
            a.IsKinematic = true;
            rec = a.Object.AddComponent<ContactRecorder>();
            TestScenes.Box(s, "b", new Vector3(0, 0, 0)).IsKinematic = true;
        });
        // The first box moves 40 × 0.05 = 2 units and ends right on top of the second. The pair
        // thus overlaps for about half the frames, and still nothing may be reported.
        for (var i = 0; i < 40; i++)
        {
            a.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Frame();
        }
        Assert.Empty(rec.Contacts);
    }

    [Fact]
    public void Trigger_enter_reaches_the_trigger_and_the_entering_object_once()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        ContactRecorder triggerRec = null!, enemyRec = null!;
        PhysicsBody enemy = null!;
        host.Build(s =>
        {
            var player = s.CreateObject("player", Vector3.Zero);
            var zone = player.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(2, 2, 2);
            triggerRec = player.AddComponent<ContactRecorder>();
            enemy = TestScenes.Box(s, "enemy", new Vector3(-4, 0, 0), size: new Vector3(0.5f, 0.5f, 0.5f));
            enemy.IsKinematic = true;
            enemyRec = enemy.Object.AddComponent<ContactRecorder>();
        });
        // The enemy goes from x = -4 to x = -1. With a half width of 0.25 it reaches the zone's
        // face at -1 when its centre is at -1.25, after 55 frames, and overlaps for the last few.
        for (var i = 0; i < 60; i++)
        {
            enemy.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Frame();
        }
        Assert.Equal("enemy", Assert.Single(triggerRec.TriggerEnters).Object.Name);
        Assert.Equal("player", Assert.Single(enemyRec.TriggerEnters).Object.Name);
        // A trigger pair raises trigger events only, never contacts as well.
        Assert.Empty(triggerRec.Contacts);
        Assert.Empty(enemyRec.Contacts);
        // The trigger did not stop the enemy.
        Assert.InRange(enemy.Transform.Position.X, -1.01f, -0.99f);
    }

    [Fact]
    public void A_dynamic_body_falls_through_a_trigger()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody box = null!;
        ContactRecorder rec = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            var zone = s.CreateObject("zone", new Vector3(0, 3, 0)).AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(4, 1, 4);
            rec = zone.Object.AddComponent<ContactRecorder>();
            box = TestScenes.Box(s, "box", new Vector3(0, 6, 0));
        });
        host.RunFrames(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The box takes many steps to pass through the slab between y = 2.5 and 3.5, but entering
        // it counts once.
        Assert.Single(rec.TriggerEnters);
    }
}

public class ContactRoutingTests
{
    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_the_bodys_object()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        ContactRecorder onBody = null!, onCollider = null!, onFloor = null!;
        PhysicsBody body = null!;
        host.Build(s =>
        {
            onFloor = TestScenes.Floor(s).AddComponent<ContactRecorder>();
            var root = s.CreateObject("crate", new Vector3(0, 2, 0));
            body = root.AddComponent<PhysicsBody>();
            onBody = root.AddComponent<ContactRecorder>();
            // The child holds the collider and the root holds the body, so the two recorders tell
            // the two delivery routes apart.
            var child = s.CreateObject("corner", new Vector3(0, 0, 0), root.Transform);
            child.AddComponent<BoxCollider>();
            onCollider = child.AddComponent<ContactRecorder>();
        });
        host.RunFrames(100);
        Assert.Equal("floor", Assert.Single(onBody.Contacts).Other.Name);
        Assert.Equal("floor", Assert.Single(onCollider.Contacts).Other.Name);
        // The floor hears of the touch once, although two objects on the other side were told.
        // Other is the object with the body, and OtherCollider leads to the child that touched.
        var c = Assert.Single(onFloor.Contacts);
        Assert.Equal("crate", c.Other.Name);
        Assert.Equal("corner", c.OtherCollider.Object.Name);
        Assert.Same(body, c.OtherBody);
    }

    [Fact]
    public void Kinematic_bodies_do_not_count_towards_stepping_on_several_threads()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            TestScenes.Floor(s);
            for (var i = 0; i < 5; i++) TestScenes.Box(s, "b" + i, new Vector3(i * 2, 1, 0));
            // A crowd of animated ragdolls: every part kinematic.
            for (var i = 0; i < 20; i++) TestScenes.Box(s, "k" + i, new Vector3(i * 2, 3, 4)).IsKinematic = true;
        });
        var physics = host.Scene.Physics();
        // Five dynamic boxes stay one short of six. If the twenty kinematic ones counted too, the
        // limit would be far exceeded.
        physics.MultithreadThreshold = 6;
        host.RunFrames(3);
        Assert.False(physics.LastStepMultithreaded);
        // A part let go to physics counts again.
        host.Scene.Find("k0")!.GetComponent<PhysicsBody>()!.IsKinematic = false;
        // With k0 released there are six dynamic bodies. Reaching the threshold is enough; it need
        // not be passed.
        host.RunFrames(3);
        Assert.True(physics.LastStepMultithreaded);
    }

    [Fact]
    public void Big_worlds_step_on_several_threads_and_small_ones_on_one()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            TestScenes.Floor(s);
            for (var i = 0; i < 5; i++) TestScenes.Box(s, "b" + i, new Vector3(i * 2, 1, 0));
        });
        var physics = host.Scene.Physics();
        host.Frame();
        Assert.False(physics.LastStepMultithreaded);
        // Lowered to the number of boxes, so the same small scene now qualifies for several
        // threads.
        physics.MultithreadThreshold = 5;
        host.RunFrames(60);
        Assert.True(physics.LastStepMultithreaded);
        // The boxes must come to rest at the same height as when stepping on one thread.
        Assert.All(host.Scene.FindComponents<PhysicsBody>(), b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));

        // The workers stay awake between frames that step, and sleep once the steps stop (a paused game).
        var workers = host.Engine.Service<PhysicsWorkers>();
        Assert.True(workers.Awake);
        host.Engine.Time.TimeScale = 0;
        // Stops one frame short of the idle limit, where the workers must still be awake, so that
        // the single frame after it pins down the exact point at which they sleep.
        host.RunFrames(PhysicsWorkers.IdleFramesBeforePause - 1);
        Assert.True(workers.Awake);
        host.Frame();
        Assert.False(workers.Awake);
        host.Engine.Time.TimeScale = 1;
        // One frame that steps again is enough to wake them.
        host.Frame();
        Assert.True(workers.Awake);
    }
}
