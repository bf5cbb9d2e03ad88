using System.Numerics;

namespace Ragshot.Platform;

/// <summary>What a contact-begin handler learns about the other party of a new touch.</summary>
public sealed class Contact
{
    /// <summary>The other party: the object of its body, else the object of its collider.</summary>
    public SceneObject Other { get; init; } = null!;
    public Collider OtherCollider { get; init; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? OtherBody { get; init; }
    /// <summary>The collider of this side.</summary>
    public Collider ThisCollider { get; init; } = null!;
    /// <summary>World-space contact points (at least one).</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();
    /// <summary>Contact normal, pointing from the other party towards this side.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Linear velocity of this side minus that of the other, just before they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RayHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The hit collider's body, or null when it is static.</summary>
    public PhysicsBody? Body;

    /// <summary>The hit object: the object of the collider's body, else the collider's own object.</summary>
    public readonly SceneObject Object => Body != null ? Body.Object : Collider.Object;
    public readonly Transform Transform => Object.Transform;
}
