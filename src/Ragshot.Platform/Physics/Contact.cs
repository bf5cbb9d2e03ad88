using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// What a contact-begin handler learns about the other party of a new touch. A value: the engine
/// makes one per touch without allocating, and a handler may keep a copy.
/// </summary>
public readonly struct Contact
{
    /// <summary>The other party: the object of its body, else the object of its collider.</summary>
    public SceneObject Other { get; init; }
    public Collider OtherCollider { get; init; }
    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? OtherBody { get; init; }
    /// <summary>The collider of this side.</summary>
    public Collider ThisCollider { get; init; }
    /// <summary>World-space contact points (at least one).</summary>
    public ContactPoints Points { get; init; }
    /// <summary>Contact normal, pointing from the other party towards this side.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Linear velocity of this side minus that of the other, just before they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>Up to four contact points, held inline.</summary>
public readonly struct ContactPoints : IReadOnlyList<Vector3>
{
    private readonly Vector3 _p0, _p1, _p2, _p3;

    public ContactPoints(int count, Vector3 p0, Vector3 p1 = default, Vector3 p2 = default, Vector3 p3 = default)
    {
        Count = Math.Clamp(count, 0, 4);
        (_p0, _p1, _p2, _p3) = (p0, p1, p2, p3);
    }

    public int Count { get; }

    public Vector3 this[int index] => (uint)index >= (uint)Count ? throw new ArgumentOutOfRangeException(nameof(index)) : index switch
    {
        0 => _p0,
        1 => _p1,
        2 => _p2,
        _ => _p3,
    };

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Vector3> IEnumerable<Vector3>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(ContactPoints points) : IEnumerator<Vector3>
    {
        private int _i = -1;
        public readonly Vector3 Current => points[_i];
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < points.Count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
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
