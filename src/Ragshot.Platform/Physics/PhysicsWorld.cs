using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

/// <summary>
/// The physics of one scene on a Jitter2 world: bodies, colliders, joints, ray casts, contacts and
/// triggers. Structural changes are queued and applied between steps, never inside one.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IBroadPhaseFilter
{
    /// <summary>
    /// Bodies in the simulation at or above which a step runs multithreaded. Measured with
    /// `Ragshot.Bench physics --threshold` (ragdolls of 11 bodies): threads paid from 111 to 166
    /// bodies on a 15-core machine; below that the hand-off costs more than it saves.
    /// </summary>
    public const int DefaultMultithreadThreshold = 160;

    private const float MaxSolverStep = 1f / 60f;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<BodyHost> _dynamicHosts = new();
    private readonly List<BodyHost> _singleHosts = new();
    private readonly List<BodyHost> _forced = new();
    private readonly List<BodyHost> _kinematicHosts = new();
    private readonly List<BodyHost> _orderedHosts = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<SpringJoint> _springs = new();
    private readonly HashSet<PhysicsBody> _dirtyBodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<Component> _dirtyJoints = new();
    private readonly HashSet<BodyHost> _affected = new();
    private readonly Dictionary<ulong, Collider> _shapes = new();
    private readonly HashSet<Component> _reported = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly object _contactLock = new();
    private readonly HashSet<Arbiter> _activeArbiters = new();
    private readonly List<PendingContact> _pending = new();
    private readonly List<PendingContact> _dispatching = new();
    private HashSet<long> _triggerPairs = new();
    private HashSet<long> _triggerPairsNext = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<(Collider trigger, Collider other)> _triggerEnters = new();
    private bool _dirty;
    private bool _workersAwake;
    private int _postStep;
    private volatile bool _anyNonFinite;
    private volatile bool _anySerial;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _readBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _writeBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _clearBatch;
    private bool _sortHosts;
    private int _nextColliderId = 1;
    private int _rayMask;
    private bool _rayHitTriggers;
    private float _dampingDt = Time.DefaultFixedDelta;
    private Vector3 _gravity = new(0, -9.81f, 0);

    // Cached dispatch state, so calling handlers allocates no closures.
    private Behaviour? _callBehaviour;
    private Contact? _callContact;
    private Collider? _callCollider;
    private readonly Action _callContactBegin;
    private readonly Action _callTriggerEnter;

    public PhysicsWorld()
    {
        _world = new World();
        _world.Gravity = PhysicsMath.ToJ(_gravity);
        _world.BroadPhaseFilter = this;
        // Workers stay awake from one fixed step to the next within a frame (our bookkeeping between
        // steps would otherwise put them to sleep each time) and are paused once the steps are done.
        _world.ThreadModel = World.ThreadModelType.Persistent;
        // The regular solver gives different results from one process to the next, so a recorded
        // run would not replay; the deterministic one repeats to the bit.
        _world.SolveMode = SolveMode.Deterministic;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _readBatch = ReadBatch;
        _writeBatch = WriteBatch;
        _clearBatch = ClearBatch;
        _callContactBegin = () => _callBehaviour!.OnContactBegin(_callContact!);
        _callTriggerEnter = () => _callBehaviour!.OnTriggerEnter(_callCollider!);
    }

    /// <summary>Physics runs before the other systems' fixed work.</summary>
    public override int Order => -100;

    /// <summary>The Jitter world (benchmarks and diagnostics).</summary>
    internal World JitterWorld => _world;

    /// <summary>Scene gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Engine.Log.Error("physics: non-finite gravity ignored"); return; }
            _gravity = value;
            _world.Gravity = PhysicsMath.ToJ(value);
            foreach (var h in _dynamicHosts) h.Rb?.SetActivationState(true);
        }
    }

    public int MultithreadThreshold { get; set; } = DefaultMultithreadThreshold;

    /// <summary>Whether the latest step ran on several threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    /// <summary>Bodies (with a <see cref="PhysicsBody"/>) now in the simulation.</summary>
    public int BodyCount => _dynamicHosts.Count;

    public int StepCount { get; private set; }


    /// <summary>Colliders with no body: the level's fixed geometry (for baking the nav surface).</summary>
    public List<Collider> StaticColliders()
    {
        Flush();
        var list = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (c.IsInSimulation && c.Host != null && c.Host.IsStaticCollider && !c.IsTrigger) list.Add(c);
        }
        return list;
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest hit along the ray within maxDistance (the direction is normalised), against the
    /// layers in the mask. A collider that contains the origin is not hit. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = true)
    {
        hit = default;
        Flush();
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue)
            found = _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        var n = PhysicsMath.ToN(normal);
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit.Point = origin + dir * lambda;
        hit.Normal = n;
        hit.Distance = lambda;
        hit.Collider = cs.Collider;
        hit.Body = cs.Collider.Body;
        return true;
    }

    /// <summary>Ray cast with no distance limit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        if (cs.IsTrigger && !_rayHitTriggers) return false;
        var layer = cs.Collider.Object.Layer;
        return (_rayMask & (1 << (layer & 31))) != 0;
    }

    // A ray that starts inside a shape, or on its surface, does not hit that shape: a camera at the
    // top of its own capsule must not shoot itself.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 1e-5f;

    // ---------------------------------------------------------------- registration

    internal void Register(PhysicsBody body)
    {
        _bodies.Add(body);
        MarkDirty(body);
    }

    internal void Unregister(PhysicsBody body)
    {
        _bodies.Remove(body);
        _dirtyBodies.Remove(body);
        if (body.Host != null) RemoveBodyHost(body);
        foreach (var j in body.Joints) MarkJointDirty(j);
        // Colliders below find another body or become static.
        foreach (var c in _colliders)
        {
            if (c.Host == null && c.WantsSimulation) MarkDirty(c);
        }
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        c.Id = _nextColliderId++;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        _triggers.Remove(c);
        DetachCollider(c);
        FlushAffected();
    }

    internal void Register(SpringJoint j) => _springs.Add(j);
    internal void Unregister(SpringJoint j) => _springs.Remove(j);

    internal void MarkDirty(PhysicsBody b)
    {
        _dirtyBodies.Add(b);
        _dirty = true;
    }

    internal void MarkDirty(Collider c)
    {
        _dirtyColliders.Add(c);
        _dirty = true;
    }

    internal void MarkJointDirty(Component j)
    {
        _dirtyJoints.Add(j);
        _dirty = true;
    }

    internal void ReportOnce(Component c, string message)
    {
        if (_reported.Add(c)) Engine.Log.Error(message);
    }

    /// <summary>Applies queued additions, removals and shape changes. Runs between steps only.</summary>
    internal void Flush()
    {
        if (!_dirty) return;
        _dirty = false;

        if (_dirtyBodies.Count > 0)
        {
            var bodies = _dirtyBodies.ToArray();
            _dirtyBodies.Clear();
            foreach (var b in bodies)
            {
                var want = !b.IsDestroyed && b.Object.ActiveInHierarchy;
                if (want && b.Host == null) CreateBodyHost(b);
                else if (!want && b.Host != null) RemoveBodyHost(b);
            }
        }

        if (_dirtyColliders.Count > 0)
        {
            var cs = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            foreach (var c in cs) RehostCollider(c);
        }
        FlushAffected();

        if (_dirtyJoints.Count > 0)
        {
            var js = _dirtyJoints.ToArray();
            _dirtyJoints.Clear();
            foreach (var j in js)
            {
                // A joint that cannot be made (a non-finite pose, say) is logged and left out.
                if (j is RagdollJoint rj) Engine.Guard(rj, "RagdollJoint.Rebuild", () => rj.Rebuild(this));
            }
        }

        if (_sortHosts)
        {
            _sortHosts = false;
            // Room for the contacts a world of this size makes, so steady stepping allocates nothing.
            var bodies = _dynamicHosts.Count + _singleHosts.Count;
            lock (_contactLock)
            {
                _activeArbiters.EnsureCapacity(bodies * 4);
                if (_pending.Capacity < bodies) _pending.Capacity = bodies;
            }
            if (_dispatching.Capacity < bodies) _dispatching.Capacity = bodies;
            _orderedHosts.Clear();
            foreach (var h in _dynamicHosts)
            {
                h.Depth = DepthOf(h.Transform);
                var parentBody = h.Transform.Parent?.Object.GetComponent<PhysicsBody>();
                h.ParentHost = parentBody?.Host;
                // A body below a body through plain objects needs its ancestors written first.
                h.OrderedWrite = h.ParentHost == null && h.Transform.Parent?.Object.GetComponentInParent<PhysicsBody>(true) != null;
                if (h.OrderedWrite) _orderedHosts.Add(h);
            }
            _dynamicHosts.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            _orderedHosts.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void FlushAffected()
    {
        if (_affected.Count == 0) return;
        var hs = _affected.ToArray();
        _affected.Clear();
        foreach (var h in hs)
        {
            if (h.Rb != null) RebuildShapes(h);
        }
    }

    private RigidBody NewRigidBody(BodyHost host, MotionType motion, Vector3 pos, Quaternion rot)
    {
        var rb = _world.CreateRigidBody();
        rb.Tag = host.Owner;
        rb.Position = PhysicsMath.ToJ(pos);
        rb.Orientation = PhysicsMath.ToJ(rot);
        rb.MotionType = motion;
        if (motion != MotionType.Static)
        {
            rb.BeginCollide += _onBegin;
            rb.EndCollide += _onEnd;
        }
        return rb;
    }

    private void CreateBodyHost(PhysicsBody b)
    {
        var host = new BodyHost(this, b, null);
        b.Host = host;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var rb = NewRigidBody(host, MotionType.Dynamic, pos, rot);
        host.Rb = rb;
        rb.AffectedByGravity = b.UseGravity;
        rb.SetMassInertia(b.Mass);
        host.ApplyDamping();
        if (b.IsKinematic) rb.MotionType = MotionType.Kinematic;
        else
        {
            rb.Velocity = PhysicsMath.ToJ(b.InitialVelocity);
            rb.AngularVelocity = PhysicsMath.ToJ(b.InitialAngularVelocity);
        }
        host.PrevPos = host.CurPos = pos;
        host.PrevRot = host.CurRot = rot;
        host.GoodPos = pos;
        host.GoodRot = rot;
        _dynamicHosts.Add(host);
        if (b.IsKinematic) _kinematicHosts.Add(host);
        _sortHosts = true;
        // Every collider from here down may now belong to this body.
        foreach (var c in b.Object.GetComponentsInChildren<Collider>(true)) MarkDirty(c);
        foreach (var j in b.Joints) MarkJointDirty(j);
        _dirty = true;
    }

    private void RemoveBodyHost(PhysicsBody b)
    {
        var host = b.Host!;
        foreach (var c in host.Colliders.ToArray())
        {
            ForgetShape(c);
            c.Host = null;
            MarkDirty(c);
        }
        host.Colliders.Clear();
        RemoveRigidBody(host);
        b.Host = null;
        _dynamicHosts.Remove(host);
        _kinematicHosts.Remove(host);
        _orderedHosts.Remove(host);
        _forced.Remove(host);
        foreach (var j in b.Joints) MarkJointDirty(j);
        _dirty = true;
    }

    private void RemoveRigidBody(BodyHost host)
    {
        var rb = host.Rb;
        if (rb == null) return;
        lock (_contactLock)
        {
            foreach (var a in rb.Contacts) _activeArbiters.Remove(a);
        }
        foreach (var s in rb.Shapes) _shapes.Remove(s.ShapeId);
        if (rb.MotionType != MotionType.Static)
        {
            rb.BeginCollide -= _onBegin;
            rb.EndCollide -= _onEnd;
        }
        _world.Remove(rb);
        host.Rb = null;
    }

    private static PhysicsBody? FindBody(Collider c)
    {
        if (c is CharacterCapsule) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<PhysicsBody>();
            if (b != null && b.Host != null) return b;
        }
        return null;
    }

    private void RehostCollider(Collider c)
    {
        var want = c.WantsSimulation;
        var body = want ? FindBody(c) : null;
        DetachCollider(c);
        if (!want) return;
        if (body != null)
        {
            var host = body.Host!;
            host.Colliders.Add(c);
            c.Host = host;
            _affected.Add(host);
        }
        else
        {
            var host = new BodyHost(this, null, c);
            c.Host = host;
            host.Colliders.Add(c);
            var t = c.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            host.Rb = NewRigidBody(host, c is CharacterCapsule ? MotionType.Kinematic : MotionType.Static, pos, rot);
            host.PrevPos = host.CurPos = pos;
            host.PrevRot = host.CurRot = rot;
            _singleHosts.Add(host);
            _affected.Add(host);
        }
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    private void DetachCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        _triggers.Remove(c);
        if (host.Single != null)
        {
            ForgetShape(c);
            RemoveRigidBody(host);
            _singleHosts.Remove(host);
        }
        else
        {
            host.Colliders.Remove(c);
            if (host.Rb != null) _affected.Add(host);
        }
        c.Host = null;
    }

    private void ForgetShape(Collider c)
    {
        if (c.Shape == null) return;
        _shapes.Remove(c.Shape.ShapeId);
        c.Shape = null;
    }

    /// <summary>Rebuilds a host's shapes from its colliders, recomputing the centre of mass.</summary>
    private void RebuildShapes(BodyHost host)
    {
        var rb = host.Rb!;
        lock (_contactLock)
        {
            foreach (var a in rb.Contacts) _activeArbiters.Remove(a);
        }
        foreach (var s in rb.Shapes)
        {
            _shapes.Remove(s.ShapeId);
            if (s is IColliderShape cs && cs.Collider.Shape == s) cs.Collider.Shape = null;
        }
        if (rb.Shapes.Count > 0) rb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = host.Transform;
        var objPos = host.Body != null ? host.ObjectPosition() : t.Position;
        var objRot = host.Body != null ? PhysicsMath.ToN(rb.Orientation) : t.Rotation;
        var invRot = Quaternion.Inverse(objRot);

        // Describe every collider in the host object's frame.
        Span<ShapeDesc> descs = host.Colliders.Count <= 32 ? stackalloc ShapeDesc[host.Colliders.Count] : new ShapeDesc[host.Colliders.Count];
        var com = Vector3.Zero;
        var volume = 0f;
        for (var i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            var ct = c.Transform;
            var d = c.Describe(ct.LossyScale);
            if (ct != t)
            {
                var worldCenter = ct.Position + Vector3.Transform(d.LocalCenter, ct.Rotation);
                d.LocalCenter = Vector3.Transform(worldCenter - objPos, invRot);
                d.LocalRotation = invRot * ct.Rotation * d.LocalRotation;
            }
            descs[i] = d;
            if (!c.IsTrigger)
            {
                com += d.LocalCenter * d.Volume;
                volume += d.Volume;
            }
        }
        if (host.Body != null)
        {
            com = volume > 0 ? com / volume : Vector3.Zero;
            host.ComLocal = com;
            rb.Position = PhysicsMath.ToJ(objPos + Vector3.Transform(com, objRot));
        }
        else
        {
            com = Vector3.Zero;
            host.ComLocal = Vector3.Zero;
            rb.Position = PhysicsMath.ToJ(objPos);
            rb.Orientation = PhysicsMath.ToJ(objRot);
        }

        host.HasTriggers = false;
        for (var i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            var shape = MakeShape(c, descs[i], com);
            c.Shape = shape;
            c.TriggerInShape = c.IsTrigger;
            host.HasTriggers |= c.IsTrigger;
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[shape.ShapeId] = c;
        }
        host.ApplyMaterial();
        if (host.Body != null) rb.SetMassInertia(host.Body.Mass);
        host.GoodPos = PhysicsMath.ToN(rb.Position);
        host.GoodRot = PhysicsMath.ToN(rb.Orientation);
    }

    private static RigidBodyShape MakeShape(Collider c, in ShapeDesc d, Vector3 com)
    {
        var trigger = c.IsTrigger;
        RigidBodyShape inner = d.Kind switch
        {
            ShapeKind.Box => new ColliderBoxShape(c, PhysicsMath.ToJ(d.BoxSize), trigger),
            ShapeKind.Sphere => new ColliderSphereShape(c, d.Radius, trigger),
            _ => new ColliderCapsuleShape(c, d.Radius, d.CylinderLength, trigger),
        };
        var offset = d.LocalCenter - com;
        var rot = d.LocalRotation;
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 1 - 1e-7f) return inner;
        return new ColliderOffsetShape(c, inner, PhysicsMath.ToJ(offset), JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rot)), trigger);
    }

    internal static Bounds BoundsOf(Collider c)
    {
        if (c.Object != null && !c.IsDestroyed) c.Scene.Physics().Flush();
        if (c.Shape != null)
        {
            var b = c.Shape.WorldBoundingBox;
            return new Bounds(PhysicsMath.ToN(b.Min), PhysicsMath.ToN(b.Max));
        }
        var p = c.Object?.Transform.Position ?? Vector3.Zero;
        return new Bounds(p, p);
    }

    // ---------------------------------------------------------------- forces

    /// <summary>Jitter's per-step damping factor for drag with the meaning v ← v / (1 + drag × dt).</summary>
    internal (float Linear, float Angular) DampingFor(float drag, float angularDrag)
    {
        var dt = _dampingDt;
        return (Math.Clamp(drag * dt / (1 + drag * dt), 0f, 1f), Math.Clamp(angularDrag * dt / (1 + angularDrag * dt), 0f, 1f));
    }

    internal void AddForce(PhysicsBody b, Vector3 force, Vector3? point, ForceMode mode)
    {
        Flush();
        var host = b.Host;
        if (host?.Rb == null || b.IsKinematic) return;
        var rb = host.Rb;
        var com = PhysicsMath.ToN(rb.Position);
        var torque = point.HasValue ? Vector3.Cross(point.Value - com, force) : Vector3.Zero;
        switch (mode)
        {
            case ForceMode.Force:
                Accumulate(host, force, torque);
                break;
            case ForceMode.Acceleration:
                Accumulate(host, force * b.Mass, torque * b.Mass);
                break;
            case ForceMode.Impulse:
                ApplyVelocityChange(host, force / b.Mass, InverseInertiaWorld(rb, torque));
                break;
            case ForceMode.VelocityChange:
                ApplyVelocityChange(host, force, InverseInertiaWorld(rb, torque * b.Mass));
                break;
        }
    }

    internal void AddTorque(PhysicsBody b, Vector3 torque, ForceMode mode)
    {
        Flush();
        var host = b.Host;
        if (host?.Rb == null || b.IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(host, Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(host, Vector3.Zero, torque * b.Mass); break;
            case ForceMode.Impulse: ApplyVelocityChange(host, Vector3.Zero, InverseInertiaWorld(host.Rb, torque)); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(host, Vector3.Zero, InverseInertiaWorld(host.Rb, torque * b.Mass)); break;
        }
    }

    internal void KinematicChanged(BodyHost host)
    {
        _kinematicHosts.Remove(host);
        if (host.Body!.IsKinematic) _kinematicHosts.Add(host);
    }

    private void Accumulate(BodyHost host, Vector3 force, Vector3 torque)
    {
        host.Force += force;
        host.Torque += torque;
        if (!host.HasForce)
        {
            host.HasForce = true;
            _forced.Add(host);
        }
    }

    private static void ApplyVelocityChange(BodyHost host, Vector3 dv, Vector3 dw)
    {
        var rb = host.Rb!;
        rb.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.Velocity) + dv);
        rb.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.AngularVelocity) + dw);
        rb.SetActivationState(true);
    }

    /// <summary>World inverse inertia applied to a vector: R · I⁻¹ · Rᵀ · v.</summary>
    private static Vector3 InverseInertiaWorld(RigidBody rb, Vector3 v)
    {
        var q = rb.Orientation;
        var jv = PhysicsMath.ToJ(v);
        var local = JVector.ConjugatedTransform(in jv, in q);
        var inv = rb.InverseInertia;
        var scaled = JVector.Transform(in local, in inv);
        return PhysicsMath.ToN(JVector.Transform(in scaled, in q));
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void OnFixedStep(float dt) => Step(dt);

    protected internal override void OnPreUpdate(float dt) => PauseWorkers();

    /// <summary>Lets Jitter's worker threads sleep until the next multithreaded step.</summary>
    internal void PauseWorkers()
    {
        if (!_workersAwake) return;
        _workersAwake = false;
        Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
    }

    /// <summary>One fixed step: kinematic bodies follow their transforms, the world steps, dynamic transforms follow their bodies, then handlers run.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        Flush();
        var substeps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSolverStep - 1e-4f));
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        if (_dampingDt != dt) { _dampingDt = dt; foreach (var h in _dynamicHosts) h.ApplyDamping(); }

        foreach (var s in _springs) s.ApplyForces();
        PreStep(dt);

        var multi = _dynamicHosts.Count >= MultithreadThreshold;
        LastStepMultithreaded = multi;
        _workersAwake |= multi;
        _world.Step(dt, multi);
        StepCount++;

        PostStep();
        DispatchContacts();
        UpdateTriggers();
    }

    private void PreStep(float dt)
    {
        var invDt = 1f / dt;
        for (var i = 0; i < _kinematicHosts.Count; i++)
        {
            var host = _kinematicHosts[i];
            var body = host.Body!;
            Vector3 pos;
            Quaternion rot;
            if (body.HasMoveTarget)
            {
                pos = body.MoveTargetPosition;
                rot = body.MoveTargetRotation;
            }
            else
            {
                var t = body.Transform;
                pos = t.Position;
                rot = t.Rotation;
            }
            FollowKinematic(host, host.Rb!, pos, rot, invDt);
        }
        // Game code moved a dynamic body's transform (or an ancestor's): the body follows the teleport.
        for (var i = 0; i < _dynamicHosts.Count; i++)
        {
            var host = _dynamicHosts[i];
            var tr = host.Transform;
            if (!tr.HasChanged) continue;
            tr.HasChanged = false;
            if (host.Body!.IsKinematic) continue;
            var p = tr.Position;
            var r = tr.Rotation;
            if ((p - host.CurPos).LengthSquared() > 1e-10f || MathF.Abs(Quaternion.Dot(r, host.CurRot)) < 1 - 1e-7f)
            {
                if (PhysicsMath.IsFinite(p) && PhysicsMath.IsFinite(r)) Teleport(host, host.Rb!, p, r);
            }
        }

        for (var i = 0; i < _forced.Count; i++)
        {
            var host = _forced[i];
            var rb = host.Rb;
            if (rb != null && rb.MotionType == MotionType.Dynamic)
            {
                var dv = host.Force * (dt / host.Body!.Mass);
                var dw = InverseInertiaWorld(rb, host.Torque * dt);
                rb.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.Velocity) + dv);
                rb.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.AngularVelocity) + dw);
                rb.SetActivationState(true);
            }
            host.Force = host.Torque = Vector3.Zero;
            host.HasForce = false;
        }
        _forced.Clear();

        for (var i = 0; i < _singleHosts.Count; i++)
        {
            var host = _singleHosts[i];
            var t = host.Transform;
            if (host.IsCapsule)
            {
                FollowKinematic(host, host.Rb!, t.Position, t.Rotation, invDt);
            }
            else if (t.HasChanged)
            {
                t.HasChanged = false;
                var p = t.Position;
                var r = t.Rotation;
                if (PhysicsMath.IsFinite(p) && PhysicsMath.IsFinite(r) && ((p - host.CurPos).LengthSquared() > 1e-12f || MathF.Abs(Quaternion.Dot(r, host.CurRot)) < 1 - 1e-7f))
                {
                    host.Rb!.Position = PhysicsMath.ToJ(p);
                    host.Rb.Orientation = PhysicsMath.ToJ(r);
                    host.CurPos = host.PrevPos = p;
                    host.CurRot = host.PrevRot = r;
                }
            }
        }
    }

    private static void Teleport(BodyHost host, RigidBody rb, Vector3 pos, Quaternion rot)
    {
        rb.Position = PhysicsMath.ToJ(pos + Vector3.Transform(host.ComLocal, rot));
        rb.Orientation = PhysicsMath.ToJ(rot);
        host.PrevPos = host.CurPos = pos;
        host.PrevRot = host.CurRot = rot;
        rb.SetActivationState(true);
    }

    /// <summary>Drives a kinematic body towards the pose by velocity, so it pushes what it meets.</summary>
    private static void FollowKinematic(BodyHost host, RigidBody rb, Vector3 pos, Quaternion rot, float invDt)
    {
        if (!PhysicsMath.IsFinite(pos) || !PhysicsMath.IsFinite(rot)) return;
        var targetCom = pos + Vector3.Transform(host.ComLocal, rot);
        var cur = PhysicsMath.ToN(rb.Position);
        var v = (targetCom - cur) * invDt;
        var curRot = PhysicsMath.ToN(rb.Orientation);
        var dq = rot * Quaternion.Inverse(curRot);
        if (dq.W < 0) dq = -dq;
        var s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
        var w = Vector3.Zero;
        if (s > 1e-6f)
        {
            var angle = 2 * MathF.Atan2(s, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle * invDt);
        }
        var moving = v.LengthSquared() > 0 || w.LengthSquared() > 0;
        var wasMoving = rb.Velocity.X != 0 || rb.Velocity.Y != 0 || rb.Velocity.Z != 0
            || rb.AngularVelocity.X != 0 || rb.AngularVelocity.Y != 0 || rb.AngularVelocity.Z != 0;
        if (moving || wasMoving)
        {
            rb.Velocity = PhysicsMath.ToJ(v);
            rb.AngularVelocity = PhysicsMath.ToJ(w);
            if (moving) rb.SetActivationState(true);
        }
        host.PrevPos = host.CurPos;
        host.PrevRot = host.CurRot;
        host.CurPos = pos;
        host.CurRot = rot;
        host.TargetCom = targetCom;
        host.TargetRot = rot;
    }

    private void PostStep()
    {
        for (var i = 0; i < _kinematicHosts.Count; i++)
        {
            var host = _kinematicHosts[i];
            var body = host.Body!;
            SnapKinematic(host, host.Rb!);
            if (body.HasMoveTarget)
            {
                body.HasMoveTarget = false;
                body.HasMoveRotation = false;
                var t = body.Transform;
                t.SetPositionAndRotation(host.CurPos, host.CurRot);
                t.HasChanged = false;
            }
        }

        // Read every awake body's new pose first, so each transform can be written from its parent's
        // new pose in any order; sleeping bodies cost nothing. Big awake sets are synchronised on
        // Jitter's worker threads, which are still awake from the step.
        _postStep = StepCount;
        _anyNonFinite = false;
        _anySerial = false;
        var count = _world.RigidBodies.ActiveCount;
        var parallel = LastStepMultithreaded && count >= ParallelSyncMinimum;
        var tasks = parallel ? Math.Max(1, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount) : 1;
        RunBatches(_readBatch, count, parallel, tasks);
        if (_anyNonFinite) FixNonFinite();
        RunBatches(_writeBatch, count, parallel, tasks);
        if (_anySerial || _orderedHosts.Count > 0) SerialWrites();
        // A parent written after its child marked the child changed again; these changes are ours.
        RunBatches(_clearBatch, count, parallel, tasks);

        for (var i = 0; i < _singleHosts.Count; i++)
        {
            var host = _singleHosts[i];
            if (host.IsCapsule) SnapKinematic(host, host.Rb!);
        }
    }

    /// <summary>Awake bodies at or above which the transform sync runs on the worker threads.</summary>
    private const int ParallelSyncMinimum = 256;

    private static void RunBatches(Action<Jitter2.Parallelization.Parallel.Batch> action, int count, bool parallel, int tasks)
    {
        if (count == 0) return;
        if (parallel) Jitter2.Parallelization.Parallel.ForBatch(0, count, tasks, action, true);
        else action(new Jitter2.Parallelization.Parallel.Batch(0, count));
    }

    private static BodyHost? AwakeDynamicHost(RigidBody rb) =>
        rb.Tag is PhysicsBody body && !body.IsKinematic ? body.Host : null;

    private void ReadBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = _world.RigidBodies.Active;
        var step = _postStep;
        for (var i = batch.Start; i < batch.End; i++)
        {
            var rb = active[i];
            var host = AwakeDynamicHost(rb);
            if (host == null) continue;
            if (!ReadPose(host, rb, step))
            {
                host.NonFinitePending = true;
                _anyNonFinite = true;
            }
        }
    }

    /// <summary>Takes the body's new pose into the host; false (and nothing taken) when it is not finite.</summary>
    private static bool ReadPose(BodyHost host, RigidBody rb, int step)
    {
        ref var d = ref rb.Data;
        var jp = d.Position;
        var jq = d.Orientation;
        var v = d.Velocity;
        var w = d.AngularVelocity;
        // NaN and infinity survive a sum; finite values that large do not occur.
        if (!float.IsFinite(jp.X + jp.Y + jp.Z + jq.X + jq.Y + jq.Z + jq.W + v.X + v.Y + v.Z + w.X + w.Y + w.Z)) return false;
        var rot = new Quaternion(jq.X, jq.Y, jq.Z, jq.W);
        var com = new Vector3(jp.X, jp.Y, jp.Z);
        host.GoodPos = com;
        host.GoodRot = rot;
        var pos = host.ComLocal != Vector3.Zero ? com - Vector3.Transform(host.ComLocal, rot) : com;
        host.PrevPos = host.CurPos;
        host.PrevRot = host.CurRot;
        host.CurPos = pos;
        host.CurRot = rot;
        host.PoseStep = step;
        return true;
    }

    private void FixNonFinite()
    {
        foreach (var rb in _world.RigidBodies.Active)
        {
            var host = AwakeDynamicHost(rb);
            if (host == null || !host.NonFinitePending) continue;
            host.NonFinitePending = false;
            RestoreFinite(host, rb);
            ReadPose(host, rb, _postStep);
        }
    }

    private void WriteBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = _world.RigidBodies.Active;
        var step = _postStep;
        for (var i = batch.Start; i < batch.End; i++)
        {
            var host = AwakeDynamicHost(active[i]);
            if (host == null || host.PoseStep != step || host.OrderedWrite) continue;
            if (!TryWritePoseFromParent(host))
            {
                host.SerialWrite = true;
                _anySerial = true;
            }
        }
    }

    private void ClearBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = _world.RigidBodies.Active;
        var step = _postStep;
        for (var i = batch.Start; i < batch.End; i++)
        {
            var host = AwakeDynamicHost(active[i]);
            if (host != null && host.PoseStep == step) host.Transform.HasChanged = false;
        }
    }

    /// <summary>Writes, parents first, the bodies whose local pose needs their ancestors' transforms.</summary>
    private void SerialWrites()
    {
        var step = _postStep;
        foreach (var host in _dynamicHosts)
        {
            if (host.PoseStep != step || !(host.OrderedWrite || host.SerialWrite)) continue;
            host.SerialWrite = false;
            host.Transform.SetPositionAndRotation(host.CurPos, host.CurRot);
        }
    }

    /// <summary>
    /// With unit scales up the chain, the local pose comes straight from the parent's new pose (read
    /// before any write), so bodies can be written in any order and on any thread: each write touches
    /// only its own transform and its descendants' changed flags. False when the exact path is needed.
    /// </summary>
    private static bool TryWritePoseFromParent(BodyHost host)
    {
        var tr = host.Transform;
        var parent = tr.Parent;
        if (parent == null)
        {
            tr.SetLocalPose(host.CurPos, host.CurRot);
            return true;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p.LocalScale != Vector3.One) return false;
        }
        Vector3 pp;
        Quaternion pr;
        var ph = host.ParentHost;
        if (ph?.Rb != null && ph.Transform == parent)
        {
            pp = ph.CurPos;
            pr = ph.CurRot;
        }
        else
        {
            // No body above this one (else it would be an ordered write): nobody writes these transforms now.
            pp = parent.Position;
            pr = parent.Rotation;
        }
        var inv = Quaternion.Conjugate(pr);
        tr.SetLocalPose(Vector3.Transform(host.CurPos - pp, inv), inv * host.CurRot);
        return true;
    }

    // Velocity integration lands within rounding of the target; keep it exact without touching contacts.
    private static void SnapKinematic(BodyHost host, RigidBody rb)
    {
        var p = PhysicsMath.ToN(rb.Position);
        if ((p - host.TargetCom).LengthSquared() > 1e-6f) rb.Position = PhysicsMath.ToJ(host.TargetCom);
        var q = PhysicsMath.ToN(rb.Orientation);
        if (MathF.Abs(Quaternion.Dot(q, host.TargetRot)) < 1 - 1e-6f) rb.Orientation = PhysicsMath.ToJ(host.TargetRot);
    }

    private void RestoreFinite(BodyHost host, RigidBody rb)
    {
        rb.Position = PhysicsMath.ToJ(host.GoodPos);
        rb.Orientation = PhysicsMath.ToJ(host.GoodRot);
        rb.Velocity = default;
        rb.AngularVelocity = default;
        if (!host.NonFiniteReported)
        {
            host.NonFiniteReported = true;
            Engine.Log.Error($"physics: body '{host.Owner.Object.Name}' went non-finite; put back at its last finite pose, at rest");
        }
    }

    // ---------------------------------------------------------------- contacts

    private struct PendingContact
    {
        public ulong Shape1, Shape2;
        public Vector3 V1, V2, Normal;
        public Vector3 P0, P1, P2, P3;
        public int PointCount;
    }

    private void OnBeginCollide(Arbiter a)
    {
        lock (_contactLock)
        {
            if (!_activeArbiters.Add(a)) return;
            ref var cd = ref a.Handle.Data;
            var pc = new PendingContact
            {
                Shape1 = cd.Key.Key1,
                Shape2 = cd.Key.Key2,
                V1 = PhysicsMath.ToN(a.Body1.Velocity),
                V2 = PhysicsMath.ToN(a.Body2.Velocity),
            };
            var b1 = PhysicsMath.ToN(a.Body1.Position);
            var mask = cd.UsageMask;
            if ((mask & 1) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact0.RelativePosition1), cd.Contact0.Normal);
            if ((mask & 2) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact1.RelativePosition1), cd.Contact1.Normal);
            if ((mask & 4) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact2.RelativePosition1), cd.Contact2.Normal);
            if ((mask & 8) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact3.RelativePosition1), cd.Contact3.Normal);
            if (pc.PointCount == 0)
            {
                pc.P0 = (b1 + PhysicsMath.ToN(a.Body2.Position)) * 0.5f;
                pc.PointCount = 1;
            }
            _pending.Add(pc);
        }
    }

    private static void AddPoint(ref PendingContact pc, Vector3 p, JVector normal)
    {
        switch (pc.PointCount)
        {
            case 0: pc.P0 = p; pc.Normal = PhysicsMath.ToN(normal); break;
            case 1: pc.P1 = p; break;
            case 2: pc.P2 = p; break;
            default: pc.P3 = p; break;
        }
        pc.PointCount++;
    }

    private void OnEndCollide(Arbiter a)
    {
        lock (_contactLock) _activeArbiters.Remove(a);
    }

    private void DispatchContacts()
    {
        lock (_contactLock)
        {
            if (_pending.Count == 0) return;
            _dispatching.AddRange(_pending);
            _pending.Clear();
        }
        foreach (var pc in _dispatching)
        {
            if (!_shapes.TryGetValue(pc.Shape1, out var c1) || !_shapes.TryGetValue(pc.Shape2, out var c2)) continue;
            if (c1.IsTrigger || c2.IsTrigger) continue;
            var h1 = c1.Host;
            var h2 = c2.Host;
            if (h1?.Rb == null || h2?.Rb == null) continue;
            if (h1.Rb.MotionType != MotionType.Dynamic && h2.Rb.MotionType != MotionType.Dynamic) continue;
            var listen1 = Listens(c1);
            var listen2 = Listens(c2);
            if (!listen1 && !listen2) continue;
            var points = new Vector3[pc.PointCount];
            points[0] = pc.P0;
            if (pc.PointCount > 1) points[1] = pc.P1;
            if (pc.PointCount > 2) points[2] = pc.P2;
            if (pc.PointCount > 3) points[3] = pc.P3;
            // Jitter's normal pushes body 2 along it; from side 1's view the other party lies along it.
            if (listen1) Notify(c1, c2, points, -pc.Normal, pc.V1 - pc.V2);
            if (listen2 && !c2.IsDestroyed) Notify(c2, c1, points, pc.Normal, pc.V2 - pc.V1);
        }
        _dispatching.Clear();
    }

    private static bool Listens(Collider c)
    {
        if (c.IsDestroyed) return false;
        if (HasListeners(c.Object)) return true;
        var b = c.Body;
        return b != null && b.Object != c.Object && HasListeners(b.Object);
    }

    private void Notify(Collider self, Collider other, Vector3[] points, Vector3 normal, Vector3 relVel)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var selfBody = self.Body;
        var otherBody = other.Body;
        var contact = new Contact
        {
            Other = otherBody?.Object ?? other.Object,
            OtherCollider = other,
            OtherBody = otherBody,
            ThisCollider = self,
            Points = points,
            Normal = normal,
            RelativeVelocity = relVel,
        };
        CallContact(self.Object, contact);
        if (selfBody != null && selfBody.Object != self.Object) CallContact(selfBody.Object, contact);
    }

    private static bool HasListeners(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour) return true;
        }
        return false;
    }

    private void CallContact(SceneObject obj, Contact contact)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            _callBehaviour = b;
            _callContact = contact;
            Engine.Guard(b, "OnContactBegin", _callContactBegin);
        }
        _callBehaviour = null;
        _callContact = null;
    }

    private void CallTrigger(SceneObject obj, Collider arg)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            _callBehaviour = b;
            _callCollider = arg;
            Engine.Guard(b, "OnTriggerEnter", _callTriggerEnter);
        }
        _callBehaviour = null;
        _callCollider = null;
    }

    // ---------------------------------------------------------------- triggers

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        _triggerPairsNext.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            var ts = trig.Shape;
            var th = trig.Host;
            if (ts == null || th?.Rb == null) continue;
            var box = ts.WorldBoundingBox;
            _queryHits.Clear();
            var sink = new ProxySink { List = _queryHits };
            _world.DynamicTree.Query(ref sink, in box);
            foreach (var proxy in _queryHits)
            {
                if (proxy is not IColliderShape os || proxy is not RigidBodyShape oshape) continue;
                var other = os.Collider;
                if (other == trig || os.IsTrigger || other.Host == th || other.Host?.Rb == null) continue;
                var orb = other.Host.Rb;
                if (th.Rb.MotionType == MotionType.Static && orb.MotionType == MotionType.Static) continue;
                var key = ((long)trig.Id << 32) | (uint)other.Id;
                if (_triggerPairsNext.Contains(key)) continue;
                var pa = th.Rb.Position;
                var qa = th.Rb.Orientation;
                var pb = orb.Position;
                var qb = orb.Orientation;
                var sa = ts;
                if (!NarrowPhase.Overlap(in sa, in oshape, in qa, in qb, in pa, in pb)) continue;
                _triggerPairsNext.Add(key);
                if (!_triggerPairs.Contains(key)) _triggerEnters.Add((trig, other));
            }
        }
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
        if (_triggerEnters.Count == 0) return;
        foreach (var (trig, other) in _triggerEnters)
        {
            if (trig.IsDestroyed || other.IsDestroyed) continue;
            CallTrigger(trig.Object, other);
            if (trig.Body != null && trig.Body.Object != trig.Object) CallTrigger(trig.Body.Object, other);
            CallTrigger(other.Object, trig);
            var ob = other.Body;
            if (ob != null && ob.Object != other.Object) CallTrigger(ob.Object, trig);
        }
        _triggerEnters.Clear();
    }

    // ---------------------------------------------------------------- broad phase

    /// <summary>Triggers never push; bodies joined by a ragdoll joint never collide with each other.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra == null || rb == null) return true;
        if (ra.Tag is PhysicsBody ba)
        {
            if (ba.Host is { HasTriggers: true } && IsTriggerShape(sa)) return false;
            if (rb.Tag is PhysicsBody bb)
            {
                if (bb.Host is { HasTriggers: true } && IsTriggerShape(sb)) return false;
                var n = ba.JointNeighbours;
                for (var i = 0; i < n.Count; i++)
                {
                    if (n[i] == bb) return false;
                }
                return true;
            }
            return !(rb.Tag is Collider cb && cb.TriggerInShape);
        }
        if (ra.Tag is Collider ca && ca.TriggerInShape) return false;
        if (rb.Tag is PhysicsBody bb2) return !(bb2.Host is { HasTriggers: true } && IsTriggerShape(sb));
        return !(rb.Tag is Collider cb2 && cb2.TriggerInShape);
    }

    private static bool IsTriggerShape(RigidBodyShape s) => s is IColliderShape { IsTrigger: true };

    protected internal override void OnDetach()
    {
        PauseWorkers();
        if (!_world.IsDisposed) _world.Dispose();
    }
}

/// <summary>Reaching a scene's physics.</summary>
public static class PhysicsSceneExtensions
{
    public static PhysicsWorld Physics(this Scene scene) => scene.System<PhysicsWorld>();
}
