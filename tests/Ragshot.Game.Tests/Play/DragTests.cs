/*
 * Checks the rigidbody dragger end to end in a headless scene: a press must pick the dynamic body
 * under the pointer, hold it on a spring joint and let it go on release. Build sets up the scene
 * and runs one frame, and the tests then drive it through Rig.Press and Rig.Release, each of which
 * changes the button and steps one frame so the component sees the change. Results are read from
 * springJoint, the box and the number of dragger objects. Rig is not disposable, so each test
 * disposes its host through the discarded using variable.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>
/// The camera at the origin looking along +z with the dragger on it, the cursor captured (so the
/// primary pointer is the right button at the crosshair), gravity off, and a 1-unit box whose near
/// face is 7 units away.
/// </summary>
public class DragTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The null! fields are filled by Build, so a Rig made any other way throws on first use.
        /// </summary>
        public HeadlessHost Host = null!;
        public Camera Camera = null!;
        public DragRigidbody Drag = null!;
        public PhysicsBody Box = null!;
        /// <summary>
        /// Counting by name over the whole scene shows both that no dragger exists before the first
        /// grab and that a later grab adds no second one.
        /// </summary>
        public int Draggers => Host.Scene.AllObjects().Count(o => o.Name == DragRigidbody.DraggerName);
        /// <summary>
        /// Valid only after a grab has succeeded, because springJoint is null until then.
        /// </summary>
        public SceneObject Dragger => Drag.springJoint!.Object;

        public void Press() { Host.PressPrimary(); Host.Frame(); }
        public void Release() { Host.ReleasePrimary(); Host.Frame(); }
    }

    private static Rig Build(bool kinematic = false)
    {
        var rig = new Rig { Host = new HeadlessHost(dt: TestScenes.PhysicsStep) };
        rig.Host.Engine.CursorVisible = false;
        rig.Host.Build(s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            rig.Camera = TestScenes.MainCamera(s);
            rig.Drag = rig.Camera.Object.AddComponent<DragRigidbody>();
            var box = s.CreateObject("box", new Vector3(0, 0, 7.5f));
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            rig.Box = box.AddComponent<PhysicsBody>();
            // Both values differ from the 10 and 5 a held body gets, so a release that failed to
            // restore them would show.
            rig.Box.Drag = 0.3f;
            rig.Box.AngularDrag = 0.07f;
            rig.Box.IsKinematic = kinematic;
        });
        rig.Host.Frame();
        return rig;
    }

    /// <summary>
    /// The 200 by 200 image covers the crosshair at the canvas centre, in front of the box. The
    /// second half hides it and presses again at the same spot, which proves that the control, and
    /// not a bad aim, stopped the first grab.
    /// </summary>
    [Fact]
    public void A_press_on_an_on_screen_control_grabs_nothing_behind_it()
    {
        var rig = Build();
        using var _ = rig.Host;
        var canvas = TestScenes.PixelCanvas(rig.Host.Scene, "controls");
        var pad = UiBuild.Image(canvas.Transform, "stick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.Gray);
        rig.Press();
        Assert.Null(rig.Drag.springJoint);

        // The button has to come up first, or the next Press would not be a new press.
        rig.Release();
        pad.Object.SetActive(false);
        rig.Press();
        Assert.Same(rig.Box, rig.Drag.springJoint!.ConnectedBody);
    }

    /// <summary>
    /// The joint outlives the release: springJoint stays set and only its ConnectedBody becomes
    /// null. So "nothing held" after a first grab is tested on ConnectedBody, and before it on
    /// springJoint itself.
    /// </summary>
    [Fact]
    public void Two_grabs_use_one_dragger_object()
    {
        var rig = Build();
        using var _ = rig.Host;
        Assert.Equal(0, rig.Draggers);
        rig.Press();
        rig.Release();
        rig.Press();
        Assert.Same(rig.Box, rig.Drag.springJoint!.ConnectedBody);
        rig.Release();
        Assert.Equal(1, rig.Draggers);
        Assert.Null(rig.Drag.springJoint.ConnectedBody);
    }

    [Fact]
    public void A_held_body_has_the_drag_values_and_gets_its_own_back_on_release()
    {
        var rig = Build();
        using var _ = rig.Host;
        rig.Press();
        Assert.Equal(10f, rig.Box.Drag);
        Assert.Equal(5f, rig.Box.AngularDrag);
        var joint = rig.Drag.springJoint!;
        Assert.Equal((50f, 5f, 0.2f), (joint.Spring, joint.Damper, joint.MaxDistance));
        Assert.Equal(Vector3.Zero, joint.Anchor);
        // Some frames pass while holding, so the values restored are those from before the grab
        // even after the drag has been running.
        rig.Host.RunFrames(5);
        rig.Release();
        Assert.Equal(0.3f, rig.Box.Drag);
        Assert.Equal(0.07f, rig.Box.AngularDrag);
    }

    [Fact]
    public void The_dragger_stays_at_the_grab_distance_along_the_pointer_ray_and_the_body_follows()
    {
        var rig = Build();
        using var _ = rig.Host;
        rig.Press();
        // The box centre is at z = 7.5 and its half size is 0.5, so the ray hits at z = 7, and
        // that distance is kept for the rest of the drag.
        Assert.Equal(new Vector3(0, 0, 7), rig.Dragger.Transform.Position);

        rig.Camera.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        // One frame is enough for the dragger, which is placed straight on the ray; the body needs
        // the longer run below because only the spring pulls it.
        rig.Host.Frame();
        var along = rig.Camera.Transform.Forward * 7;
        Assert.True(Vector3.Distance(along, rig.Dragger.Transform.Position) < 1e-4f);

        rig.Host.RunFrames(150);
        Assert.True(Vector3.Distance(along, rig.Dragger.Transform.Position) < 1e-4f);
        // The grab point (the near face's centre) is pulled to within the slack and some sag of the spring.
        var grabPoint = rig.Box.Transform.TransformPoint(new Vector3(0, 0, -0.5f));
        // The bound of 0.6 leaves 0.4 beyond the joint's MaxDistance of 0.2.
        Assert.True(Vector3.Distance(grabPoint, along) < 0.6f, $"grab point {grabPoint}, dragger {along}");
    }

    /// <summary>
    /// The dragger has to stop short of the wall because the spring would otherwise keep pulling
    /// the body against it. The wall is 1 wide and centred at x = 2.5, so its face is at x = 2; a
    /// ray turned 30° reaches x = 2 at 2 / sin 30° = 4.
    /// </summary>
    [Fact]
    public void A_drag_aimed_past_a_wall_stops_in_front_of_it_and_the_body_stays_out_of_it()
    {
        var rig = Build();
        using var _ = rig.Host;
        // A wall on the right whose face is 2 units from the camera; the box sits clear of it.
        var wall = rig.Host.Scene.CreateObject("wall", new Vector3(2.5f, 0, 5));
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        rig.Press();

        // Turned 30° right, the ray meets the wall 4 units out, short of the grab distance (7).
        rig.Camera.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        var deepestInWall = float.MinValue;
        for (var i = 0; i < 150; i++)
        {
            rig.Host.Frame();
            var reach = Vector3.Distance(rig.Camera.Transform.Position, rig.Dragger.Transform.Position);
            Assert.True(reach < 4f, $"the dragger is {reach:0.00} along the ray, behind the wall's face at 4");
            // Box centre plus its half width of 0.5, less the face at x = 2: negative while clear
            // of the wall, positive by the depth of overlap. The largest value of the run is kept,
            // so a brief dip into the wall counts too.
            deepestInWall = MathF.Max(deepestInWall, rig.Box.Position.X + 0.5f - 2f);
        }
        Assert.True(deepestInWall < 0.05f, $"the box went {deepestInWall:0.00} into the wall");
    }

    /// <summary>
    /// No dragger object may even be created for a kinematic body. The flag is then cleared on the
    /// same box, so the second press differs from the first in that alone.
    /// </summary>
    [Fact]
    public void A_kinematic_body_is_not_grabbed_until_it_is_made_physical()
    {
        var rig = Build(kinematic: true);
        using var _ = rig.Host;
        rig.Press();
        Assert.Equal(0, rig.Draggers);
        rig.Release();

        rig.Box.IsKinematic = false;
        rig.Press();
        Assert.Same(rig.Box, rig.Drag.springJoint!.ConnectedBody);
    }

    [Fact]
    public void A_press_on_nothing_or_on_a_static_collider_does_nothing()
    {
        var rig = Build();
        using var _ = rig.Host;
        // Facing +x leaves the box out of view, so the first press hits nothing. The wall is then
        // put at x = 5 on the same line; it has a collider but no PhysicsBody to connect to.
        rig.Camera.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        rig.Press();
        rig.Release();
        var wall = rig.Host.Scene.CreateObject("wall", new Vector3(5, 0, 0));
        wall.AddComponent<BoxCollider>().Size = Vector3.One;
        rig.Host.Frame();
        rig.Press();
        Assert.Equal(0, rig.Draggers);
        Assert.Equal(0, rig.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_body_destroyed_while_held_only_ends_the_drag()
    {
        var rig = Build();
        using var _ = rig.Host;
        rig.Press();
        rig.Host.Scene.Destroy(rig.Box.Object);
        // These frames run with the button still down, so the drag has to cope with its body being
        // gone before any release arrives.
        rig.Host.RunFrames(2);
        rig.Release();
        rig.Host.RunFrames(2);
        Assert.Null(rig.Drag.springJoint!.ConnectedBody);
        Assert.Equal(0, rig.Host.Log.ErrorCount);
    }
}
