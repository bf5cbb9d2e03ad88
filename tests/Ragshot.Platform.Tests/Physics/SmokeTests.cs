/*
 * Drops a box from height 3 onto a floor and checks that 150 frames later it sits between 0.45 and
 * 0.55, with no error logged.
 */
using System.Numerics;

namespace Ragshot.Platform.Tests.Physics;

public class BodyBasicsTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_rests_there()
    {
        using var host = PhysicsFixture.Host();
        PhysicsBody box = null!;
        host.Build(s =>
        {
            PhysicsFixture.Floor(s);
            box = PhysicsFixture.Box(s, "box", new Vector3(0, 3, 0));
        });
        host.RunFrames(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
