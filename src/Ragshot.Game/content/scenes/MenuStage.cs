using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The small lit set behind every menu: a studio floor and back walls, a warm key light, a cool
/// rim light and a couple of crates, under a dusk sky. The menu scenes differ in who stands on it.
/// </summary>
public static class MenuStage
{
    public static void Build(Scene s, Color wall)
    {
        ServiceRigs.Volume(s);
        Lighting.Apply(s, LightingPreset.MenuStudio);

        var floor = new Material(new Color(0.32f, 0.3f, 0.29f)) { Smoothness = 0.35f };
        var walls = new Material(wall) { Smoothness = 0.1f };
        RangeProps.Slab(s, "floor", floor, new Vector3(0, -0.25f, 2), new Vector3(30, 0.5f, 24));
        RangeProps.Slab(s, "back wall", walls, new Vector3(0, 4f, 7.5f), new Vector3(30, 8.5f, 0.5f));
        RangeProps.Slab(s, "left wall", walls, new Vector3(-9f, 4f, 2f), new Vector3(0.5f, 8.5f, 12f), rotation: MathUtil.FromEuler(0, 20, 0));
        RangeProps.Slab(s, "right wall", walls, new Vector3(9f, 4f, 2f), new Vector3(0.5f, 8.5f, 12f), rotation: MathUtil.FromEuler(0, -20, 0));
        var trim = new Material(new Color(0.9f, 0.55f, 0.2f)) { Emission = new Color(0.9f, 0.5f, 0.15f) };
        RangeProps.Piece(s, "light strip", null, Mesh.Box, trim, new Vector3(0, 0.3f, 7.2f), new Vector3(22f, 0.06f, 0.06f)).CastShadows = false;

        var p = Palette.Range();
        RangeProps.Crate(s, p, "crate left", new Vector3(-3.2f, 0, 4.2f), 0.9f, 12f);
        RangeProps.Crate(s, p, "crate left top", new Vector3(-3.1f, 0.9f, 4.25f), 0.6f, -18f);
        RangeProps.Crate(s, p, "crate right", new Vector3(3.4f, 0, 4.6f), 0.8f, -25f);

        foreach (var (x, c) in new[] { (-4.5f, new Color(0.45f, 0.6f, 1f)), (4.5f, new Color(1f, 0.55f, 0.35f)) })
        {
            var rim = s.CreateObject("rim light", new Vector3(x, 3.2f, 3.5f));
            var l = rim.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = c;
            l.Intensity = 1.6f;
            l.Range = 9f;
            l.Halo = false;
            l.Shadows = false;
        }
    }

    /// <summary>
    /// The camera and the little rig the menus switch: "Player" with a still mouse look, its camera
    /// "MainCamera" with a still look, a crosshair (off) and a blur (off), an empty weapons root and a
    /// canvas for read-outs. The camera swings slowly about <paramref name="focus"/>.
    /// </summary>
    public static (SceneObject Weapons, SceneObject Gui, Camera Camera) Rig(Scene s, Vector3 focus, float distance, float height, float swing = 10f)
    {
        var player = s.CreateObject("Player", focus);
        player.Tag = Tags.Player;
        Still(player.AddComponent<MouseLook>(), MouseLookAxes.MouseX);
        var camObj = s.CreateObject("menu camera", player.Transform);
        camObj.Tag = Tags.MainCamera;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camObj.AddComponent<SoundListener>();
        Still(camObj.AddComponent<MouseLook>(), MouseLookAxes.MouseY);
        camObj.AddComponent<CrosshairOverlay>().Enabled = false;
        camObj.AddComponent<BlurEffect>().Enabled = false;
        var orbit = camObj.AddComponent<OrbitCamera>();
        orbit.focus = focus;
        orbit.distance = distance;
        orbit.height = height;
        orbit.swing = swing;
        var weapons = s.CreateObject("weapons", camObj.Transform);
        var canvas = Canvas.Create(s, "menu canvas", 1280, 720);
        var gui = s.CreateObject("gui", canvas.Transform);
        gui.AddComponent<UiRect>().Stretch();
        return (weapons, gui, camera);
    }

    private static void Still(MouseLook look, MouseLookAxes axes)
    {
        look.Axes = axes;
        look.AxisX = PlayerRig.InertAxis;
        look.AxisY = PlayerRig.InertAxis;
    }
}
