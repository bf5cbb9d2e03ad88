using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Builds the player of a sandbox scene in one go, with every reference the components expect:
/// the walker (tagged "Player" at start) with its capsule and camera (tagged "MainCamera"), the two
/// sticks on a canvas, the scene controller, the body dragger and the pause menu with its
/// <see cref="Weapons"/> and <see cref="Gui"/> roots. The mouse-look, crosshair and blur that the
/// menus switch are there too; the mouse looks stay inert (the walker turns the camera), so the
/// menus can switch them without a second look fighting the walker's: with no input they leave
/// body and camera alone.
/// </summary>
public sealed class PlayerRig
{
    public required SceneObject Player { get; init; }
    public required MSFPSControllerFree Walker { get; init; }
    public required CharacterCapsule Capsule { get; init; }
    public required SceneObject CameraObject { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>Root of the player's weapons, under the camera: put the rifle here. Pause hides it.</summary>
    public required SceneObject Weapons { get; init; }
    public required Canvas Canvas { get; init; }
    /// <summary>Root of the on-screen controls and read-outs (sticks, fire button, counters). Pause hides it.</summary>
    public required SceneObject Gui { get; init; }
    public required JoystickFree1 MoveStick { get; init; }
    public required JoystickFree1 LookStick { get; init; }
    public required SceneController SceneController { get; init; }
    public required DragRigidbody Drag { get; init; }
    public required Pause Pause { get; init; }

    /// <summary>An axis name nothing drives: the menus' mouse looks read it and stay still.</summary>
    public const string InertAxis = "(walker looks)";

    /// <summary>How far above the given feet the player starts; it settles onto the floor at once.</summary>
    public const float StartClearance = 0.05f;

    /// <summary>Builds the player standing with its feet at <paramref name="feet"/>, facing +z turned by <paramref name="yaw"/> degrees.</summary>
    public static PlayerRig Build(Scene scene, Vector3 feet, float yaw = 0, GuiSkin? pauseSkin = null)
    {
        // The capsule's centre is 1 above its feet; it starts a little higher, since one that starts
        // touching the floor can drop through it on a long first frame.
        var player = scene.CreateObject("Player", feet + new Vector3(0, 1.0f + StartClearance, 0));
        player.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        // The walker tags both at its start; tagged here too so start order does not matter to the menus.
        player.Tag = Tags.Player;
        var capsule = player.AddComponent<CharacterCapsule>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        Inert(player.AddComponent<MouseLook>(), MouseLookAxes.MouseX);

        var camObj = scene.CreateObject("FPS camera", new Vector3(0, 1, 0), player.Transform);
        camObj.Tag = Tags.MainCamera;
        var camera = camObj.AddComponent<Camera>();
        camObj.AddComponent<PlayerFieldOfView>();
        camObj.AddComponent<SoundListener>();
        Inert(camObj.AddComponent<MouseLook>(), MouseLookAxes.MouseY);
        camObj.AddComponent<CrosshairOverlay>();
        camObj.AddComponent<BlurEffect>().Enabled = false;
        var drag = camObj.AddComponent<DragRigidbody>();
        var weapons = scene.CreateObject("weapons", camObj.Transform);

        var canvas = Canvas.Create(scene, "controls canvas", 800, 600, Tags.Canvas);
        // The HUD floats over the scene: a shadow keeps its words readable on a bright floor or sky.
        canvas.TextShadow = new Color(0f, 0f, 0f, 0.75f);
        var gui = scene.CreateObject("gui", canvas.Transform);
        var guiRect = gui.AddComponent<UiRect>();
        guiRect.Stretch();
        var move = Stick(gui.Transform, "move stick", new Vector2(0, 0), new Vector2(130, 130));
        var look = Stick(gui.Transform, "look stick", new Vector2(1, 0), new Vector2(-130, 130));

        var controller = scene.CreateObject("scene controller").AddComponent<SceneController>();

        var walker = player.AddComponent<MSFPSControllerFree>();
        walker.cameraFPS = camObj;
        walker.controller = capsule;
        walker.joystickMoveFPS = move;
        walker.joystickRotateFPS = look;

        var pause = scene.CreateObject("pause").AddComponent<Pause>();
        pause.weapons = weapons;
        pause.gui = gui;
        pause.customSkin = pauseSkin;

        return new PlayerRig
        {
            Player = player, Walker = walker, Capsule = capsule, CameraObject = camObj, Camera = camera,
            Weapons = weapons, Canvas = canvas, Gui = gui, MoveStick = move, LookStick = look,
            SceneController = controller, Drag = drag, Pause = pause,
        };
    }

    private static void Inert(MouseLook look, MouseLookAxes axes)
    {
        look.Axes = axes;
        look.AxisX = InertAxis;
        look.AxisY = InertAxis;
    }

    /// <summary>A round stick of 200 units with a knob; a drag of half its width gives full deflection.</summary>
    private static JoystickFree1 Stick(Transform parent, string name, Vector2 corner, Vector2 offset)
    {
        var pad = UiBuild.Image(parent, name, corner, offset, new Vector2(200, 200), new Color(1, 1, 1, 0.18f), 100);
        pad.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        var knob = UiBuild.Image(pad.Transform, name + " knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Color(1, 1, 1, 0.45f), 40);
        knob.RaycastTarget = false;
        var stick = pad.Object.AddComponent<JoystickFree1>();
        stick.sensitivity = 0.5f;
        stick._joystickGraphic = knob.UiRect;
        return stick;
    }
}
