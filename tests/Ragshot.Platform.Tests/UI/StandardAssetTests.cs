/*
 * Checks the mouse look, crosshair and blur components in a headless host. Axis values are set on
 * host.Input and take effect in the frames that follow; they stay set until changed, so running
 * several frames keeps turning the view. The overlay tests read what UiSystem offers after a
 * frame: its draw list and its active blur.
 */
using System.Numerics;
using static Ragshot.Platform.Tests.UI.UiFixture;

namespace Ragshot.Platform.Tests.UI;

public class StandardAssetTests
{
    [Fact]
    public void Mouse_look_yaws_the_body_and_pitches_the_camera_within_limits()
    {
        using var host = Host();
        MouseLook body = null!, cam = null!;
        host.Build(s =>
        {
            var player = s.CreateObject("player");
            body = player.AddComponent<MouseLook>();
            body.Axes = MouseLookAxes.MouseX;
            body.SensitivityX = 2;
            var camera = s.CreateObject("camera", player.Transform);
            cam = camera.AddComponent<MouseLook>();
            cam.Axes = MouseLookAxes.MouseY;
            cam.SensitivityY = 10;
        });
        host.Frame();
        host.Input.SetAxis("Mouse X", 5);
        host.Input.SetAxis("Mouse Y", 1);
        host.Frame();
        // One frame turns by axis times sensitivity, with no frame time in it: 5 * 2 = 10 degrees
        // of yaw and 1 * 10 of pitch.
        Assert.Equal(10, body.Transform.EulerAngles.Y, 2);
        Assert.Equal(0, body.Transform.EulerAngles.X, 2);
        Assert.Equal(10, cam.Pitch, 3);
        // Looking up is a negative turn about x.
        Assert.True(cam.Transform.Forward.Y > 0);
        host.RunFrames(20);
        // Mouse Y is still 1, so twenty more frames ask for 210 degrees in all and the pitch stops
        // at its limit of 60.
        Assert.Equal(60, cam.Pitch, 3);

        host.Input.SetAxis("Mouse X", 0);
        cam.Enabled = false;
        host.Frame();
        Assert.Equal(60, cam.Pitch, 3);
    }

    [Fact]
    public void A_pitch_only_look_keeps_a_pitch_set_by_others_and_turns_from_it()
    {
        using var host = Host();
        MouseLook cam = null!;
        host.Build(s =>
        {
            cam = s.CreateObject("camera").AddComponent<MouseLook>();
            cam.Axes = MouseLookAxes.MouseY;
            cam.SensitivityY = 10;
        });
        host.Frame();
        cam.Transform.LocalEulerAngles = new Vector3(-20, 30, 0); // 20 up, turned 30
        host.RunFrames(3);
        // DeltaAngle brings the angle into a signed range, so -20 and 340 count as the same pitch.
        Assert.Equal(-20, MathUtil.DeltaAngle(0, cam.Transform.LocalEulerAngles.X), 3);

        host.Input.SetAxis("Mouse Y", 1);
        host.Frame();
        // Pitch is positive upwards, so the turn starts from the 20 set above and adds 10. A
        // component that went on from its own earlier pitch of 0 would give 10.
        Assert.Equal(30, cam.Pitch, 2);
        Assert.Equal(-30, MathUtil.DeltaAngle(0, cam.Transform.LocalEulerAngles.X), 2);
        Assert.Equal(30, cam.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Crosshair_and_blur_are_visible_to_the_renderer_only_while_enabled()
    {
        using var host = Host();
        CrosshairOverlay cross = null!;
        BlurEffect blur = null!;
        host.Build(s =>
        {
            var cam = s.CreateObject("camera");
            cross = cam.AddComponent<CrosshairOverlay>();
            blur = cam.AddComponent<BlurEffect>();
            blur.Enabled = false;
        });
        host.Frame();
        var ui = host.Scene.System<UiSystem>();
        Assert.Null(ui.ActiveBlur);
        Assert.Equal(4, ui.DrawList.Commands.Count(c => c.Kind == UiDrawKind.Line));
        Assert.All(ui.DrawList.Commands, c => Assert.True(Vector2.Distance(c.From, new Vector2(400, 300)) < 20));

        cross.Enabled = false;
        blur.Enabled = true;
        host.Frame();
        Assert.Same(blur, ui.ActiveBlur);
        // Both switches take effect within one frame, and the lines of the frame before must be
        // gone from the list.
        Assert.Empty(ui.DrawList.Commands);
    }
}
