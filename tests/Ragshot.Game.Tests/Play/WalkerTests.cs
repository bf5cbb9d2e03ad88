/*
 * Drives the first-person walker through a headless host with a fixed physics step and reads back
 * its speeds, angles, jump and input source. WalkerHost stores settings before Build makes the
 * scene, because the controller takes its speeds and control scheme from them. Build then wires
 * floor, capsule, camera and two sticks, and Settle brings the walker to the ground for tests that
 * depend on standing. The expected numbers rest on a 0.02 second frame and the default speeds of
 * 10 for moving and 5 for looking.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;
using static Ragshot.Game.Tests.Kit.PlayFixture;

namespace Ragshot.Game.Tests.Play;

public class WalkerTests
{
    /// <summary>
    /// Keeps the controller and camera that Build creates inside the scene callback, so the tests
    /// can reach them afterwards.
    /// </summary>
    private sealed class Walker
    {
        public MSFPSControllerFree Controller = null!;
        public SceneObject Camera = null!;
        public CharacterCapsule Capsule => Controller.controller;
        public Vector3 Position => Controller.Transform.Position;
    }

    /// <summary>
    /// Preferences and scheme are applied here, before any scene exists. A null scheme leaves the
    /// default one, which reads keyboard and mouse.
    /// </summary>
    private static HeadlessHost WalkerHost(Action<PrefsStore>? prefs = null, ControlScheme? scheme = null)
    {
        var host = new HeadlessHost(GameBuild.CreateEmptyBuildList(), dt: TestScenes.PhysicsStep, width: 800, height: 600);
        prefs?.Invoke(host.Engine.Prefs);
        if (scheme is { } s) host.Engine.Service<ControlSettings>().Scheme = s;
        return host;
    }

    /// <summary>
    /// The camera is a child of the body and starts off-centre at (0, 0.6, 0.2), so a test can tell
    /// that the controller moves it. The controller's references are set inside the same callback,
    /// before any frame runs.
    /// </summary>
    private static Walker Build(HeadlessHost host)
    {
        var w = new Walker();
        host.Build(s =>
        {
            TestScenes.Floor(s, size: 200);
            s.CreateObject("scene controller").AddComponent<SceneController>();
            var body = s.CreateObject("walker", new Vector3(0, 1.05f, 0));
            var capsule = body.AddComponent<CharacterCapsule>();
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            w.Camera = s.CreateObject("camera", new Vector3(0, 0.6f, 0.2f), body.Transform);
            w.Controller = body.AddComponent<MSFPSControllerFree>();
            w.Controller.cameraFPS = w.Camera;
            w.Controller.controller = capsule;
            w.Controller.joystickMoveFPS = Stick(s, name: "move stick");
            w.Controller.joystickRotateFPS = Stick(s, name: "look stick", x: 650);
        });
        return w;
    }

    /// <summary>
    /// Being grounded is not enough on its own: more than 3 frames must also have passed. The wait
    /// is bounded by 100, so a walker that never lands fails the test.
    /// </summary>
    private static void Settle(HeadlessHost host, Walker w) =>
        host.RunUntil(() => w.Capsule.IsGrounded && host.Engine.Time.FrameCount > 3, 100, "the walker stands on the floor");

    /// <summary>
    /// A null stores nothing, which leaves the key absent as on a fresh installation; the second
    /// row stores 3 and 7 and expects them back unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10f, 5f)]
    [InlineData(3f, 7f, 3f, 7f)]
    public void Speeds_come_from_the_stored_settings_with_10_and_5_on_a_fresh_installation(float? move, float? look, float movespeed, float rotatespeed)
    {
        using var host = WalkerHost(p =>
        {
            if (move is { } m) p.SetFloat(StoredKeys.MoveSensitivity, m);
            if (look is { } l) p.SetFloat(StoredKeys.SensitivityFloat, l);
        });
        var w = Build(host);
        host.Frame();
        Assert.Equal(movespeed, w.Controller.movespeed);
        Assert.Equal(rotatespeed, w.Controller.rotatespeed);
        Assert.Equal(Tags.Player, w.Controller.Tag);
        Assert.Equal(Tags.MainCamera, w.Camera.Tag);
        // Build put the camera at (0, 0.6, 0.2), so this position can come only from the
        // controller.
        Assert.Equal(new Vector3(0, 1, 0), w.Camera.Transform.LocalPosition);
        Assert.Same(host.Scene.FindComponent<SceneController>(), w.Controller.sceneControllerMS);
    }

    /// <summary>
    /// A diagonal is normalised to 1/√2 on each axis: W with D covers about 7.07 in X and 7.07 in Z
    /// in one second, which is still 10 along the path.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)] // two keys: still movespeed, not 1.41 times it
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    public void Walking_speed_is_movespeed_in_any_direction(Key[] keys, float dirX, float dirZ)
    {
        using var host = WalkerHost();
        var w = Build(host);
        Settle(host, w);
        foreach (var k in keys) host.Input.KeyDown(k);
        // These frames get the walker moving before the measured second begins.
        host.RunFrames(5);
        var start = w.Position;
        host.RunFrames(50); // one second
        var moved = w.Position - start;
        Assert.Equal(10f * dirX, moved.X, 1);
        Assert.Equal(10f * dirZ, moved.Z, 1);
        Assert.True(w.Capsule.IsGrounded);
    }

    /// <summary>
    /// An angle strictly past 360 either way is shifted by one turn, then held to the limits. 365
    /// becomes 5, while 360 itself is not past a turn and stays. With limits of 80, -400 becomes
    /// -40, which is already in range.
    /// </summary>
    [Theory]
    [InlineData(365f, -360f, 360f, 5f)]
    [InlineData(-365f, -360f, 360f, -5f)]
    [InlineData(360f, -360f, 360f, 360f)]
    [InlineData(100f, -80f, 80f, 80f)]
    [InlineData(-100f, -80f, 80f, -80f)]
    [InlineData(-400f, -80f, 80f, -40f)] // one wrap only, then the clamp
    public void ClampAngleFPS_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MSFPSControllerFree.ClampAngleFPS(angle, min, max));

    [Fact]
    public void Pitch_stops_at_80_and_yaw_wraps_past_a_full_turn()
    {
        using var host = WalkerHost();
        var w = Build(host);
        host.Frame();
        // Axis 10 times look speed 5 gives 50 a frame, so three frames would reach 150 without the
        // limit: 50, then 80, then 80.
        host.Input.SetAxis("Mouse Y", 10); // 50 degrees a frame
        host.RunFrames(3);
        Assert.Equal(80f, w.Controller.rotationY);
        host.Input.SetAxis("Mouse Y", -10);
        // From 80 the steps are 30, -20, -70 and then -80, where the fifth frame holds it.
        host.RunFrames(5);
        Assert.Equal(-80f, w.Controller.rotationY);
        host.Input.ClearAxis("Mouse Y");

        host.Input.SetAxis("Mouse X", 14); // 70 degrees a frame
        host.RunFrames(5);
        Assert.Equal(350f, w.Controller.rotationX);
        host.Frame();
        Assert.Equal(60f, w.Controller.rotationX); // 420 wraps by one turn
        // Both axes must be at rest before the camera is checked, or its target would keep moving
        // and it would never catch up.
        host.Input.ClearAxis("Mouse X");

        // The camera eases towards the target by frame time x 10 and ends there.
        host.RunFrames(200);
        // Yaw is applied outside pitch, and pitch turns about -X, so a negative angle looks down.
        // Swapping the order of the factors would tilt the horizon.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, -80 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, w.Camera.Transform.LocalRotation) < 0.1f);
        Assert.True(w.Camera.Transform.Forward.Y < -0.95f); // -80 is looking down
        Assert.Equal(Quaternion.Identity, w.Controller.Transform.Rotation); // the body does not turn
    }

    /// <summary>
    /// Gravity is taken off in the same frame as the jump starts, so the first reading is 8 - 0.4 =
    /// 7.6 and the second is 7.2.
    /// </summary>
    [Fact]
    public void A_jump_starts_upwards_at_8_and_loses_20_a_second_until_landing()
    {
        using var host = WalkerHost();
        var w = Build(host);
        Settle(host, w);
        var ground = w.Position.Y;
        host.Input.KeyDown(Key.Space);
        host.Frame();
        Assert.Equal(8f - 20f * 0.02f, w.Controller.moveDirection.Y, 4);
        host.Frame();
        Assert.False(w.Capsule.IsGrounded);
        Assert.Equal(8f - 2 * 20f * 0.02f, w.Controller.moveDirection.Y, 4);
        // Space is released in the air so that landing does not start another jump.
        host.Input.KeyUp(Key.Space);

        var peak = ground;
        host.RunUntil(() =>
        {
            peak = MathF.Max(peak, w.Position.Y);
            return w.Capsule.IsGrounded;
        }, 200, "the walker lands");
        // The range allows for whole frames: speeds of 7.6, 7.2 and so on down to 0.4, each held
        // for 0.02 seconds, add up to 1.52 rather than 1.6.
        Assert.InRange(peak - ground, 1.45f, 1.65f); // 8^2 / (2 x 20) = 1.6
        Assert.Equal(ground, w.Position.Y, 1);
    }

    [Fact]
    public void With_keyboard_and_mouse_the_sticks_are_hidden_on_the_first_frame_and_ignored()
    {
        using var host = WalkerHost();
        var w = Build(host);
        host.Frame();
        Assert.False(w.Controller.joystickMoveFPS!.Object.ActiveSelf);
        Assert.False(w.Controller.joystickRotateFPS!.Object.ActiveSelf);
        // The hidden stick is pushed forward while the axis asks for sideways, so a zero forward
        // input shows that the stick was not read.
        w.Controller.joystickMoveFPS.joystickVertical = 1;
        host.Input.SetAxis("Horizontal", 1);
        host.Frame();
        Assert.Equal(0f, w.Controller.moveInputMSForward);
        Assert.Equal(1f, w.Controller.moveInputMSSide);
    }

    [Fact]
    public void With_touch_controls_the_sticks_are_shown_and_drive_the_walker()
    {
        using var host = WalkerHost(scheme: ControlScheme.mobileButton);
        var w = Build(host);
        Settle(host, w);
        Assert.True(w.Controller.joystickMoveFPS!.Object.ActiveSelf);
        Assert.True(w.Controller.joystickRotateFPS!.Object.ActiveSelf);

        host.Input.KeyDown(Key.W); // the keyboard does nothing here
        // A full deflection turns by the look speed once a frame, hence a yaw of 5 after one
        // frame.
        w.Controller.joystickRotateFPS.joystickHorizontal = 1;
        host.Frame();
        Assert.Equal(0f, w.Controller.moveInputMSForward);
        Assert.Equal(5f, w.Controller.rotationX);

        // A drag on the movement stick walks.
        var move = w.Controller.joystickMoveFPS;
        // Screen Y grows downwards, so dragging 500 up means forward, and a distance that long is
        // cut to a full deflection of 1. The pointer is not released, because the walker must keep
        // moving during the frames below.
        host.DragTo(move, host.CentreOf(move) - new Vector2(0, 500), frames: 1, pointer: 3, release: false);
        Assert.Equal(1f, w.Controller.moveInputMSForward, 4);
        var start = w.Position;
        host.RunFrames(10);
        // Ten frames are 0.2 seconds, so full speed covers about 2 units; 1.5 leaves room for a
        // slower start.
        Assert.True(Vector3.Distance(start, w.Position) > 1.5f);
    }
}
