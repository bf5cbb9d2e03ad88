using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ragshot.Platform;

/// <summary>
/// Pulls a connected body towards an anchor on this object's body with a spring and a damper, once
/// their distance exceeds <see cref="MaxDistance"/> (the slack). The connected body may be changed or
/// cleared at any time.
/// </summary>
public sealed class SpringJoint : Component
{
    private PhysicsBody? _connected;
    private readonly List<PhysicsBody> _carried = new();

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Anchor in the connected body's local space; set from <see cref="Anchor"/> when the body is connected, if <see cref="AutoConfigureConnectedAnchor"/>.</summary>
    public Vector3 ConnectedAnchor { get; set; }
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    public float Spring { get; set; } = 10f;
    public float Damper { get; set; } = 0.2f;
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }
    /// <summary>
    /// <see cref="Spring"/> and <see cref="Damper"/> count per kilogram of what the connected body
    /// carries (itself and every loose body joined to it by ragdoll joints), so one pull moves a
    /// crate and a whole ragdoll held by the hand alike.
    /// </summary>
    public bool ScaleWithMass { get; set; }

    /// <summary>The body pulled; null when none (or when it was destroyed).</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connected != null && !_connected.IsDestroyed ? _connected : null;
        set
        {
            _connected = value;
            if (value != null && !value.IsDestroyed && AutoConfigureConnectedAnchor)
                ConnectedAnchor = value.Transform.InverseTransformPoint(Transform.TransformPoint(Anchor));
            value?.WakeUp();
        }
    }

    protected internal override void OnAttached() => Scene.Physics().Register(this);
    protected internal override void OnDetached() => Scene.Physics().Unregister(this);

    internal void ApplyForces(float dt)
    {
        var other = ConnectedBody;
        if (other == null || !Object.ActiveInHierarchy || !other.IsInSimulation) return;
        var own = Object.GetComponent<PhysicsBody>();
        var a = Transform.TransformPoint(Anchor);
        var b = other.Transform.TransformPoint(ConnectedAnchor);
        var d = b - a;
        var dist = d.Length();
        if (!float.IsFinite(dist) || dist < 1e-6f) return;
        float stretch;
        if (dist > MaxDistance) stretch = dist - MaxDistance;
        else if (dist < MinDistance) stretch = dist - MinDistance;
        else return;
        var n = d / dist;
        var va = own != null && own.IsInSimulation ? PointVelocity(own, a) : Vector3.Zero;
        var vb = PointVelocity(other, b);
        var closing = Vector3.Dot(vb - va, n);
        var spring = Spring;
        var damper = Damper;
        if (ScaleWithMass)
        {
            var carried = CarriedMass(other);
            // The pull lands on one body: never stiffer or more damped than that body can follow
            // within a step, or it would overshoot and shake.
            spring = MathF.Min(spring * carried, other.Mass / (dt * dt));
            damper = MathF.Min(damper * carried, other.Mass / dt);
        }
        var magnitude = spring * stretch + damper * closing;
        if (!float.IsFinite(magnitude)) return;
        var f = -n * magnitude;
        other.AddForceAtPosition(f, b);
        if (own != null && !own.IsKinematic) own.AddForceAtPosition(-f, a);
    }

    /// <summary>The mass of the body and of every loose body joined to it, directly or through others.</summary>
    private float CarriedMass(PhysicsBody body)
    {
        _carried.Clear();
        _carried.Add(body);
        var mass = 0f;
        for (var i = 0; i < _carried.Count; i++)
        {
            var b = _carried[i];
            mass += b.Mass;
            foreach (var n in b.JointNeighbours)
            {
                if (!n.IsKinematic && n.IsInSimulation && !_carried.Contains(n)) _carried.Add(n);
            }
        }
        return mass;
    }

    private static Vector3 PointVelocity(PhysicsBody body, Vector3 point) =>
        body.Velocity + Vector3.Cross(body.AngularVelocity, point - body.WorldCenterOfMass);
}

/// <summary>
/// A ball-and-socket joint between this object's body and <see cref="ConnectedBody"/> (the parent bone),
/// with a swing cone about <see cref="Axis"/> and twist limits around it. The two bodies never collide.
/// </summary>
public sealed class RagdollJoint : Component
{
    private PhysicsBody? _connected;
    private PhysicsBody? _own;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Pivot in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Twist axis in this object's local space (the bone's length).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Largest angle of the axis away from its rest direction, degrees.</summary>
    public float SwingLimit { get; set; } = 40f;
    public float LowTwistLimit { get; set; } = -30f;
    public float HighTwistLimit { get; set; } = 30f;

    public PhysicsBody? ConnectedBody
    {
        get => _connected != null && !_connected.IsDestroyed ? _connected : null;
        set
        {
            if (_connected == value) return;
            Unlink();
            _connected = value;
            Link();
        }
    }

    public bool IsJoined => _socket != null;

    internal BallSocket? Socket => _socket;

    /// <summary>How far apart the two bodies' copies of the pivot are (0 for a joint that holds); 0 when not joined.</summary>
    public float Gap
    {
        get
        {
            if (_socket == null || !_socket.IsValid) return 0f;
            var d = _socket.Anchor1 - _socket.Anchor2;
            return MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        }
    }

    protected internal override void OnAttached()
    {
        Link();
    }

    protected internal override void OnDetached()
    {
        Unlink();
        RemoveConstraints();
    }

    protected internal override void OnActiveChanged(bool active) => Scene.Physics().MarkJointDirty(this);

    private void Link()
    {
        _own = Object.GetComponent<PhysicsBody>();
        if (_own != null) { _own.Joints.Add(this); }
        if (_connected != null) _connected.Joints.Add(this);
        if (_own != null && _connected != null)
        {
            _own.JointNeighbours.Add(_connected);
            _connected.JointNeighbours.Add(_own);
        }
        Scene.Physics().MarkJointDirty(this);
    }

    private void Unlink()
    {
        if (_own != null)
        {
            _own.Joints.Remove(this);
            if (_connected != null) _own.JointNeighbours.Remove(_connected);
        }
        if (_connected != null)
        {
            _connected.Joints.Remove(this);
            if (_own != null) _connected.JointNeighbours.Remove(_own);
        }
        RemoveConstraints();
        if (Object != null && !IsDestroyed) Scene.Physics().MarkJointDirty(this);
    }

    private void RemoveConstraints()
    {
        if (_socket == null) return;
        var physics = Scene.Physics();
        physics.JointDropped(this);
        var world = physics.JitterWorld;
        if (!world.IsDisposed)
        {
            if (_socket.IsValid) world.Remove(_socket);
            if (_cone != null && _cone.IsValid) world.Remove(_cone);
            if (_twist != null && _twist.IsValid) world.Remove(_twist);
        }
        _socket = null;
        _cone = null;
        _twist = null;
    }

    /// <summary>How deep in the hierarchy this joint's body is (parents come first when joints are held shut).</summary>
    internal int Depth => _own?.Host?.Depth ?? 0;

    /// <summary>The socket's parent and child bodies, while the joint is built.</summary>
    internal (RigidBody? Parent, RigidBody? Child) Bodies => _socket is { } s ? (s.Body1, s.Body2) : (null, null);

    /// <summary>Closes the joint by moving this (child) body onto the parent's pivot, when it is open wider than the tolerance.</summary>
    internal void Project(float tolerance2)
    {
        if (_socket != null) Project(_socket, tolerance2);
    }

    internal static void Project(BallSocket s, float tolerance2)
    {
        var child = s.Body2;
        if (child.MotionType != MotionType.Dynamic || !child.IsActive) return;
        var d = s.Anchor1 - s.Anchor2;
        if (d.LengthSquared() <= tolerance2) return;
        // Straight into the state: setting the position would also drop the body's contact cache.
        ref var data = ref child.Data;
        data.Position += d;
    }

    /// <summary>Makes the constraints when both bodies are in the simulation; drops them otherwise.</summary>
    internal void Rebuild(PhysicsWorld physics)
    {
        RemoveConstraints();
        var own = _own;
        var other = ConnectedBody;
        if (IsDestroyed || own == null || other == null || !Object.ActiveInHierarchy) return;
        var ra = own.Host?.Rb;
        var rb = other.Host?.Rb;
        if (ra == null || rb == null) return;
        var world = physics.JitterWorld;
        var pivot = PhysicsMath.ToJ(Transform.TransformPoint(Anchor));
        var axisW = Vector3.TransformNormal(Axis, Matrix4x4.CreateFromQuaternion(Transform.Rotation));
        if (axisW.LengthSquared() < 1e-12f) axisW = Transform.Up;
        var axis = PhysicsMath.ToJ(Vector3.Normalize(axisW));

        _socket = world.CreateConstraint<BallSocket>(rb, ra);
        _socket.Initialize(pivot);
        physics.JointBuilt(this);

        var swing = Math.Clamp(SwingLimit, 0.5f, 179f);
        _cone = world.CreateConstraint<ConeLimit>(rb, ra);
        _cone.Initialize(axis, AngularLimit.FromDegree(0, swing));

        var lo = Math.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -179f, 179f);
        var hi = Math.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -179f, 179f);
        _twist = world.CreateConstraint<TwistAngle>(rb, ra);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
    }
}
