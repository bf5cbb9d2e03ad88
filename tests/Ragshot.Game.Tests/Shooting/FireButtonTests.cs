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
