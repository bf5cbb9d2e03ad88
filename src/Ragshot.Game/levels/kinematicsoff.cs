using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Declares a ragdoll's bodies and health for scenes that carry it; does nothing at run time.</summary>
public class kinematicsoff : Behaviour
{
    public PhysicsBody[] enemy_rigidibodies = [];
    public SceneObject? spawn;
    public int Currenthealth;
}
