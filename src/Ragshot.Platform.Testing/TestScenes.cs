using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Platform.Testing;

/// <summary>Building blocks that many tests' small scenes share: a floor, bodies, a pixel canvas, a camera.</summary>
public static class TestScenes
{
    /// <summary>The engine's fixed physics step: a host at this dt steps physics exactly once per frame.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>A static floor whose top face is at <paramref name="y"/>.</summary>
    public static SceneObject Floor(Scene scene, float y = 0, float size = 100)
    {
        var floor = scene.CreateObject("floor", new Vector3(0, y - 0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return floor;
    }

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

    /// <summary>A canvas whose reference size is the screen's, so one UI unit is one pixel.</summary>
    public static Canvas PixelCanvas(Scene scene, string name = "Canvas") =>
        Canvas.Create(scene, name, scene.Engine.ScreenWidth, scene.Engine.ScreenHeight);

    /// <summary>A camera tagged "MainCamera" at a point, looking along +z or at <paramref name="lookAt"/>.</summary>
    public static Camera MainCamera(Scene scene, Vector3 at = default, Vector3? lookAt = null, Transform? parent = null)
    {
        var obj = scene.CreateObject("camera", parent);
        obj.Transform.Position = at;
        obj.Tag = Camera.MainCameraTag;
        if (lookAt is { } p) obj.Transform.LookAt(p);
        return obj.AddComponent<Camera>();
    }
}
