/*
 * Checks how a physics body on an animated bone behaves while a clip drives it and after the clip
 * player is switched off. Rig builds a creature whose shoulder is swung by a one second clip, with
 * the arm and its kinematic body hanging one unit below. The first test compares body and bone a
 * frame apart; the second hands the body over to gravity.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Animation;

public class AnimatedBodiesTests
{
    // An arm bone that swings forward and back, carrying a kinematic body like a ragdoll part.
    private static (ClipPlayer player, Transform arm, PhysicsBody body) Rig(HeadlessHost host)
    {
        ClipPlayer player = null!;
        Transform arm = null!;
        PhysicsBody body = null!;
        host.Build(scene =>
        {
            TestScenes.Floor(scene, size: 20);
            var o = scene.CreateObject("creature");
            var shoulder = scene.CreateObject("shoulder", new Vector3(0, 3, 0), o.Transform);
            arm = scene.CreateObject("arm", new Vector3(0, -1, 0), shoulder.Transform).Transform;
            body = arm.Object.AddComponent<PhysicsBody>();
            body.IsKinematic = true;
            arm.Object.AddComponent<SphereCollider>().Radius = 0.2f;
            var swing = new AnimationClip("swing", 1f);
            // Keys are time, then degrees about X, Y and Z. At 60 degrees the arm, one unit below,
            // is sin 60 = 0.87 off in Z, well past the 0.3 the test asks for.
            swing.Bone("shoulder").Euler(0, -60, 0, 0).Euler(0.5f, 60, 0, 0).Euler(1, -60, 0, 0);
            player = o.AddComponent<ClipPlayer>();
            player.AddClip(swing);
        });
        return (player, arm, body);
    }

    [Fact]
    public void Kinematic_bodies_on_bones_follow_the_animation()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var (_, arm, body) = Rig(host);
        host.RunFrames(3); // near the front of the swing
        Assert.True(MathF.Abs(arm.Position.Z) > 0.3f, $"the arm swings: {arm.Position}");
        host.Frame();
        // The body is where the bone was posed at the last step (it follows at the next fixed step).
        var posed = arm.Position;
        host.Frame();
        Assert.True(Vector3.Distance(body.Position, posed) < 0.1f, $"body {body.Position}, bone {posed}");
    }

    [Fact]
    public void With_the_player_off_the_bodies_are_left_to_physics()
    {
        using var host = new HeadlessHost(dt: 0.02f);
        var (player, arm, body) = Rig(host);
        host.RunFrames(10);
        // Both switches are needed: an enabled player would go on posing the bone, and a kinematic
        // body does not fall.
        player.Enabled = false;
        body.IsKinematic = false;
        var start = arm.Position.Y;
        host.RunFrames(30);
        // Measures the bone and not the body, so the body must carry its transform along.
        Assert.True(arm.Position.Y < start - 1f, $"the part falls: {start} -> {arm.Position.Y}");
    }
}
