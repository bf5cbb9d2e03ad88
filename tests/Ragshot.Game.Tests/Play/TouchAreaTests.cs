/*
 * Checks how the touch area turns a normalised drag value into a movement vector and when it
 * raises its two events. Area builds the component on a 100 by 100 rect in a headless host, then
 * each test calls BeginDrag, OnValueChanged and EndDrag by hand. Values count between BeginDrag
 * and EndDrag, so a test that expects movement must begin a drag first.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;
using static Ragshot.Game.Tests.Kit.PlayFixture;

namespace Ragshot.Game.Tests.Play;

public class TouchAreaTests
{
    private static SimpleTouchController1testtouch Area(Platform.Testing.HeadlessHost host)
    {
        SimpleTouchController1testtouch area = null!;
        host.Build(s =>
        {
            var c = TestScenes.PixelCanvas(s);
            var r = UiBuild.Rect(c.Transform, "area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            area = r.Object.AddComponent<SimpleTouchController1testtouch>();
            area.joystickArea = r;
        });
        host.Frame();
        return area;
    }

    /// <summary>
    /// Each axis is mapped as 1 - 2v, so the centre 0.5 gives 0 and the direction is reversed: 0.25
    /// gives 0.5 and 0.75 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, -1f)]
    [InlineData(1f, 0f, -1f, 1f)]
    [InlineData(0.25f, 0.75f, 0.5f, -0.5f)]
    public void A_normalised_value_maps_to_a_movement_vector(float vx, float vy, float mx, float my)
    {
        using var host = Host();
        var area = Area(host);
        var raised = new List<Vector2>();
        area.TouchEvent += v => raised.Add(v);
        area.BeginDrag();
        area.OnValueChanged(new Vector2(vx, vy));
        Assert.Equal(new Vector2(mx, my), area.GetTouchPosition);
        Assert.Equal(new[] { new Vector2(mx, my) }, raised);
    }

    /// <summary>
    /// The value (0, 0) would map to (1, 1) during a drag, so a zero vector here proves it was
    /// dropped.
    /// </summary>
    [Fact]
    public void Values_without_a_touch_are_ignored()
    {
        using var host = Host();
        var area = Area(host);
        var raised = 0;
        area.TouchEvent += _ => raised++;
        area.OnValueChanged(new Vector2(0, 0));
        Assert.Equal(Vector2.Zero, area.movementVector);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Begin_and_end_tell_the_state_and_end_recentres_while_fire_recentres_silently()
    {
        using var host = Host();
        var area = Area(host);
        var states = new List<bool>();
        area.TouchStateEvent += p => states.Add(p);

        area.BeginDrag();
        area.OnValueChanged(new Vector2(0, 0));
        area.joystickArea.AnchoredPosition = new Vector2(30, -20);
        // fire clears the vector and the stick's offset but leaves the touch present, so the
        // recorded states stay at the single true.
        area.fire();
        Assert.Equal(Vector2.Zero, area.movementVector);
        Assert.Equal(Vector2.Zero, area.joystickArea.AnchoredPosition);
        Assert.True(area.touchPresent);
        Assert.Equal(new[] { true }, states);

        area.OnValueChanged(new Vector2(1, 1));
        area.joystickArea.AnchoredPosition = new Vector2(30, -20);
        area.EndDrag();
        Assert.False(area.touchPresent);
        Assert.Equal(Vector2.Zero, area.movementVector);
        Assert.Equal(Vector2.Zero, area.joystickArea.AnchoredPosition);
        Assert.Equal(new[] { true, false }, states);

        // With the drag already over, buttonfire must not add a second false.
        area.buttonfire();
        Assert.Equal(new[] { true, false }, states);
    }

    /// <summary>
    /// TouchEvent and TouchStateEvent have no handlers here, so raising either without a null check
    /// would fail.
    /// </summary>
    [Fact]
    public void Notifications_without_subscribers_are_simply_not_raised()
    {
        using var host = Host();
        var area = Area(host);
        area.BeginDrag();
        area.OnValueChanged(new Vector2(0.2f, 0.9f));
        area.EndDrag();
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
