/*
 * Checks the components that turn a view, a light or a player from mouse, keys and touch. Each
 * test builds a bare scene, feeds input through the headless host and compares angles after a
 * known number of frames, so the expected turns come from speed times elapsed time. The touch test
 * instead calls the look areas' drag methods directly, and there the order of BeginDrag, value
 * changes and EndDrag matters.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

public class LookTests
{
    [Fact]
    public void Rotate_turns_against_the_pointer_while_held_and_keeps_easing_after_release()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        rotate r = null!;
        host.Build(s =>
        {
            r = s.CreateObject("view").AddComponent<rotate>();
            r.speed = 2;
            r.friction = 0.5f;
            r.lerpSpeed = 5;
        });
        // Runs once before any axis is set, so the component starts from rest.
        host.Frame();
        host.Input.SetAxis("Mouse X", 10);
        host.Input.SetAxis("Mouse Y", 0);
        host.RunFrames(3); // not held: no input taken
        Assert.Equal(0f, r.xDeg);

        host.PressPrimary();
        host.RunFrames(3);
        // Each held frame takes off axis × speed × friction = 10 × 2 × 0.5 = 10 degrees, so three
        // frames give -30. The frame of the press itself counts.
        Assert.Equal(-30f, r.xDeg);
        host.ReleasePrimary();
        // Cleared before the next frame, so the turning that follows can come only from easing
        // towards toRotation, not from new input.
        host.Input.ClearAxis("Mouse X");
        var before = MathUtil.Angle(r.Transform.Rotation, r.toRotation);
        host.RunFrames(5);
        Assert.Equal(-30f, r.xDeg);
        var after = MathUtil.Angle(r.Transform.Rotation, r.toRotation);
        // The target stays at -30 while the view closes in on it. Closing lerpSpeed × dt = 0.1 of
        // the gap per frame would leave about 0.59 of it after five frames, under the 0.7 allowed.
        Assert.True(after < before * 0.7f, $"still easing: {before} -> {after}");
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 25f)]
    [InlineData(0, 25f)]
    public void Movingmobile_clears_roll_only_under_exactly_one_finger(int fingers, float roll)
    {
        using var host = new HeadlessHost();
        movingmobile m = null!;
        host.Build(s => m = s.CreateObject("view").AddComponent<movingmobile>());
        // All three angles are non-zero, so the test also shows that pitch and yaw are kept when
        // roll is cleared.
        m.Transform.EulerAngles = new Vector3(10, 20, 25);
        for (var i = 0; i < fingers; i++) host.Input.TouchDown(i, new Vector2(100 * i, 100));
        host.Frame();
        Assert.Equal(roll, m.Transform.EulerAngles.Z, 3);
        Assert.Equal(10f, m.Transform.EulerAngles.X, 3);
        Assert.Equal(20f, m.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(new[] { Key.Left }, 100f)]
    [InlineData(new[] { Key.Right }, -100f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f)]
    public void The_arrow_keys_turn_a_light_100_degrees_a_second(Key[] keys, float degrees)
    {
        using var host = new HeadlessHost(dt: 0.02f);
        PointLight p = null!;
        host.Build(s => p = s.CreateObject("light").AddComponent<PointLight>());
        host.Frame();
        foreach (var k in keys) host.Input.KeyDown(k);
        host.RunFrames(25); // half a second
        // DeltaAngle brings the yaw into a signed range, so a right turn reads as -50 and not as
        // 310.
        var yaw = MathUtil.DeltaAngle(0, p.Transform.EulerAngles.Y);
        Assert.Equal(degrees / 2, yaw, 2);
    }

    [Fact]
    public void The_touch_look_controller_walks_by_the_left_area_and_turns_by_the_right_one()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        PlayerMoveController c = null!;
        SimpleTouchController1testtouch left = null!, right = null!;
        // Stored before the scene is built, because the controller picks its look speed up from
        // the preferences as it starts; the first assertion below confirms it.
        host.Engine.Prefs.SetFloat(StoredKeys.SensitivityFloat, 40);
        host.Build(s =>
        {
            var canvas = Canvas.Create(s);
            // Makes a 50 by 50 touch area that serves as its own joystickArea.
            SimpleTouchController1testtouch Area(string name)
            {
                var r = UiBuild.Rect(canvas.Transform, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
                var a = r.Object.AddComponent<SimpleTouchController1testtouch>();
                a.joystickArea = r;
                return a;
            }
            left = Area("left");
            right = Area("right");
            var body = s.CreateObject("player");
            var pb = body.AddComponent<PhysicsBody>();
            pb.UseGravity = false;
            body.AddComponent<SphereCollider>();
            c = body.AddComponent<PlayerMoveController>();
            c.leftController = left;
            c.rightController = right;
        });
        host.Frame();
        Assert.Equal(40f, c.speedContinuousLook);

        left.BeginDrag();
        left.OnValueChanged(new Vector2(0.5f, 0)); // full forward
        right.BeginDrag();
        right.OnValueChanged(new Vector2(0, 0.5f)); // full right
        // One second at 40 degrees a second.
        host.RunFrames(50);
        Assert.Equal(40f, MathUtil.DeltaAngle(0, c.Transform.EulerAngles.Y), 0);
        // Straight-line distance from the start. The player turns as it walks, so its path is an
        // arc, though over 40° the chord is only about 2% shorter.
        Assert.True(c.Transform.Position.Length() > 4f && c.Transform.Position.Length() < 5.1f);

        // Progressive mode turns by how far the look area moves between notifications.
        c.ContinuousRightController = false;
        // Ending and restarting the drag puts the last movement back to (0, 0), the base for the
        // first difference below.
        right.EndDrag();
        right.BeginDrag();
        var yaw = c.Transform.EulerAngles.Y;
        host.Frame();
        right.OnValueChanged(new Vector2(0.5f, 0.5f)); // movement (0, 0): no turn from (0, 0)
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 3);
        // A value of 0.5 is the centre of an axis and 0 its full deflection of 1, so 0.4 gives
        // (0.5 - 0.4) × 2 = 0.2. The expected turn is 0.2 × 0.02 × 3000 = 12 degrees, applied
        // within the notification itself, with no frame run in between.
        right.OnValueChanged(new Vector2(0.4f, 0.5f)); // movement x 0.2
        Assert.Equal(yaw + 0.2f * 0.02f * 3000f, c.Transform.EulerAngles.Y, 1);
    }
}
