using System.Numerics;

namespace Ragshot.Platform;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule that game code moves by a vector: it stops at walls and slides along them, climbs small
/// steps, reports standing on ground after each move and pushes loose bodies it walks into. It is a
/// collider of its own (ray casts hit it) carried by a kinematic body.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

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

    /// <summary>Highest step climbed without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest ground, degrees from level, that counts as standing.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Gap kept to surfaces.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags Flags { get; private set; }
    /// <summary>Velocity of the latest move (distance moved divided by the frame time).</summary>
    public Vector3 Velocity { get; private set; }

    internal override ShapeDesc Describe(Vector3 lossyScale) => PhysicsMath.Capsule(_radius, _height, CapsuleDirection.Y, Center, lossyScale);

    /// <summary>
    /// Puts the capsule's object at the pose at once. Setting the transform alone would sweep the
    /// capsule there over the next step, shoving whatever lay on the way.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsMath.CheckFinite(this, position, nameof(Teleport)) || !PhysicsMath.CheckFinite(this, rotation, nameof(Teleport))) return;
        Transform.Position = position;
        Transform.Rotation = Quaternion.Normalize(rotation);
        if (Host?.Rb is not { } rb) return;
        var p = Host.Transform.Position;
        var r = Host.Transform.Rotation;
        rb.Position = PhysicsMath.ToJ(p + Vector3.Transform(Host.ComLocal, r));
        rb.Orientation = PhysicsMath.ToJ(r);
        rb.Velocity = PhysicsMath.ToJ(Vector3.Zero);
        rb.AngularVelocity = PhysicsMath.ToJ(Vector3.Zero);
        Host.PrevPos = Host.CurPos = p;
        Host.PrevRot = Host.CurRot = r;
    }

    /// <summary>Moves by the vector with collisions and returns where it was blocked.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!PhysicsMath.CheckFinite(this, motion, nameof(Move))) return Flags;
        var physics = Scene.Physics();
        var start = Transform.Position;
        var flags = physics.MoveCapsule(this, motion, out var grounded);
        Flags = flags;
        IsGrounded = grounded;
        var dt = Engine.Time.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves by speed × frame time, with gravity applied; true when standing afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Engine.Time.DeltaTime;
        var g = Scene.Physics().Gravity;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + g * dt * dt);
        return IsGrounded;
    }
}
