using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Ragdoll parts kept out of the level's fixed geometry. The contact solver pushes a part out a
// fifth of its overlap each substep, which cannot keep up with a limb pressed hard into the floor (a
// drag spring pulling a hand below it, a shot into it, a joint closed onto a pivot at the surface).
// After each step, what a part overlaps a static collider beyond the slop is taken away along the
// contact normal, with the velocity into the surface; within the slop the solver does its own work.
public sealed partial class PhysicsWorld
{
    /// <summary>How deep a ragdoll part may overlap level geometry after a step, units; the rest is pushed out.</summary>
    public const float StaticOverlapSlop = 0.02f;

    // MPR's depth is refined by EPA past this: a part that deep needs the true way out.
    private const float EpaThreshold = 0.02f;

    // Most a part is turned about its joint by one push, radians.
    private const float MaxPushTurn = 0.6f;

    // Less motion than this in a step is rest; a part at rest is looked at on every fourth pass.
    private const float RestingMotion = 0.002f;
    private const int RestingLookEvery = 4;

    // Every jointed part, parents first; in step with it, the joint to the part's parent (null for
    // a root part), the index of its root part (shared by the parts of one ragdoll) and its pose
    // when the pass last saw it.
    private readonly List<RigidBody> _heldBodies = new();
    private readonly List<BallSocket?> _heldSockets = new();
    private readonly List<int> _heldRoots = new();
    private readonly List<Pose> _heldLast = new();
    private readonly Dictionary<RigidBody, int> _heldIndex = new();
    private readonly List<IDynamicTreeProxy> _nearby = new();
    private int _pushPass;
    private bool _collectHeldBodies;
    private World.WorldStep? _pushOutOfStatics;
    // Where each ragdoll's parts start in _heldBodies when every ragdoll's parts lie together
    // (empty otherwise): ragdolls share no part, so a multithreaded step lifts them on the workers.
    private readonly List<int> _heldRuns = new();
    private Action<Jitter2.Parallelization.Parallel.Batch>? _pushBatch;
    private readonly ListPool<IDynamicTreeProxy> _nearbyLists = new();

    /// <summary>Starts the pass with the first joint; the parts are listed again when joints come or go.</summary>
    private void WatchHeldBodies()
    {
        _collectHeldBodies = true;
        if (_pushOutOfStatics != null) return;
        _pushOutOfStatics = PushOutOfStatics;
        _world.PostStep += _pushOutOfStatics;
    }

    /// <summary>Parts in joint order, parents first (the joints are sorted that way), each with the joint to its parent.</summary>
    private void CollectHeldBodies()
    {
        _collectHeldBodies = false;
        _heldBodies.Clear();
        _heldSockets.Clear();
        _heldRoots.Clear();
        _heldLast.Clear();
        _heldIndex.Clear();
        foreach (var joint in _heldJoints)
        {
            if (joint.Socket is not { IsValid: true } s) continue;
            if (!_heldIndex.TryGetValue(s.Body1, out var parent))
            {
                parent = AddHeld(s.Body1, null, -1);
            }
            if (_heldIndex.TryGetValue(s.Body2, out var at))
            {
                _heldSockets[at] = s;
                _heldRoots[at] = _heldRoots[parent];
            }
            else
            {
                AddHeld(s.Body2, s, _heldRoots[parent]);
            }
        }
        // Whoever lists the parts first (the sweep choice before a step, the pass after it) lists the runs too.
        FindHeldRuns();
    }

    /// <summary>Notes where each ragdoll's parts start, when each ragdoll's parts lie together from its root part on.</summary>
    private void FindHeldRuns()
    {
        _heldRuns.Clear();
        for (var i = 0; i < _heldRoots.Count; i++)
        {
            var root = _heldRoots[i];
            if (i > 0 && root == _heldRoots[i - 1]) continue;
            // A ragdoll's parts begin at its root part and none comes back after another's.
            if (root != i) { _heldRuns.Clear(); return; }
            _heldRuns.Add(i);
        }
    }

    private int AddHeld(RigidBody rb, BallSocket? socket, int root)
    {
        var i = _heldBodies.Count;
        _heldBodies.Add(rb);
        _heldSockets.Add(socket);
        _heldRoots.Add(root < 0 ? i : root);
        _heldLast.Add(new Pose(rb.Position, rb.Orientation));
        _heldIndex[rb] = i;
        return i;
    }

    /// <summary>Stopwatch ticks spent lifting parts out of level geometry after steps so far (benchmarks read it).</summary>
    internal long PushOutTicks { get; private set; }

    private void PushOutOfStatics(TimeStep step)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { PushOutHeldBodies(); }
        finally { PushOutTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void PushOutHeldBodies()
    {
        if (_collectHeldBodies) CollectHeldBodies();
        _pushPass++;
        if (!LastStepMultithreaded || _heldBodies.Count < ParallelProjectMinimum || _heldRuns.Count < 2)
        {
            PushParts(0, _heldBodies.Count, _nearby);
            return;
        }
        _pushBatch ??= PushRagdolls;
        var tasks = Math.Max(1, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount);
        Jitter2.Parallelization.Parallel.ForBatch(0, _heldRuns.Count, tasks, _pushBatch, true);
    }

    /// <summary>The ragdolls [start, end) of the runs, on a worker.</summary>
    private void PushRagdolls(Jitter2.Parallelization.Parallel.Batch batch)
    {
        List<IDynamicTreeProxy> nearby;
        lock (_nearbyLists) nearby = _nearbyLists.Rent();
        var end = batch.End < _heldRuns.Count ? _heldRuns[batch.End] : _heldBodies.Count;
        PushParts(_heldRuns[batch.Start], end, nearby);
        lock (_nearbyLists) _nearbyLists.Return(nearby);
    }

    private void PushParts(int start, int end, List<IDynamicTreeProxy> nearby)
    {
        const float tolerance2 = JointProjectionTolerance * JointProjectionTolerance;
        for (var i = start; i < end; i++)
        {
            var rb = _heldBodies[i];
            if (rb.MotionType != MotionType.Dynamic || !rb.IsActive) continue;
            var socket = _heldSockets[i];
            // The parent is where it stays for this step: close the joint onto it first, then lift
            // the part by turning it about that joint, so both hold when the step ends.
            if (socket != null) RagdollJoint.Project(socket, tolerance2);
            var moved = Moved(rb, _heldLast[i]);
            // A part at rest is pressed in slowly if at all: it is looked at every few steps.
            if (moved >= RestingMotion || ((i + _pushPass) & (RestingLookEvery - 1)) == 0)
            {
                foreach (var arbiter in rb.Contacts)
                {
                    var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
                    if (other.MotionType != MotionType.Static || !MayBeDeep(arbiter, rb)) continue;
                    foreach (var wall in other.Shapes)
                    {
                        foreach (var shape in rb.Shapes) PushOut(rb, shape, socket, _heldRoots[i], other, wall);
                    }
                }
                // A part that moved far can have entered what it had no contact with when the step began.
                if (moved > StaticOverlapSlop) PushOutOfNew(rb, socket, _heldRoots[i], nearby);
            }
            _heldLast[i] = new Pose(rb.Position, rb.Orientation);
        }
    }

    private void PushOutOfNew(RigidBody rb, BallSocket? socket, int root, List<IDynamicTreeProxy> nearby)
    {
        foreach (var shape in rb.Shapes)
        {
            nearby.Clear();
            _world.DynamicTree.Query(nearby, shape.WorldBoundingBox);
            foreach (var proxy in nearby)
            {
                if (proxy is not RigidBodyShape { RigidBody: { MotionType: MotionType.Static } wallBody } wall
                    || proxy is not IColliderShape { IsTrigger: false } || InContact(rb, wallBody)) continue;
                PushOut(rb, shape, socket, root, wallBody, wall);
            }
        }
    }

    private static bool InContact(RigidBody a, RigidBody b)
    {
        foreach (var arbiter in a.Contacts)
        {
            if (arbiter.Body1 == b || arbiter.Body2 == b) return true;
        }
        return false;
    }

    /// <summary>How far any point of the part moved since the last pass: its centre's way plus its turn at a limb's reach.</summary>
    private static float Moved(RigidBody rb, Pose last)
    {
        // A ragdoll part reaches at most about half a metre from its centre.
        const float reach = 0.5f;
        var d = rb.Position - last.Position;
        var q = rb.Orientation;
        var l = last.Orientation;
        // The turn's angle from the quaternions' dot product, 2 acos(dot), near enough for small turns.
        var dot = MathF.Min(1f, MathF.Abs(q.X * l.X + q.Y * l.Y + q.Z * l.Z + q.W * l.W));
        return d.Length() + 2 * MathF.Sqrt(2 * (1 - dot)) * reach;
    }

    private readonly record struct Pose(JVector Position, JQuaternion Orientation);

    /// <summary>
    /// Whether the part may reach about as deep as the slop past the pair's contact plane: the
    /// part's farthest point against the normal, held against a cached point on the static body. A
    /// cheap look before the exact test, so parts resting on the floor cost next to nothing; the
    /// farthest point, not the cached one, because a limb that turned presses a new end in.
    /// </summary>
    private static bool MayBeDeep(Arbiter arbiter, RigidBody part)
    {
        ref var cd = ref arbiter.Handle.Data;
        var used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        if (used == 0) return false;
        ref var c = ref cd.Contact0;
        if ((used & ContactData.MaskContact0) == 0) c = ref cd.Contact1;
        if ((used & (ContactData.MaskContact0 | ContactData.MaskContact1)) == 0) c = ref cd.Contact2;
        if ((used & (ContactData.MaskContact0 | ContactData.MaskContact1 | ContactData.MaskContact2)) == 0) c = ref cd.Contact3;
        // The normal pushes body 2 out of body 1; the cached point on the static body lies on its surface.
        var partIsSecond = arbiter.Body2 == part;
        var outward = partIsSecond ? c.Normal : -c.Normal;
        var onWall = partIsSecond ? arbiter.Body1.Position + c.RelativePosition1 : arbiter.Body2.Position + c.RelativePosition2;
        var orientation = part.Orientation;
        var inward = JVector.ConjugatedTransform(-outward, orientation);
        var position = part.Position;
        foreach (var shape in part.Shapes)
        {
            shape.SupportMap(inward, out var local);
            var farthest = JVector.Transform(local, orientation) + position;
            if (JVector.Dot(onWall - farthest, outward) > StaticOverlapSlop * 0.9f) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the part out of the static body by what it overlaps beyond the slop, and stops it moving
    /// further in. A jointed part turns about its joint, as a limb pressed down at one end would, so
    /// the joint stays closed; what turning cannot lift (a point near the line through the pivot, or
    /// a root part) moves the whole ragdoll.
    /// </summary>
    private void PushOut(RigidBody part, RigidBodyShape shape, BallSocket? socket, int root, RigidBody fixedBody, RigidBodyShape wall)
    {
        ref var data = ref part.Data;
        var qa = fixedBody.Orientation;
        var qb = data.Orientation;
        var pa = fixedBody.Position;
        var pb = data.Position;
        if (!NarrowPhase.MprEpa(wall, shape, qa, qb, pa, pb, out _, out var deep, out var normal, out var depth, EpaThreshold)) return;
        if (!(depth > StaticOverlapSlop) || !float.IsFinite(depth)) return;
        // The normal moves the part (shape B) out of the wall.
        var lift = depth - StaticOverlapSlop;
        if (socket != null) lift -= Turn(ref data, socket.Anchor2, deep, normal, lift);
        // What turning could not lift moves the whole ragdoll, so no joint opens.
        if (lift > 0) ShiftRagdoll(root, normal * lift);
        var inward = JVector.Dot(data.Velocity + JVector.Cross(data.AngularVelocity, deep - data.Position), normal);
        if (inward < 0) data.Velocity -= normal * inward;
    }

    /// <summary>Moves every part of the ragdoll whose root part is at the index, as one.</summary>
    private void ShiftRagdoll(int root, JVector by)
    {
        for (var i = root; i < _heldBodies.Count; i++)
        {
            if (_heldRoots[i] != root)
            {
                // In runs, the ragdoll's parts end here.
                if (_heldRuns.Count > 0) break;
                continue;
            }
            ref var d = ref _heldBodies[i].Data;
            d.Position += by;
        }
    }

    /// <summary>Turns the body about the pivot so the point rises along the normal, by up to lift; returns the rise.</summary>
    private static float Turn(ref RigidBodyData data, JVector pivot, JVector point, JVector normal, float lift)
    {
        var arm = JVector.Cross(point - pivot, normal);
        var leverage = arm.Length();
        // A point near the pivot, or straight out from it, cannot be lifted by turning.
        if (leverage < 0.01f) return 0;
        var angle = MathF.Min(lift / leverage, MaxPushTurn);
        var q = JQuaternion.CreateFromAxisAngle(arm * (1 / leverage), angle);
        data.Orientation = JQuaternion.Normalize(q * data.Orientation);
        data.Position = pivot + JVector.Transform(data.Position - pivot, q);
        return angle * leverage;
    }
}
