using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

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
    private readonly object _contactLock = new();
    private readonly HashSet<Arbiter> _activeArbiters = new();
    private bool _dirty;
    private bool _sortHosts;
    private int _nextColliderId = 1;
    private float _dampingDt = Time.DefaultFixedDelta;
    private Vector3 _gravity = new(0, -9.81f, 0);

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
        // Continuous collision skips pairs closing slower than 2 cm a substep: no part is that thin,
        // and checking the slow ones too more than doubled the cost of a step. Two passes instead of
        // four cost a sixth less and keep parts out of the floor as well (`physics --sweeps`,
        // `integrity`): what a second collision within the step would find, the push-out after the
        // step takes care of.
        _world.CcdVelocityThreshold = 2f;
        _world.CcdIterations = 2;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _readBatch = ReadBatch;
        _writeBatch = WriteBatch;
        _clearBatch = ClearBatch;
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

    /// <summary>Every body the scene holds, in the simulation or not (check <see cref="PhysicsBody.IsInSimulation"/>).</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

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
