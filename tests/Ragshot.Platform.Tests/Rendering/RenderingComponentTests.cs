/*
 * Checks lights, cameras, meshes and materials through their public properties, mostly without
 * running a frame. The light and camera tests share one headless host per test and add their
 * objects to its scene through Build, since lights and cameras are looked up by scene. The mesh
 * and material tests need no host: they create the objects directly and look at what the setters
 * and SetTriangles accept, correct or refuse.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Rendering;

public sealed class LightAndCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The kind is set after the build, so the light starts as whatever AddComponent gives and is
    /// then switched.
    /// </summary>
    private Light MakeLight(LightKind kind = LightKind.Point)
    {
        Light light = null!;
        _host.Build(s => light = s.CreateObject("lamp").AddComponent<Light>());
        light.Kind = kind;
        return light;
    }

    [Fact]
    public void A_point_light_gives_light_only_while_enabled_active_and_with_range()
    {
        var light = MakeLight();
        Assert.True(light.IsLit);
        light.Range = 0; // the muzzle light between shots
        Assert.False(light.IsLit);
        light.Range = 15;
        Assert.True(light.IsLit);
        light.Enabled = false; // a lamp put out by a shot
        Assert.False(light.IsLit);
        light.Enabled = true;
        light.Object.SetActive(false);
        Assert.False(light.IsLit);
        light.Object.SetActive(true);
        // Range is still 15 here, so it is the zero intensity alone that puts the light out.
        light.Intensity = 0;
        Assert.False(light.IsLit);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(7f, 7f)]
    public void Light_range_ignores_values_that_are_not_a_distance(float set, float expected)
    {
        var light = MakeLight();
        light.Range = set;
        Assert.Equal(expected, light.Range);
    }

    [Fact]
    public void A_directional_light_needs_no_range_and_replaces_the_settings_sun()
    {
        var sun = MakeLight(LightKind.Directional);
        sun.Range = 0;
        // From the origin this aims the light along (0, -1, 1), down and forward; the factor 10
        // must drop out when the direction is normalised.
        sun.Transform.LookAt(new Vector3(0, -1, 1) * 10);
        Assert.True(sun.IsLit);
        var resolved = _host.Scene.System<RenderSettings>().ResolveSun();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), resolved.Direction) < 1e-4f);
        // With the scene's light off, ResolveSun falls back to the direction stored in the
        // settings, normalised.
        sun.Enabled = false;
        var fallback = _host.Scene.System<RenderSettings>().ResolveSun();
        Assert.Equal(Vector3.Normalize(_host.Scene.System<RenderSettings>().SunDirection), fallback.Direction);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_deepest_enabled_one()
    {
        Camera a = null!, b = null!, tagged = null!;
        _host.Build(s =>
        {
            a = s.CreateObject("a").AddComponent<Camera>();
            b = s.CreateObject("b").AddComponent<Camera>();
            b.Depth = 2;
        });
        Assert.Same(b, Camera.Main(_host.Scene));
        // Switching off the deeper camera must hand the role to a, although a has the lower depth.
        b.Enabled = false;
        Assert.Same(a, Camera.Main(_host.Scene));
        _host.Build(s =>
        {
            // The tagged camera keeps the default depth, the same as a, so depth gives it no
            // advantage.
            var o = s.CreateObject("player cam");
            o.Tag = Camera.MainCameraTag;
            tagged = o.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main(_host.Scene));
    }

    [Fact]
    public void Plus_x_lies_on_the_right_of_the_screen_and_rays_round_trip()
    {
        Camera cam = null!;
        _host.Build(s => cam = s.CreateObject("cam").AddComponent<Camera>());
        _host.Engine.ScreenWidth = 1280;
        _host.Engine.ScreenHeight = 720;
        // The camera stands at the origin looking along +Z, and the middle of a 1280 by 720 screen
        // is (640, 360). Screen y grows downwards, so a point above the middle has a smaller y.
        // The returned Z is the depth in front of the camera, here 5.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > 640, $"+x drew at x={right.X}");
        Assert.True(up.Y < 360, $"+y drew at y={up.Y}");
        Assert.Equal(5f, right.Z, 3);

        var (origin, centre) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(Vector3.Zero, origin);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre) < 1e-5f);

        // A moved and turned camera catches mistakes that cancel out at the origin.
        cam.Transform.Position = new Vector3(2, 1, -3);
        cam.Transform.EulerAngles = new Vector3(10, 35, 0);
        var world = new Vector3(3.5f, 0.2f, 4f);
        var screen = cam.WorldToScreenPoint(world);
        var (o, d) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray direction has length 1, so stepping the true distance along it must land on the
        // starting point.
        var back = o + d * Vector3.Distance(o, world);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }
}

public sealed class MeshAndMaterialTests
{
    [Fact]
    public void A_mesh_built_in_code_gets_outward_normals_bounds_and_a_new_version()
    {
        var m = new Mesh("tri");
        var v0 = m.Version;
        // The winding decides the side: the edge to (0, 1, 0) crossed with the edge to (1, 0, 0)
        // gives (0, 0, -1), so the normals point to -Z.
        m.SetTriangles([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)], [0, 1, 2]);
        Assert.True(m.Version > v0);
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f));
        Assert.Equal(new Vector3(1, 1, 0), m.BoundsMax);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "three indices")]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    [InlineData(new[] { 0, -1, 2 }, "outside")]
    public void Bad_triangle_lists_are_refused(int[] triangles, string message)
    {
        var m = new Mesh();
        // Three vertices allow the indices 0 to 2, so 3 and -1 are outside, and two indices do not
        // make a triangle. The list is checked before anything is stored, which is why the mesh is
        // still empty afterwards.
        var e = Assert.Throws<ArgumentException>(() => m.SetTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Empty(m.Vertices);
    }

    [Fact]
    public void Primitives_are_shared_and_cannot_be_changed()
    {
        Assert.Same(Mesh.Box, Mesh.Primitive(PrimitiveMesh.Box));
        // The primitives are shared instances, so a change by one user would show up for the
        // others.
        Assert.Throws<InvalidOperationException>(() => Mesh.Capsule.SetTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]));
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), Mesh.Capsule.BoundsMax);
    }

    [Fact]
    public void Material_values_stay_in_range()
    {
        // Smoothness is pulled down to 1, but a NaN Metallic becomes 0, and a negative
        // PatternScale falls back to 1 instead of the nearest limit.
        var m = new Material { Smoothness = 4, Metallic = float.NaN, PatternScale = -1 };
        Assert.Equal(1f, m.Smoothness);
        Assert.Equal(0f, m.Metallic);
        Assert.Equal(1f, m.PatternScale);
        Assert.False(m.IsTransparent);
        m.Color = m.Color.WithAlpha(0.5f);
        Assert.True(m.IsTransparent);
    }
}
