/*
 * Checks that a character capsule lands, jumps, slides along walls, climbs low steps, pushes
 * crates and can be hit by rays. TestWalker drives it: on each update it turns heading, speed and
 * jump flag into a velocity, applies gravity and passes the displacement to Capsule.Move. The
 * tests steer by setting the walker's fields between frames and then read the capsule's position
 * and ground state. They let the capsule settle before steering it, because the walker takes new
 * input only while grounded.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

/// <summary>A walker in the manner of the player's controller: gravity 20, jump speed 8.</summary>
internal sealed class TestWalker : Behaviour
{
    public CharacterCapsule Capsule = null!;
    public Vector3 MoveDirection;
    public Vector3 Heading;
    public bool Jump;
    public float Speed = 5;
    public readonly List<bool> GroundHistory = new();

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        // In the air the last velocity carries on and only gravity changes it. On the ground it is
        // rebuilt with Y at 0, so falling speed does not pile up while standing.
        if (Capsule.IsGrounded)
        {
            MoveDirection = new Vector3(Heading.X, 0, Heading.Z) * Speed;
            if (Jump) MoveDirection.Y = 8;
        }
        // Runs on the ground as well, so that a standing capsule still moves down by 20 / 60² =
        // 0.0056 a frame and keeps touching the floor.
        MoveDirection.Y -= 20 * dt;
        Capsule.Move(MoveDirection * dt);
        GroundHistory.Add(Capsule.IsGrounded);
    }
}

public class CapsuleTests
{
    private static (TestWalker walker, CharacterCapsule capsule) Walker(Scene s, Vector3 at)
    {
        var player = s.CreateObject("player", at);
        var capsule = player.AddComponent<CharacterCapsule>();
        capsule.Radius = 0.5f;
        capsule.Height = 2;
        // Half the height above the origin, which puts the capsule's feet at the object's
        // position: standing on the floor means Y near 0.
        capsule.Center = new Vector3(0, 1, 0);
        var walker = player.AddComponent<TestWalker>();
        walker.Capsule = capsule;
        return (walker, capsule);
    }

    [Fact]
    public void A_capsule_lands_reports_ground_jumps_with_8_and_lands_again()
    {
        using var host = new Ragshot.Platform.Testing.HeadlessHost(dt: 1f / 60f);
        TestWalker walker = null!;
        CharacterCapsule capsule = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            (walker, capsule) = Walker(s, new Vector3(0, 2, 0));
        });
        host.RunUntil(() => capsule.IsGrounded, 120, "the capsule lands");
        Assert.InRange(capsule.Transform.Position.Y, 0, 0.05f);
        host.RunFrames(10);
        Assert.True(capsule.IsGrounded);

        walker.Jump = true;
        host.Frame();
        // Cleared after one frame, or the walker would jump again as soon as it landed.
        walker.Jump = false;
        Assert.False(capsule.IsGrounded);
        var peak = 0f;
        var frames = host.RunUntil(() =>
        {
            peak = MathF.Max(peak, capsule.Transform.Position.Y);
            return capsule.IsGrounded;
        }, 120, "the capsule lands again");
        // v² / 2g = 64 / 40 = 1.6 units, in 2 × 8 / 20 = 0.8 s.
        Assert.InRange(peak, 1.45f, 1.65f);
        // RunUntil returns the frames it took: 0.8 s at 60 frames a second is 48, with four either
        // way for the landing.
        Assert.InRange(frames, 44, 52);
        Assert.InRange(capsule.Transform.Position.Y, 0, 0.05f);
    }

    [Fact]
    public void A_capsule_slides_along_a_wall_and_climbs_a_small_step_but_not_a_high_one()
    {
        using var host = new Ragshot.Platform.Testing.HeadlessHost(dt: 1f / 60f);
        TestWalker walker = null!;
        CharacterCapsule capsule = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            // A wall across x = 3, at an angle to the walking direction.
            var wall = s.CreateObject("wall", new Vector3(3.5f, 1, 0));
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 40);
            // A 0.2 step ahead along z, and a 1.0 block further along.
            var step = s.CreateObject("step", new Vector3(0, 0.1f, 6));
            step.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 4);
            var block = s.CreateObject("block", new Vector3(0, 0.5f, 14));
            block.AddComponent<BoxCollider>().Size = new Vector3(6, 1f, 4);
            (walker, capsule) = Walker(s, new Vector3(0, 0.05f, 0));
        });
        host.RunFrames(5);
        walker.Heading = Vector3.Normalize(new Vector3(1, 0, 1));
        // The diagonal gives 5 / √2 = 3.54 units per second in x, so the capsule meets the wall
        // after about 43 of the 60 frames and slides for the rest.
        host.RunFrames(60);
        // Stopped at the wall (its face at x = 3, radius 0.5) but still moving along z.
        Assert.InRange(capsule.Transform.Position.X, 2.4f, 2.51f);
        Assert.True((capsule.Flags & CollisionFlags.Sides) != 0);

        walker.Heading = Vector3.UnitZ;
        host.RunUntil(() => capsule.Transform.Position.Z > 6, 200, "the capsule walks onto the step");
        host.RunFrames(10);
        Assert.InRange(capsule.Transform.Position.Y, 0.18f, 0.25f);
        Assert.True(capsule.IsGrounded);
        host.RunFrames(200);
        // The block's front is at z = 14 - 2 = 12, so a capsule of radius 0.5 stops near 11.5.
        // Unhindered, 200 frames would have carried it more than 16 units.
        Assert.InRange(capsule.Transform.Position.Z, 11, 11.55f);
    }

    [Fact]
    public void A_walking_capsule_pushes_a_loose_crate_and_rays_hit_the_capsule()
    {
        using var host = new Ragshot.Platform.Testing.HeadlessHost(dt: 1f / 60f);
        TestWalker walker = null!;
        PhysicsBody crate = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            crate = TestScenes.Box(s, "crate", new Vector3(0, 0.5f, 3), mass: 5);
            (walker, _) = Walker(s, new Vector3(0, 0.05f, 0));
        });
        host.RunFrames(5);
        walker.Heading = Vector3.UnitZ;
        host.RunFrames(120);
        Assert.True(crate.Transform.Position.Z > 5, $"crate at {crate.Transform.Position.Z}");
        // Starts 5 units behind the walker, so the ray meets the capsule before the crate in front
        // of it.
        Assert.True(host.Scene.Physics().Raycast(new Vector3(0, 1, walker.Transform.Position.Z - 5), Vector3.UnitZ, 10, out var hit));
        Assert.Equal("player", hit.Object.Name);
        Assert.IsType<CharacterCapsule>(hit.Collider);
    }
}
