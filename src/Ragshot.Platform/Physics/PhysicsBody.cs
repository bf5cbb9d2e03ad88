using System.Numerics;
using Jitter2.Dynamics;

namespace Ragshot.Platform;

public enum ForceMode
{
    /// <summary>Continuous force in newtons: accumulated until the next step, integrated over it, divided by the mass.</summary>
    Force,
    /// <summary>Continuous acceleration: like <see cref="Force"/> but independent of the mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum (newton seconds), divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, independent of the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body on a scene object. Dynamic bodies move their transform; kinematic bodies follow it and
/// push dynamic ones. Colliders on the object and its descendants (down to the next body) shape it.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!PhysicsMath.CheckFinite(this, value, nameof(Mass))) return;
            _mass = MathF.Max(value, 1e-7f);
            Host?.ApplyMass();
        }
    }

    /// <summary>Linear drag: the velocity is scaled by 1 / (1 + drag × dt) each step; 0 = none.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!PhysicsMath.CheckFinite(this, value, nameof(Drag))) return;
            _drag = MathF.Max(0, value);
            Host?.ApplyDamping();
        }
    }

    /// <summary>Angular drag, same meaning as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!PhysicsMath.CheckFinite(this, value, nameof(AngularDrag))) return;
            _angularDrag = MathF.Max(0, value);
            Host?.ApplyDamping();
        }
    }

    /// <summary>
    /// A kinematic body follows its transform and is not moved by forces. Switching it off hands the
    /// body to the simulation at once, from its current pose and velocity.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Host?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Host?.Rb != null) Host.Rb.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Continuous collision: a fast body finds what it would pass through within a step (a limb
    /// shot into the floor stops at its surface). It adds collision work to every step the body is
    /// awake, so it is for small parts that a hit makes fast; a ragdoll's parts are swept only in
    /// the steps their ragdoll moves fast.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Host?.Rb != null) Host.Rb.EnableCcd = value;
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Host?.Rb != null ? PhysicsMath.ToN(Host.Rb.Velocity) : _velocity;
        set
        {
            if (!PhysicsMath.CheckFinite(this, value, nameof(Velocity))) return;
            _velocity = value;
            if (Host?.Rb != null)
            {
                Host.Rb.Velocity = PhysicsMath.ToJ(value);
                Host.World.LimitSpeed(Host.Rb);
                Host.Rb.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Host?.Rb != null ? PhysicsMath.ToN(Host.Rb.AngularVelocity) : _angularVelocity;
        set
        {
            if (!PhysicsMath.CheckFinite(this, value, nameof(AngularVelocity))) return;
            _angularVelocity = value;
            if (Host?.Rb != null)
            {
                Host.Rb.AngularVelocity = PhysicsMath.ToJ(value);
                Host.World.LimitSpeed(Host.Rb);
                Host.Rb.SetActivationState(true);
            }
        }
    }

    /// <summary>Centre of mass in the object's local frame (from the colliders' volumes).</summary>
    public Vector3 CenterOfMass => Host?.ComLocal ?? Vector3.Zero;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Host?.Rb != null
        ? PhysicsMath.ToN(Host.Rb.Position)
        : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>World position of the body's object as the simulation has it.</summary>
    public Vector3 Position => Host?.Rb != null ? Host.ObjectPosition() : Transform.Position;
    public Quaternion Rotation => Host?.Rb != null ? PhysicsMath.ToN(Host.Rb.Orientation) : Transform.Rotation;

    public bool IsSleeping => Host?.Rb != null && !Host.Rb.IsActive;

    public void WakeUp() => Host?.Rb?.SetActivationState(true);
    public void Sleep() => Host?.Rb?.SetActivationState(false);

    /// <summary>In the simulation: on an active object and not destroyed.</summary>
    public bool IsInSimulation => Host?.Rb != null;

    /// <summary>The colliders that make up this body.</summary>
    public IReadOnlyList<Collider> Colliders => (IReadOnlyList<Collider>?)Host?.Colliders ?? Array.Empty<Collider>();

    /// <summary>Adds a force through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.CheckFinite(this, force, nameof(AddForce))) return;
        Scene.Physics().AddForce(this, force, null, mode);
    }

    /// <summary>Adds a force at a world point; it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.CheckFinite(this, force, nameof(AddForceAtPosition)) || !PhysicsMath.CheckFinite(this, point, nameof(AddForceAtPosition))) return;
        Scene.Physics().AddForce(this, force, point, mode);
    }

    /// <summary>Adds a torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.CheckFinite(this, torque, nameof(AddTorque))) return;
        Scene.Physics().AddTorque(this, torque, mode);
    }

    /// <summary>Moves a kinematic body to the position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.CheckFinite(this, position, nameof(MovePosition))) return;
        HasMoveTarget = true;
        MoveTargetPosition = position;
        if (!HasMoveRotation) MoveTargetRotation = Rotation;
        if (!_isKinematic || Host?.Rb == null) Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.CheckFinite(this, rotation, nameof(MoveRotation))) return;
        rotation = Quaternion.Normalize(rotation);
        if (!HasMoveTarget) MoveTargetPosition = Position;
        HasMoveTarget = true;
        HasMoveRotation = true;
        MoveTargetRotation = rotation;
        if (!_isKinematic || Host?.Rb == null) Transform.Rotation = rotation;
    }

    /// <summary>
    /// Drawn where its transform is rather than where the simulation has it, while physics is held
    /// (a replay poses bodies without touching their state in the simulation). A step that runs
    /// meanwhile teleports the body to its transform as usual.
    /// </summary>
    public bool ShowsTransform { get; set; }

    /// <summary>
    /// The pose to draw between the last two steps: alpha 0 is the previous step, 1 the latest
    /// (pass <see cref="Time.FixedInterpolation"/>). Kinematic bodies and bodies that did not move in the latest step give their current pose.
    /// </summary>
    public void GetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        if (Host?.Rb == null || _isKinematic || ShowsTransform || Host.PoseStep != Host.World.StepCount)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(Host.PrevPos, Host.CurPos, alpha);
        rotation = Quaternion.Slerp(Host.PrevRot, Host.CurRot, alpha);
    }

    // ---- engine side ----
    internal BodyHost? Host;
    internal bool HasMoveTarget;
    internal bool HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;
    internal readonly List<PhysicsBody> JointNeighbours = new();
    internal readonly List<Component> Joints = new();

    protected internal override void OnAttached() => Scene.Physics().Register(this);
    protected internal override void OnDetached() => Scene.Physics().Unregister(this);
    protected internal override void OnActiveChanged(bool active) => Scene.Physics().MarkDirty(this);

    internal MotionType WantedMotion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
