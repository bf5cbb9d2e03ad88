/*
 * Checks the on-screen stick: how a drag becomes an axis value and a knob position, and how the
 * stick returns to zero once let go. One builds a host holding a single stick, and Drag presses
 * and moves pointer 1 without lifting it. A test then reads the stick directly, or releases, hides
 * or deselects it and steps frames. The expected numbers rest on a stick 200 units wide and, for
 * the return, on 60 frames per second.
 */
using System.Numerics;
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.PlayFixture;

namespace Ragshot.Game.Tests.Play;

public class StickTests
{
    /// <summary>A host with one stick (centred at (150, 150)), after its first frame.</summary>
    private static (Platform.Testing.HeadlessHost host, JoystickFree1 stick) One(float sensitivity = 1f)
    {
        var host = Host();
        JoystickFree1 stick = null!;
        host.Build(s => stick = Stick(s, sensitivity));
        host.Frame();
        // The caller takes ownership of the host and must dispose it, hence the `using var _ =
        // host` in the tests.
        return (host, stick);
    }

    /// <summary>A finger pressed at (from) and dragged to (to), offsets from the stick's pivot with y up, one frame each; still held.</summary>
    private static void Drag(Platform.Testing.HeadlessHost host, JoystickFree1 stick, Vector2 from, Vector2 to)
    {
        var pivot = host.CentreOf(stick);
        // Screen y grows downwards, so y is negated. With the pivot at (150, 150), an offset of
        // (600, 800) becomes the screen point (750, -650).
        host.DragTo(pivot + new Vector2(from.X, -from.Y), pivot + new Vector2(to.X, -to.Y), frames: 1, pointer: 1, release: false);
    }

    [Fact]
    public void A_drag_far_outside_gives_magnitude_one_in_the_pointer_direction_with_the_knob_at_half_the_larger_side()
    {
        var (host, stick) = One();
        using var _ = host;

        Drag(host, stick, new Vector2(0, 0), new Vector2(600, 800)); // direction (0.6, 0.8), far outside

        Assert.True(stick.IsDragging);
        Assert.Equal(1f, stick.Axis.Length(), 5);
        Assert.Equal(0.6f, stick.joystickHorizontal, 5);
        Assert.Equal(0.8f, stick.joystickVertical, 5);
        var knob = stick._joystickGraphic!.Transform.LocalPosition;
        // The direction (0.6, 0.8) times 100, half of the 200-unit side.
        Assert.Equal(60f, knob.X, 3);
        Assert.Equal(80f, knob.Y, 3);
        Assert.Equal(0f, knob.Z);
        Assert.Equal(stick.Object, host.Scene.System<EventSystem>().SelectedObject);
    }

    [Fact]
    public void A_stick_hidden_while_dragged_springs_back_once_shown()
    {
        var (host, stick) = One();
        using var _ = host;
        Drag(host, stick, new Vector2(0, 0), new Vector2(600, 0));
        Assert.Equal(1f, stick.joystickHorizontal, 4);

        stick.Object.SetActive(false);
        host.Frame();
        // The finger lifts while the stick is inactive, so the return must not depend on the stick
        // being active at the release.
        host.Release(1);
        host.Frame();
        stick.Object.SetActive(true);
        host.RunFrames(30);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Axis);
        Assert.Equal(0f, stick.joystickHorizontal);
    }

    [Theory]
    [InlineData(0.5f, 100f, 0f, 1f, 0f)]   // half the width from the pivot at sensitivity 0.5: full right
    [InlineData(0.5f, 0f, -50f, 0f, -0.5f)]
    [InlineData(1f, 50f, 50f, 0.25f, 0.25f)] // no dead zone while dragging
    [InlineData(2f, -100f, 0f, -0.25f, 0f)]
    public void While_dragging_the_offset_is_divided_by_size_times_sensitivity(float sensitivity, float dx, float dy, float x, float y)
    {
        var (host, stick) = One(sensitivity);
        using var _ = host;
        // The press at (20, 20) must not count: the value is measured from the pivot. A drag to
        // (50, 50) gives 50 / (200 × 1) = 0.25, where measuring from the press would give 0.15.
        Drag(host, stick, new Vector2(20, 20), new Vector2(dx, dy));
        Assert.Equal(x, stick.joystickHorizontal, 4);
        Assert.Equal(y, stick.joystickVertical, 4);
    }

    [Fact]
    public void After_release_the_value_shrinks_every_frame_and_snaps_to_exactly_zero()
    {
        var (host, stick) = One();
        using var _ = host;
        Drag(host, stick, new Vector2(0, 0), new Vector2(1000, 0));
        Assert.Equal(1f, stick.joystickHorizontal, 5);

        host.Release(1);
        var seen = new List<float>();
        // The limit of 10 makes a stick that never returns fail the checks below instead of
        // looping forever.
        for (var i = 0; i < 10 && stick.Axis != Vector2.Zero; i++)
        {
            host.Frame();
            seen.Add(stick.joystickHorizontal);
        }

        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Axis);
        Assert.Equal(0f, stick.joystickHorizontal);
        Assert.Equal(0f, stick.joystickVertical);
        // (1 - 25/60) per frame: 0.583, 0.340, then 0.198 whose square is under 0.1, so zero.
        Assert.Equal(3, seen.Count);
        Assert.Equal(1f - 25f / 60f, seen[0], 4);
        // The second value squared is about 0.116, just above the 0.1 limit, so it must not have
        // snapped yet.
        Assert.True(seen[1] * seen[1] > 0.1f && seen[1] < seen[0]);
        Assert.Equal(Vector2.Zero, new Vector2(stick._joystickGraphic!.Transform.LocalPosition.X, stick._joystickGraphic.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_released_stick_goes_to_the_centre_at_slow_frame_rates_instead_of_flipping_sides()
    {
        var (host, stick) = One();
        using var _ = host;
        stick.SetAxis(new Vector2(0, 1));
        // At 0.1 s a frame the factor would be 1 - 25 × 0.1 = -1.5, throwing the stick past the
        // centre. It has to stop at zero within this one frame.
        host.Dt = 0.1f;
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Axis);
    }

    [Fact]
    public void OnDeselect_lets_go_so_the_stick_returns()
    {
        var (host, stick) = One();
        using var _ = host;
        Drag(host, stick, new Vector2(0, 0), new Vector2(0, 1000));
        // The finger is still down, as Drag does not release it, so only the deselection can start
        // the return.
        stick.OnDeselect();
        host.RunUntil(() => stick.Axis == Vector2.Zero, 10, "the stick returns once deselected");
    }
}
