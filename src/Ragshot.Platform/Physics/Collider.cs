using System.Numerics;

namespace Ragshot.Platform;

// Placeholder shapes of the physics layer; the Jitter2-backed implementation fills these in.

public sealed class PhysicsMaterial
{
    public float StaticFriction { get; set; } = 0.6f;
    public float DynamicFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public PhysicsMaterial? Material { get; set; }
}

/// <summary>What a contact-begin handler learns about the other party.</summary>
public sealed class Contact
{
    public SceneObject Other { get; init; } = null!;
    public Collider OtherCollider { get; init; } = null!;
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();
    public Vector3 RelativeVelocity { get; init; }
}
