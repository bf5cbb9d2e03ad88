using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>All eight creatures standing in a row on a lit floor, for checking how they read.</summary>
public static class CreatureLineup
{
    public const string SceneName = "creaturelineup";

    public static void Build(Scene scene)
    {
        Lighting.Apply(scene, LightingPreset.RangeDay);
        ServiceRigs.Volume(scene);
        RangeProps.Slab(scene, "floor", new Material(new Color(0.5f, 0.5f, 0.47f)) { Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.42f, 0.42f, 0.4f), PatternScale = 1f },
            new Vector3(0, -0.5f, 0), new Vector3(30, 1, 20));
        var cam = scene.CreateObject("Main Camera", new Vector3(0, 2.2f, -11f));
        cam.Tag = Tags.MainCamera;
        cam.Transform.LookAt(new Vector3(0, 1.1f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var i = 0; i < Creatures.All.Count; i++)
        {
            var c = CreatureKit.Build(scene, Creatures.All[i]);
            c.Transform.Position = new Vector3(-7.7f + i * 2.2f, 0, 0);
            c.Transform.Rotation = facing;
            // They stand for the picture instead of walking at the camera.
            c.GetComponent<navmeshtarget>()!.Enabled = false;
            c.GetComponent<navmeshanimator>()!.goal = c.Transform;
        }
    }
}
