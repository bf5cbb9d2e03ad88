using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

/// <summary>
/// Ragdolls bear what the game throws at them: a rifle hit keeps every joint closed, no push makes
/// a body faster than the cap, a shot into the floor does not leave a part inside it, and a body
/// that leaves the world is put to rest.
/// </summary>
public class RagdollIntegrityTests
{
    /// <summary>A rifle hit: this many newtons for one 0.02 s step at the hit point.</summary>
    private const float GameShot = 10_000f;
    private const float JointTolerance = 0.05f;

    private sealed class Doll : IDisposable
    {
        public HeadlessHost Host = null!;
        public Ragdoll Ragdoll = null!;
        public PhysicsWorld Physics => Host.Scene.Physics();
        public PhysicsBody Body(string bone) => Ragdoll.Bone(bone)!.GetComponent<PhysicsBody>()!;
        public float WorstGap => Ragdoll.Joints.Max(j => j.Gap);
        public void Dispose() => Host.Dispose();

        /// <summary>Pushes the bone at a point on its surface for one step.</summary>
        public void Shoot(string bone, Vector3 direction, float force = GameShot)
        {
            var body = Body(bone);
            var point = body.WorldCenterOfMass - direction * 0.04f + Vector3.Cross(direction, Vector3.UnitZ) * 0.03f;
            body.AddForceAtPosition(direction * force, point);
        }

        /// <summary>Runs frames, returning the widest any joint opened.</summary>
        public float RunWatchingJoints(int frames)
        {
            var worst = 0f;
            for (var i = 0; i < frames; i++)
            {
                Host.Frame();
                worst = MathF.Max(worst, WorstGap);
            }
            return worst;
        }
    }

    /// <summary>
    /// The eleven-bone human on its back on a 1 m slab (the range's floor), settled; with
    /// <paramref name="partMass"/> every part weighs that (as a creature's parts do once it dies).
    /// </summary>
    private static Doll Lying(float? partMass = null, float above = 0f)
    {
        var doll = new Doll { Host = new HeadlessHost(dt: TestScenes.PhysicsStep) };
        doll.Host.Build(s =>
        {
            TestScenes.Floor(s);
            doll.Ragdoll = RagdollBuilder.Build(s, "doll", RagdollBuilder.Humanoid(), kinematic: false);
            doll.Ragdoll.Root.Transform.SetPositionAndRotation(new Vector3(0, 0.13f + above, -0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
            if (partMass is { } m) foreach (var b in doll.Ragdoll.Bodies) b.Mass = m;
        });
        doll.Host.RunFrames(above > 0 ? 1 : 30);
        return doll;
    }

    public static TheoryData<string, string, float, float?> Shots => new()
    {
        // bone, what the shot does, force, every part's mass (null: by size)
        { "forearm.l", "sideways", GameShot, null },
        { "forearm.r", "up", GameShot, null },
        { "head", "sideways", GameShot, null },
        { "shin.l", "up", GameShot, null },
        { "head", "sideways", GameShot, 15f },
        { "forearm.l", "up", GameShot, 15f },
    };

    private static Vector3 Direction(string how) => how switch
    {
        "up" => Vector3.UnitY,
        "down" => -Vector3.UnitY,
        _ => Vector3.UnitX,
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_rifle_hit_keeps_every_joint_within_five_centimetres(string bone, string how, float force, float? partMass)
    {
        using var doll = Lying(partMass);
        doll.Shoot(bone, Direction(how), force);
        var worst = doll.RunWatchingJoints(150);
        Assert.True(worst <= JointTolerance, $"a joint opened {worst:0.000} m");
        Assert.True(doll.Body(bone).Mass >= 1f, "a part weighs at least a kilogram");
    }

    [Theory]
    [InlineData("forearm.l", 1e9f)]
    [InlineData("pelvis", 1e9f)]
    [InlineData("head", 3e38f)]
    public void No_push_makes_a_body_faster_than_the_speed_cap(string bone, float force)
    {
        using var doll = Lying();
        var cap = doll.Physics.MaxSpeed;
        var start = doll.Body("pelvis").Position;
        doll.Shoot(bone, Vector3.Normalize(new Vector3(1, 1, 0)), force);
        for (var i = 0; i < 50; i++)
        {
            doll.Host.Frame();
            foreach (var b in doll.Ragdoll.Bodies)
            {
                Assert.True(b.Velocity.Length() <= cap * 1.001f, $"{b.Object.Name} at {b.Velocity.Length()} m/s");
                Assert.True(b.AngularVelocity.Length() <= doll.Physics.MaxAngularSpeed * 1.001f, $"{b.Object.Name} spins at {b.AngularVelocity.Length()} rad/s");
            }
        }
        // One second at the cap at most, and the body still in one piece.
        Assert.True(Vector3.Distance(start, doll.Body("pelvis").Position) <= cap * 1.02f);
        Assert.True(doll.WorstGap <= JointTolerance, $"a joint is open {doll.WorstGap:0.000} m");
    }

    [Theory]
    [InlineData("forearm.l", GameShot, 0f, false)]
    [InlineData("forearm.l", GameShot, 0.4f, false)] // falling, a hand's breadth above the floor
    [InlineData("head", GameShot, 0.4f, false)]
    [InlineData("forearm.r", 1e9f, 0.4f, false)]
    [InlineData("shin.r", 1e9f, 0f, false)]
    [InlineData("forearm.l", 0f, 0f, true)] // held by the hand and dragged hard down and along, below the floor
    public void A_shot_or_drag_into_the_floor_leaves_no_part_inside_it(string bone, float force, float above, bool dragged)
    {
        using var doll = Lying(above: above);
        var body = doll.Body(bone);
        SpringJoint? drag = null;
        if (dragged) drag = DragBelowTheFloor(doll, body);
        else doll.Shoot(bone, -Vector3.UnitY, force);
        var framesInside = 0;
        for (var i = 0; i < 100; i++)
        {
            // The hand that drags sweeps from side to side half a metre under the floor.
            if (drag != null) drag.Transform.Position = body.WorldCenterOfMass with { Y = -0.5f } + Vector3.UnitX * (MathF.Sin(i * 0.1f) * 0.8f);
            doll.Host.Frame();
            if (doll.Ragdoll.Bodies.Any(b => doll.Physics.StaticColliderContaining(b.WorldCenterOfMass) != null)) framesInside++;
        }
        Assert.Equal(0, framesInside);
        Assert.All(doll.Ragdoll.Bodies, b => Assert.True(b.Position.Y > -0.05f, $"{b.Object.Name} at {b.Position}"));
        Assert.True(doll.WorstGap <= JointTolerance, $"a joint is open {doll.WorstGap:0.000} m");
    }

    /// <summary>A kinematic hand holding the part on the dragger's spring (50 per kilogram carried, as the game drags).</summary>
    private static SpringJoint DragBelowTheFloor(Doll doll, PhysicsBody part)
    {
        var hand = doll.Host.Scene.CreateObject("hand");
        hand.Transform.Position = part.WorldCenterOfMass;
        hand.AddComponent<PhysicsBody>().IsKinematic = true;
        var spring = hand.AddComponent<SpringJoint>();
        spring.ScaleWithMass = true;
        spring.Spring = 50f;
        spring.Damper = 5f;
        spring.MaxDistance = 0.2f;
        spring.ConnectedBody = part;
        return spring;
    }

    [Theory]
    [InlineData(1f, 0f)] // flung out sideways at the cap
    [InlineData(0f, -1f)] // falling off the bottom of the world
    public void A_body_that_leaves_the_world_is_put_to_rest_and_named_in_a_warning(float sideways, float down)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody crate = null!;
        host.Build(s =>
        {
            s.Physics().WorldBoundary = 40f;
            crate = TestScenes.Box(s, "crate", new Vector3(0, 5, 0));
            crate.Velocity = new Vector3(sideways, down, 0) * 1000f;
        });
        host.RunUntil(() => host.Log.WarningCount > 0, 200, "the crate leaves the world");
        Assert.Equal(150f, host.Scene.Physics().MaxSpeed);
        var restedAt = crate.Position;
        Assert.True(MathF.Abs(restedAt.X) > 40f || MathF.Abs(restedAt.Y) > 40f, $"rested at {restedAt}");
        Assert.True(MathF.Abs(restedAt.X) < 40f + 150f * 0.02f && MathF.Abs(restedAt.Y) < 40f + 150f * 0.02f, $"rested at {restedAt}, more than a step past the boundary");
        host.RunFrames(50);
        Assert.True(Vector3.Distance(restedAt, crate.Position) < 0.01f, $"rested at {restedAt}, now at {crate.Position}");
        Assert.Equal(Vector3.Zero, crate.Velocity);
        var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'crate' left the world", warning.Message);
        Assert.Equal(0, host.Log.ErrorCount);

        // Put back inside, it falls again.
        crate.Transform.Position = new Vector3(0, 5, 0);
        host.RunFrames(20);
        Assert.True(crate.Position.Y < 4.5f, $"the crate hangs at {crate.Position}");
    }
}
