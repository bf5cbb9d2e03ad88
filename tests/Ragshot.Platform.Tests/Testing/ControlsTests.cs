/*
 * Tests the input helpers of HeadlessHost that work on controls rather than raw devices: Click,
 * Hold, Tap, DragTo and AimAt. Each test builds a small scene, makes the call and then checks what
 * the scene's own behaviours recorded or where the camera points. For AimAt there are two kinds of
 * look: LookRig splits yaw and pitch between a player and its camera, and EasedLook lags behind
 * its input.
 */
using System.Numerics;
using Ragshot.Platform.Testing;
using Ragshot.Platform.Tests.UI;

namespace Ragshot.Platform.Tests.Testing;

/// <summary>The host's control-level input works the real devices and lands where a player's would.</summary>
public class ControlsTests
{
    /// <summary>
    /// Downs and Ups count the edges of a button, Frames the frames in which a key is down. That
    /// tells one long press from several short ones.
    /// </summary>
    private sealed class Presses : Behaviour
    {
        public int Downs, Ups, Frames;
        protected override void OnUpdate()
        {
            if (Input.GetButtonDown("Jump")) Downs++;
            if (Input.GetButtonUp("Jump")) Ups++;
            if (Input.GetKey(Key.R)) Frames++;
        }
    }

    [Theory]
    [InlineData(HeadlessHost.Mouse)]
    [InlineData(3)]
    public void Click_presses_a_retained_button_at_its_centre_with_the_mouse_or_a_finger(int pointer)
    {
        using var host = UiFixture.Host();
        UiButton off = null!, on = null!;
        var clicks = new List<string>();
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            // The buttons sit a quarter and three quarters of the way across, so a click that
            // lands wrong hits nothing or adds the other name to the list.
            off = UiBuild.Button(c.Transform, "left", "", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(100, 60));
            on = UiBuild.Button(c.Transform, "right", "", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(100, 60));
            off.OnClick.AddListener(() => clicks.Add("left"));
            on.OnClick.AddListener(() => clicks.Add("right"));
        });
        host.Click(on, pointer);
        Assert.Equal(["right"], clicks);
        // Click is given the button's rectangle here instead of the button, and must reach the
        // same control.
        host.Click(off.UiRect!, pointer);
        Assert.Equal(["right", "left"], clicks);
    }

    [Fact]
    public void Click_by_label_finds_the_gui_button_on_a_scaled_virtual_screen_and_names_what_was_drawn_when_missing()
    {
        using var host = UiFixture.Host(); // 800x600: the GUI's virtual screen is larger than the window
        GuiButtons gui = null!;
        host.Build(s =>
        {
            gui = s.CreateObject("menu").AddComponent<GuiButtons>();
            gui.Buttons.Add(("Play", new Rect(100, 100, 200, 80)));
            gui.Buttons.Add(("Quit", new Rect(100, 300, 200, 80)));
        });
        // A label is looked up among the buttons of the last repaint, so one frame has to be drawn
        // before the first click.
        host.Frame();
        host.Click("Quit");
        Assert.Equal(["Quit"], gui.Clicks);
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Options"));
        Assert.Contains("no GUI button \"Options\" in the last repaint (drawn: \"Play\", \"Quit\")", e.Message);
    }

    [Fact]
    public void Hold_and_tap_press_once_for_the_frames_and_let_go()
    {
        using var host = new HeadlessHost();
        Presses p = null!;
        host.Build(s => p = s.CreateObject("p").AddComponent<Presses>());
        host.Hold("Jump", 5);
        // Both edges have been seen by the time Hold returns, so the release needs no further
        // frame from the caller.
        Assert.Equal((1, 1), (p.Downs, p.Ups));
        host.Tap("Jump");
        host.Hold(Key.R, 4);
        host.Tap(Key.R);
        // R was down for 4 frames in Hold and 1 in Tap, which makes 5; the frame of the release
        // does not count.
        Assert.Equal((2, 2, 5), (p.Downs, p.Ups, p.Frames));
    }

    [Fact]
    public void Drag_moves_a_held_pointer_from_a_control_to_another_in_steps()
    {
        using var host = UiFixture.Host();
        EventRecorder rec = null!;
        UiImage target = null!;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            rec = UiBuild.Image(c.Transform, "from", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Gray)
                .Object.AddComponent<EventRecorder>();
            target = UiBuild.Image(c.Transform, "to", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Gray);
        });
        host.DragTo(rec, target, frames: 4, pointer: 2);
        // Four frames give four drag events between begin and up. The number after each colon is
        // the pointer, which must stay the same throughout.
        Assert.Equal("down:2 begin:2 drag:2 drag:2 drag:2 drag:2 up:2 end:2", string.Join(" ", rec.Events));
        // The last step must land exactly on the target's centre, without rounding left over from
        // the steps before.
        Assert.Equal(host.CentreOf(target), rec.DragPositions[^1]);
    }

    /// <summary>
    /// Yaw turns the player and pitch turns the camera below it, so the view combines two
    /// transforms, each driven by its own axis. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Transform View) LookRig(float sensitivity)
    {
        var host = new HeadlessHost();
        Transform view = null!;
        host.Build(s =>
        {
            var player = s.CreateObject("player");
            var yaw = player.AddComponent<MouseLook>();
            yaw.Axes = MouseLookAxes.MouseX;
            yaw.SensitivityX = sensitivity;
            var cam = s.CreateObject("camera", player.Transform);
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            var pitch = cam.AddComponent<MouseLook>();
            pitch.Axes = MouseLookAxes.MouseY;
            pitch.SensitivityY = sensitivity;
            view = cam.Transform;
        });
        host.Engine.CursorVisible = false;
        host.Frame();
        return (host, view);
    }

    [Theory]
    [InlineData(15f, 10f, 3f, 2f)]    // ahead, right and up
    [InlineData(2f, -4f, -1f, -6f)]   // behind, left and down, with a slow mouse
    [InlineData(60f, 0f, 0f, -5f)]    // straight behind, with a fast one
    public void AimAt_turns_the_view_through_the_look_axes_onto_the_point(float sensitivity, float x, float y, float z)
    {
        var (host, view) = LookRig(sensitivity);
        using (host)
        {
            var point = new Vector3(x, y, z);
            var frames = host.AimAt(point);
            Assert.InRange(frames, 1, 120);
            // Rounding can push the dot product of two unit vectors just above 1, where Acos
            // returns NaN; Min prevents that.
            var angle = MathF.Acos(Math.Min(1, Vector3.Dot(view.Forward, Vector3.Normalize(point - view.Position)))) * MathUtil.Rad2Deg;
            Assert.True(angle <= 0.1f, $"{angle}° off");
            // The axes are let go: the view stays put.
            var before = view.Forward;
            host.RunFrames(5);
            // Exact equality is intended: an axis left even slightly off zero would go on turning
            // the view.
            Assert.Equal(before, view.Forward);
        }
    }

    /// <summary>A look of the walker's kind: 5 degrees a unit, the view easing after the input.</summary>
    private sealed class EasedLook : Behaviour
    {
        private float _yaw, _pitch;
        protected override void OnUpdate()
        {
            _yaw += Input.GetAxis("Mouse X") * 5;
            _pitch += Input.GetAxis("Mouse Y") * 5;
            var target = MathUtil.FromEuler(-_pitch, _yaw, 0);
            // Each frame covers only a part of the remaining angle, a fifth at 0.02 seconds a
            // frame. The view therefore keeps turning after the input has stopped.
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, Time.DeltaTime * 10);
        }
    }

    [Fact]
    public void AimAt_learns_a_look_that_eases_and_waits_for_it_to_come_to_rest()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Build(s =>
        {
            cam = TestScenes.MainCamera(s);
            cam.Object.AddComponent<EasedLook>();
        });
        var point = new Vector3(-6, 2, 3);
        var frames = host.AimAt(point);
        Assert.InRange(frames, 1, 150);
        var before = cam.Transform.Forward;
        host.RunFrames(10);
        // Measures how far the view moves by itself after AimAt has returned. Stopping as soon as
        // the view crossed the point, with easing still to come, would show up here.
        var drift = MathF.Acos(Math.Min(1, Vector3.Dot(before, cam.Transform.Forward))) * MathUtil.Rad2Deg;
        var off = MathF.Acos(Math.Min(1, Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(point - cam.Transform.Position)))) * MathUtil.Rad2Deg;
        Assert.True(drift < 0.05f && off <= 0.1f, $"drifted {drift}° after aiming, {off}° off");
    }

    [Fact]
    public void AimAt_a_point_the_look_cannot_reach_fails_saying_how_far_off_it_is()
    {
        var (host, _) = LookRig(15);
        using (host)
        {
            // Seen from the origin this point is about 89 degrees up, steeper than the rig can
            // pitch. AimAt has to give up after maxFrames and name the axis that fell short.
            var e = Assert.Throws<TimeoutException>(() => host.AimAt(new Vector3(0, 100, 1), maxFrames: 60));
            Assert.Contains("after 60 frames the view is still", e.Message);
            Assert.Contains("in pitch", e.Message);
        }
    }
}
