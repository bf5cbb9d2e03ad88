using System.Numerics;

namespace Ragshot.Platform;

/// <summary>Surface values of a collider. Values read back exactly as set; the solver clamps its own copy.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial() { }

    public PhysicsMaterial(float staticFriction, float dynamicFriction, float bounciness = 0)
    {
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "Default";
    public float StaticFriction { get; set; } = 0.6f;
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness { get; set; }

    /// <summary>The friction coefficient handed to the solver (sliding friction, never negative).</summary>
    internal float SolverFriction => float.IsFinite(DynamicFriction) && DynamicFriction > 0 ? DynamicFriction : 0f;
    internal float SolverRestitution => float.IsFinite(Bounciness) ? Math.Clamp(Bounciness, 0f, 1f) : 0f;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="PhysicsBody"/> on its own object or
/// its nearest ancestor (several colliders make one compound body); with no body above it, it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;
    private PhysicsMaterial? _material;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>A disabled collider leaves the simulation and ray casts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The surface material; a default one (friction 0.6, no bounce) is made on first use.</summary>
    public PhysicsMaterial Material
    {
        get => _material ??= new PhysicsMaterial();
        set
        {
            _material = value;
            // Only the solver's friction changes: the shape stays, so touching pairs do not begin again.
            if (Host?.Rb != null) Host.ApplyMaterial();
        }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public PhysicsBody? Body => Host?.Body;

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds Bounds => PhysicsWorld.BoundsOf(this);

    public int Layer => Object.Layer;

    /// <summary>In the simulation: enabled, on an active object, not destroyed.</summary>
    public bool IsInSimulation => Shape != null;

    // ---- engine side ----
    internal int Id;
    internal BodyHost? Host;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal bool TriggerInShape;

    internal bool WantsSimulation => !IsDestroyed && _enabled && Object.ActiveInHierarchy;

    /// <summary>Volume and shape description in the object's local frame (unscaled axes).</summary>
    internal abstract ShapeDesc Describe(Vector3 lossyScale);

    internal void ShapeChanged()
    {
        if (Object == null || IsDestroyed) return;
        Scene.Physics().MarkDirty(this);
    }

    protected internal override void OnAttached() => Scene.Physics().Register(this);
    protected internal override void OnDetached() => Scene.Physics().Unregister(this);
    protected internal override void OnActiveChanged(bool active) => ShapeChanged();
}

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A primitive in collider-local terms: kind, sizes, local centre and local rotation.</summary>
internal struct ShapeDesc
{
    public ShapeKind Kind;
    public Vector3 BoxSize;
    public float Radius;
    /// <summary>Length of the capsule's cylindrical part (total height minus both caps).</summary>
    public float CylinderLength;
    public Vector3 LocalCenter;
    public Quaternion LocalRotation;

    public readonly float Volume => Kind switch
    {
        ShapeKind.Box => MathF.Max(BoxSize.X * BoxSize.Y * BoxSize.Z, 1e-9f),
        ShapeKind.Sphere => MathF.Max(4f / 3f * MathF.PI * Radius * Radius * Radius, 1e-9f),
        _ => MathF.Max(MathF.PI * Radius * Radius * CylinderLength + 4f / 3f * MathF.PI * Radius * Radius * Radius, 1e-9f),
    };
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override ShapeDesc Describe(Vector3 s) => new()
    {
        Kind = ShapeKind.Box,
        BoxSize = PhysicsMath.SafeSize(Vector3.Abs(_size * s)),
        LocalCenter = Center * s,
        LocalRotation = Quaternion.Identity,
    };
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override ShapeDesc Describe(Vector3 s) => new()
    {
        Kind = ShapeKind.Sphere,
        Radius = PhysicsMath.SafeLength(MathF.Abs(_radius) * PhysicsMath.MaxAbs(s)),
        LocalCenter = Center * s,
        LocalRotation = Quaternion.Identity,
    };
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; ShapeChanged(); }
    }

    internal override ShapeDesc Describe(Vector3 s) => PhysicsMath.Capsule(_radius, _height, _direction, Center, s);
}
