using Ragshot.Platform;
using System.Numerics;
using static Ragshot.Game.Tests.Shooting.ShootingFixture;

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

        host.Input.TouchDown(4, ButtonCentre);
        host.Frame();
        Assert.True(button.CanFire());
        Assert.Equal(4, button.pointerID);

        host.Input.TouchDown(9, ButtonCentre + new Vector2(30, 10));
        host.Frame();
        Assert.Equal(4, button.pointerID);

        host.Input.TouchUp(9);
        host.Frame();
        Assert.True(button.CanFire());
        Assert.True(button.touched);

        host.Input.TouchUp(4);
        host.Frame();
        Assert.False(button.CanFire());
        Assert.False(button.touched);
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
        host.Input.TouchDown(3, ButtonCentre);
        host.Frame();
        Assert.True(button.CanFire());

        if (hideParent) gui.SetActive(false);
        else button.Enabled = false;
        host.Frame();
        Assert.False(button.CanFire());
        if (!showWhileHeld) host.Input.TouchUp(3);
        host.Frame();
        if (hideParent) gui.SetActive(true);
        else button.Enabled = true;
        host.RunFrames(2);
        Assert.False(button.CanFire());
        Assert.False(button.touched);

        // The next press works as ever.
        host.Input.TouchUp(3);
        host.Frame();
        host.Input.TouchDown(5, ButtonCentre);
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
        host.Input.TouchDown(1, new Vector2(20, 20));
        host.RunFrames(2);
        Assert.False(button.CanFire());
    }
}
