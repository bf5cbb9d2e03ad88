/*
 * Puts simple colliders into a scene the caller is building; boxes and spheres also get a body
 * with the given mass, while the floor gets none.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: a floor, boxes and spheres.</summary>
internal static class PhysicsFixture
{
    /// <summary>A host stepping exactly one fixed step (0.02 s) per frame.</summary>
    public static HeadlessHost Host() => new(dt: 0.02f);

    /// <summary>
    /// `y` is the height of the top surface: the box is 1 m thick, so its centre goes half a metre
    /// lower, at -0.5 for `y` = 0.
    /// </summary>
    public static SceneObject Floor(Scene scene, float y = 0, float size = 100)
    {
        var floor = scene.CreateObject("floor", new Vector3(0, y - 0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return floor;
    }

    /// <summary>
    /// `size` is nullable because `Vector3.One` cannot be a default argument; null means a 1 m
    /// cube.
    /// </summary>
    public static PhysicsBody Box(Scene scene, string name, Vector3 at, float mass = 1, Vector3? size = null)
    {
        var obj = scene.CreateObject(name, at);
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public static PhysicsBody Sphere(Scene scene, string name, Vector3 at, float radius = 0.5f, float mass = 1)
    {
        var obj = scene.CreateObject(name, at);
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }
}
