using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What a scene holds, for --stats: its objects and its ragdolls.</summary>
public static class SceneCensus
{
    /// <summary>Every live object, children included.</summary>
    public static int Objects(Scene scene) => scene.Roots.Count;

    /// <summary>
    /// Ragdolls: each is counted by its root bone, a body that holds no joint itself while a child
    /// holds one to it. Lamps and gongs hang by a joint to a separate hook, so they do not count.
    /// </summary>
    public static int Ragdolls(Scene scene)
    {
        var count = 0;
        foreach (var body in scene.FindComponents<PhysicsBody>())
        {
            var obj = body.Object;
            if (obj.GetComponent<RagdollJoint>() != null) continue;
            foreach (var child in obj.Transform.Children)
            {
                if (child.Object.GetComponent<RagdollJoint>() is { } joint && joint.ConnectedBody == body)
                {
                    count++;
                    break;
                }
            }
        }
        return count;
    }
}
