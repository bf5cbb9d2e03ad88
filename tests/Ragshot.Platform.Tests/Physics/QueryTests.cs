/*
 * Checks what ray casts report and how collider materials behave, against small scenes stepped
 * without a display. Most casts start at a known point and run along one axis, so the expected
 * distance or object follows from the positions given in the scene. Some tests cast straight after
 * building, with no frame run first. The friction test casts no ray but slides a crate and
 * measures how far it gets.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

public class RaycastTests
{
    [Theory]
    [InlineData(79.9f, true)]
    [InlineData(80.1f, false)]
    public void A_ray_of_80_hits_a_surface_within_reach_only(float surfaceDistance, bool hits)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            // The wall is 1 m thick, so shifting its centre by 0.5 puts the near face exactly at
            // `surfaceDistance`.
            var wall = s.CreateObject("wall", new Vector3(0, 0, surfaceDistance + 0.5f));
            wall.AddComponent<BoxCollider>();
        });
        // The direction has length 3 on purpose: reach and reported distance must still be in
        // metres, not in multiples of the direction vector.
        var found = host.Scene.Physics().Raycast(Vector3.Zero, new Vector3(0, 0, 3), 80, out var hit);
        Assert.Equal(hits, found);
        if (hits)
        {
            Assert.InRange(hit.Distance, surfaceDistance - 1e-3f, surfaceDistance + 1e-3f);
            BodyTests.AssertClose(new Vector3(0, 0, surfaceDistance), hit.Point, 1e-4f);
            BodyTests.AssertClose(-Vector3.UnitZ, hit.Normal, 1e-4f);
            Assert.Equal("wall", hit.Object.Name);
            // The wall has a collider but no `PhysicsBody`, so the hit carries no body.
            Assert.Null(hit.Body);
        }
    }

    [Fact]
    public void The_default_mask_passes_through_the_ignoring_layer_and_an_explicit_mask_does_not()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            var glass = s.CreateObject("glass", new Vector3(0, 0, 5));
            glass.Layer = Layers.IgnoreRaycast;
            glass.AddComponent<BoxCollider>();
            s.CreateObject("wall", new Vector3(0, 0, 10)).AddComponent<BoxCollider>();
        });
        var physics = host.Scene.Physics();
        // The glass at 5 m is nearer than the wall at 10 m, so getting the wall shows that the
        // default mask skipped the glass.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 80, out var hit));
        Assert.Equal("wall", hit.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 80, out hit, Layers.All));
        Assert.Equal("glass", hit.Object.Name);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_ignores_it_and_the_hit_object_is_the_bodys_object()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            // The ray starts at the centre of this sphere and has to leave it without reporting
            // it.
            s.CreateObject("room", Vector3.Zero).AddComponent<SphereCollider>().Radius = 2;
            var enemy = s.CreateObject("enemy", new Vector3(0, 0, 10));
            enemy.AddComponent<PhysicsBody>();
            var head = s.CreateObject("head", new Vector3(0, 0, 0), enemy.Transform);
            head.AddComponent<SphereCollider>();
        });
        Assert.True(host.Scene.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, 80, out var hit));
        // The collider sits on the child while the body sits on its parent: `Object` and
        // `Transform` name the body's object, and `Collider` still leads to the part that was
        // struck.
        Assert.Equal("enemy", hit.Object.Name);
        Assert.Equal("head", hit.Collider.Object.Name);
        Assert.Same(hit.Object.Transform, hit.Transform);
    }

    [Fact]
    public void A_ray_cast_allocates_nothing()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            TestScenes.Floor(s);
            TestScenes.Box(s, "box", new Vector3(0, 3, 0));
        });
        host.RunFrames(2);
        var physics = host.Scene.Physics();
        // A first cast outside the measurement keeps one-time costs, such as compiling the method,
        // out of the byte count.
        physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 80, out _);
        var hits = 0;
        var bytes = Allocations.OnThisThread(() =>
        {
            // Resetting inside the delegate keeps the total at 100 even if the delegate is run
            // more than once.
            hits = 0;
            for (var i = 0; i < 100; i++)
            {
                if (physics.Raycast(new Vector3(i * 0.01f, 10, 0), -Vector3.UnitY, 80, out _)) hits++;
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(100, hits);
    }

    [Fact]
    public void A_material_reads_back_exactly_what_was_set()
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        BoxCollider metal = null!;
        host.Build(s =>
        {
            metal = s.CreateObject("metal", Vector3.Zero).AddComponent<BoxCollider>();
            metal.Material = new PhysicsMaterial { StaticFriction = 0.2f, DynamicFriction = 0.2f };
        });
        host.RunFrames(1);
        Assert.True(host.Scene.Physics().Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 80, out var hit));
        Assert.True(hit.Collider.Material.StaticFriction == 0.2f);
        Assert.False(hit.Collider.Material.StaticFriction == 0.21f);
        // Reads the value from the underlying rigid body too, so a material that is stored but
        // never applied would fail.
        Assert.Equal(0.2f, metal.Host!.Rb!.Friction);
    }

    /// <summary>
    /// Without friction, 5 m/s for 50 steps of 0.02 s covers about 5 m, so 3 m is a loose lower
    /// bound. With friction 1 the crate must stop between 0.5 m and 3 m; v²/2g gives roughly 1.3 m
    /// under ordinary gravity.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(1f, 0.5f)]
    public void Friction_of_the_material_drives_sliding(float friction, float minSlide)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        PhysicsBody crate = null!;
        host.Build(s =>
        {
            var floor = TestScenes.Floor(s);
            floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction, friction);
            crate = TestScenes.Box(s, "crate", new Vector3(0, 0.5f, 0));
            crate.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction, friction);
            crate.Drag = 0;
        });
        // Lets the crate come to rest on the floor before it is set sliding; drag is zero so that
        // friction alone slows it.
        host.RunFrames(5);
        crate.Velocity = new Vector3(5, 0, 0);
        host.RunFrames(50);
        Assert.True(crate.Transform.Position.X >= minSlide, $"slid {crate.Transform.Position.X}");
        if (friction > 0) Assert.True(crate.Transform.Position.X < 3f, $"slid {crate.Transform.Position.X}");
    }
}

public class RaycastFromInsideTests
{
    /// <summary>
    /// The capsule is centred at height 1 and is 2 m high, so the two cases start the ray at its
    /// middle and at its very top, height 2. The target spans heights -1 to 3 and lies in the path
    /// of both.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_camera_inside_or_on_top_of_its_own_capsule_sees_past_it(float cameraHeight)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Build(s =>
        {
            var player = s.CreateObject("Player", new Vector3(0, 1, 0));
            var capsule = player.AddComponent<CharacterCapsule>();
            capsule.Radius = 0.4f;
            capsule.Height = 2;
            s.CreateObject("target", new Vector3(0, 1, 10)).AddComponent<BoxCollider>().Size = new Vector3(1, 4, 1);
        });
        var physics = host.Scene.Physics();
        Assert.True(physics.Raycast(new Vector3(0, 1 + cameraHeight, 0), Vector3.UnitZ, 80, out var hit));
        Assert.Equal("target", hit.Object.Name);
        // Cast from outside, between target and player, the same capsule must be hit. This shows
        // that the first ray passed it because of where it started, not because the capsule cannot
        // be hit.
        Assert.True(physics.Raycast(new Vector3(0, 1, 8), -Vector3.UnitZ, 80, out hit));
        Assert.Equal("Player", hit.Object.Name);
    }
}
