/*
 * Ties Jitter shapes to the colliders they stand for. Each class passes its geometry to a Jitter
 * base shape and carries the collider and trigger flag, so sweep filters and overlap tests can
 * cast a tree proxy to IColliderShape and read both.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

/// <summary>A Jitter shape that knows its collider, so hits and pairs map back without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>
    /// Fixed at construction, so a shape keeps its old flag when the collider's own IsTrigger
    /// changes.
    /// </summary>
    bool IsTrigger { get; }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size, bool trigger) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    public bool IsTrigger { get; } = trigger;
}

internal sealed class ColliderSphereShape(Collider collider, float radius, bool trigger) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public bool IsTrigger { get; } = trigger;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length, bool trigger) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public bool IsTrigger { get; } = trigger;
}

/// <summary>
/// Carries the collider itself, so the wrapped shape need not.
/// </summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation, bool trigger)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
    public bool IsTrigger { get; } = trigger;
}
