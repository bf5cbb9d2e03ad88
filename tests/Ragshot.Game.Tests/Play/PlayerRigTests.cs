/*
 * Tests the player rig as one piece on a bare floor, with a floating crate ahead of it. Scene
 * builds the world under a control scheme and runs ten frames; each test then feeds keys, mouse,
 * axes or stick drags through the host and reads the walker, the camera, the menus or the drag
 * joint. The walker, the inert mouse looks and the pause menu act on the same objects, so the
 * tests also check that one part does not undo another's work.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>The whole player as a scene builds it: walking, looking, pausing and dragging together.</summary>
public class PlayerRigTests
{
    /// <summary>
    /// Hands ownership of the host to the caller. As a deconstructed tuple cannot be declared with
    /// using, the tests bind the host a second time to have it disposed.
    /// </summary>
    private static (HeadlessHost host, PlayerRig rig, PhysicsBody box) Scene(ControlScheme scheme = ControlScheme.windows)
    {
        var host = new HeadlessHost(GameBuild.CreateEmptyBuildList(), dt: TestScenes.PhysicsStep);
        // Set before the build, so the rig is created and started under the requested scheme.
        host.Engine.Service<ControlSettings>().Scheme = scheme;
        PlayerRig rig = null!;
        PhysicsBody box = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            rig = PlayerRig.Build(s, Vector3.Zero);
            var crate = s.CreateObject("crate", new Vector3(0, 2, 6));
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            box = crate.AddComponent<PhysicsBody>();
            // Without gravity the crate stays at its height in front of the player, where the
            // crosshair can grab it.
            box.UseGravity = false;
        });
        host.RunFrames(10);
        return (host, rig, box);
    }

    [Fact]
    public void Keyboard_and_mouse_walk_and_look_and_the_menus_find_what_they_switch()
    {
        var (host, rig, _) = Scene();
        using var _h = host;
        Assert.False(host.Engine.CursorVisible);
        Assert.False(rig.MoveStick.Object.ActiveSelf);
        Assert.Same(rig.Player, host.Scene.FindWithTag(Tags.Player));
        Assert.Same(rig.CameraObject, host.Scene.FindWithTag(Tags.MainCamera));

        host.Input.KeyDown(Key.W);
        host.Input.MouseMoveBy(new Vector2(500, 0)); // 0.1° a pixel at the default look speed: 50 degrees
        var start = rig.Player.Transform.Position;
        host.RunFrames(50);
        host.Input.KeyUp(Key.W);
        // 500 pixels at 0.1 degrees each give exactly 50.
        Assert.Equal(50f, rig.Walker.rotationX);
        Assert.Equal(Quaternion.Identity, rig.Player.Transform.Rotation); // the inert mouse looks leave the body alone
        Assert.True(Vector3.Distance(start, rig.Player.Transform.Position) > 8f);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_walker_pitches_the_camera_and_the_inert_looks_leave_it_there()
    {
        var (host, rig, _) = Scene();
        using var _h = host;
        host.Input.SetAxis("Mouse Y", 2); // 10 degrees up
        host.Frame();
        // The axis holds its value until it is set again, so it is zeroed after one frame;
        // otherwise the pitch would go on growing during the next 60.
        host.Input.SetAxis("Mouse Y", 0);
        host.RunFrames(60);
        Assert.Equal(10f, rig.Walker.rotationY);
        // Forward has length one, so its Y is the sine of the pitch: about 0.174 for 10 degrees,
        // which the arcsine turns back into 10.
        var up = MathF.Asin(rig.CameraObject.Transform.Forward.Y) * MathUtil.Rad2Deg;
        Assert.Equal(10f, up, 1);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.34f)] // a long first frame, clamped to a third of a second
    public void The_player_starts_on_the_floor_and_stays_on_it(float firstFrame)
    {
        // The step length applies from the very first frame, when a long step could carry the
        // player through the floor.
        using var host = new HeadlessHost(GameBuild.CreateEmptyBuildList(), dt: firstFrame);
        PlayerRig rig = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            rig = PlayerRig.Build(s, Vector3.Zero);
        });
        host.Frame();
        host.Dt = 0.02f;
        host.RunFrames(30);
        Assert.True(rig.Capsule.IsGrounded);
        // The player's origin rests about one unit above the height it was built at; falling
        // through or being pushed up would leave this range.
        Assert.InRange(rig.Player.Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void While_paused_the_player_neither_walks_nor_looks()
    {
        var (host, rig, _) = Scene();
        using var _h = host;
        host.Tap("Pause");
        Assert.True(rig.Pause.IsOpen);
        Assert.False(rig.Weapons.ActiveSelf);
        Assert.False(rig.Gui.ActiveSelf);

        var at = rig.Player.Transform.Position;
        host.Input.KeyDown(Key.W);
        host.Input.MouseMoveBy(new Vector2(100, 0));
        host.RunFrames(20);
        Assert.Equal(at, rig.Player.Transform.Position);
        // Let through, the 100 pixels would have turned the walker by 10 degrees.
        Assert.Equal(0f, rig.Walker.rotationX);

        // W is released before the menu closes, so the player does not start walking on the frame
        // that resumes play.
        host.Input.KeyUp(Key.W);
        host.Input.KeyDown(Key.P);
        host.Frame();
        Assert.False(rig.Pause.IsOpen);
        Assert.True(rig.Gui.ActiveSelf);
        Assert.False(rig.MoveStick.Object.ActiveSelf); // the sticks stay hidden under the shown gui
    }

    [Fact]
    public void The_right_button_grabs_the_body_at_the_crosshair()
    {
        var (host, rig, box) = Scene();
        using var _h = host;
        host.PressPrimary(); // the right button at the crosshair, the cursor being captured
        host.Frame();
        // The joint may not exist before a first grab, hence the null-conditional read.
        Assert.Same(box, rig.Drag.springJoint?.ConnectedBody);
        host.ReleasePrimary();
        host.Frame();
        // Letting go clears the connected body but keeps the joint object itself.
        Assert.Null(rig.Drag.springJoint!.ConnectedBody);
    }

    [Fact]
    public void With_touch_controls_the_sticks_show_and_the_cursor_is_free()
    {
        var (host, rig, _) = Scene(ControlScheme.mobileButton);
        using var _h = host;
        Assert.True(host.Engine.CursorVisible);
        Assert.True(rig.MoveStick.Object.ActiveInHierarchy);
        Assert.True(rig.LookStick.Object.ActiveInHierarchy);

        // The mouse drags the look stick like a finger.
        host.DragTo(rig.LookStick, host.CentreOf(rig.LookStick) + new Vector2(300, 0), frames: 1, release: false);
        // A pull of 300 pixels goes beyond the stick's reach, so the axis stops at its full value
        // of 1.
        Assert.Equal(1f, rig.LookStick.joystickHorizontal, 4);
        // One more frame lets the walker turn by the stick's new value.
        host.Frame();
        Assert.True(rig.Walker.rotationX > 0);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
