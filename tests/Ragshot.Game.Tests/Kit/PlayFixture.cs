using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Kit;

internal static class PlayFixture
{
    /// <summary>An 800 by 600 screen with every scene of the game in the build list (all empty).</summary>
    public static HeadlessHost Host(int width = 800, int height = 600) =>
        new(GameBuild.CreateEmptyBuildList(), width: width, height: height);

    /// <summary>
    /// A 200 by 200 stick centred at (150, 150) of an 800 by 600 canvas (one unit a pixel), with a
    /// 50 by 50 knob at its centre.
    /// </summary>
    public static JoystickFree1 Stick(Scene scene, float sensitivity = 1f, string name = "stick", float x = 150, float y = 150)
    {
        var canvas = scene.FindComponent<Canvas>() ?? Canvas.Create(scene, "Canvas", 800, 600);
        var img = UiBuild.Image(canvas.Transform, name, Vector2.Zero, new Vector2(x, y), new Vector2(200, 200), Color.Gray);
        img.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        var knob = UiBuild.Image(img.Transform, name + " knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), Color.White);
        knob.RaycastTarget = false;
        var stick = img.Object.AddComponent<JoystickFree1>();
        stick.sensitivity = sensitivity;
        stick._joystickGraphic = knob.UiRect;
        return stick;
    }

    /// <summary>
    /// What the pause menu and the menus look up: "Player" with a mouse look, "MainCamera" with a mouse
    /// look, a crosshair and a blur, a weapons root and a gui root.
    /// </summary>
    public sealed class LookRig
    {
        public SceneObject Player = null!;
        public SceneObject Camera = null!;
        public SceneObject Weapons = null!;
        public SceneObject Gui = null!;
        public MouseLook PlayerLook => Player.GetComponent<MouseLook>()!;
        public MouseLook CameraLook => Camera.GetComponent<MouseLook>()!;
        public CrosshairOverlay Crosshair => Camera.GetComponent<CrosshairOverlay>()!;
        public BlurEffect Blur => Camera.GetComponent<BlurEffect>()!;
    }

    public static LookRig Rig(Scene scene)
    {
        var rig = new LookRig
        {
            Player = scene.CreateObject("player"),
            Weapons = scene.CreateObject("weapons"),
            Gui = scene.CreateObject("gui"),
        };
        rig.Player.Tag = Tags.Player;
        rig.Player.AddComponent<MouseLook>().Axes = MouseLookAxes.MouseX;
        rig.Camera = scene.CreateObject("camera", rig.Player.Transform);
        rig.Camera.Tag = Tags.MainCamera;
        rig.Camera.AddComponent<MouseLook>().Axes = MouseLookAxes.MouseY;
        rig.Camera.AddComponent<CrosshairOverlay>();
        rig.Camera.AddComponent<BlurEffect>().Enabled = false;
        return rig;
    }
}
