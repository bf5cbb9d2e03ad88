using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Hands an animated ragdoll to physics when a weapon touches it, and removes it five seconds later.
/// </summary>
public class rigidiebodieskinematics : Behaviour
{
    private const float RemovalDelay = 5.0f;

    public PhysicsBody[] enemy_rigidibodies = [];
    public SceneObject? spawn;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.Guns)) StartRoutine(wait());
    }

    private IEnumerator<Wait?> wait()
    {
        yield return Wait.RealSeconds(0);
        foreach (var body in enemy_rigidibodies) body.IsKinematic = false;
        Destroy(spawn!, RemovalDelay);
    }
}
