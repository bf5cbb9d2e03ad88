/*
 * Drives the on-screen fire button with simulated fingers on a headless host and checks which
 * finger holds it. The finger that lands first owns the button until it lifts or until the button
 * is hidden or disabled, and other fingers change nothing. A press or release is followed by a
 * frame before CanFire(), touched or pointerID is read. The tests build and dispose their own
 * host, so no touch carries over between them.
 */
using Ragshot.Platform;
using System.Numerics;
using static Ragshot.Game.Tests.Kit.ShootingFixture;

namespace Ragshot.Game.Tests.Shooting;

public class FireButtonTests
{
    [Fact]
    public void Second_finger_neither_takes_over_nor_releases_the_button()
    {
        using var host = Host();
        butoonfire button = null!;
        host.Build(s => button = FireButton(Canvas(s)));
        host.Frame();
        Assert.False(button.CanFire());

        host.Press(button, pointer: 4);
        host.Frame();
        Assert.True(button.CanFire());
        Assert.Equal(4, button.pointerID);

        // Finger 9 lands while finger 4 still holds. If it took over pointerID, lifting it would
        // end the fire that finger 4 is holding.
        host.PressAt(host.CentreOf(button) + new Vector2(30, 10), pointer: 9);
        host.Frame();
        Assert.Equal(4, button.pointerID);

        host.Release(pointer: 9);
        host.Frame();
        Assert.True(button.CanFire());
        Assert.True(button.touched);

        host.Release(pointer: 4);
        host.Frame();
        Assert.False(button.CanFire());
        Assert.False(button.touched);
        // pointerID keeps the last owner after the release, so it does not tell whether the button
        // is held; touched and CanFire() do.
        Assert.Equal(4, button.pointerID);
    }

    [Theory]
    [InlineData(true, false)]  // hidden with its parent, released while hidden
    [InlineData(true, true)]   // hidden and shown again while still held
    [InlineData(false, false)] // the component switched off
    public void A_button_hidden_or_disabled_while_held_lets_go(bool hideParent, bool showWhileHeld)
    {
        using var host = Host();
        butoonfire button = null!;
        SceneObject gui = null!;
        host.Build(s =>
        {
            var canvas = Canvas(s);
            gui = s.CreateObject("gui", canvas.Transform);
            gui.AddComponent<UiRect>().Stretch();
            button = FireButton(Canvas(s));
            button.Transform.SetParent(gui.Transform, false);
        });
        host.Press(button, pointer: 3);
        host.Frame();
        Assert.True(button.CanFire());

        if (hideParent) gui.SetActive(false);
        else button.Enabled = false;
        host.Frame();
        Assert.False(button.CanFire());
        // With showWhileHeld, finger 3 is still down when the button comes back. The old hold must
        // not resume; only a new press may fire.
        if (!showWhileHeld) host.Release(pointer: 3);
        host.Frame();
        if (hideParent) gui.SetActive(true);
        else button.Enabled = true;
        host.RunFrames(2);
        Assert.False(button.CanFire());
        Assert.False(button.touched);

        // The next press works as ever.
        host.Release(pointer: 3);
        host.Frame();
        host.Press(button, pointer: 5);
        host.Frame();
        Assert.True(button.CanFire());
        Assert.Equal(5, button.pointerID);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Press_off_the_button_does_nothing()
    {
        using var host = Host();
        butoonfire button = null!;
        host.Build(s => button = FireButton(Canvas(s)));
        host.PressAt(new Vector2(20, 20), pointer: 1); // a corner, far from the button
        host.RunFrames(2);
        Assert.False(button.CanFire());
    }
}
