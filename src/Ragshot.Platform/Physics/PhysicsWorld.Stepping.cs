using System.Numerics;
using Jitter2.Dynamics;

namespace Ragshot.Platform;

// The fixed step: kinematic bodies follow their transforms, Jitter steps, transforms follow the bodies.
public sealed partial class PhysicsWorld
{
    private PhysicsWorkers? _workers;
    private int _postStep;
    private volatile bool _anyNonFinite;
    private volatile bool _anySerial;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _readBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _writeBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _clearBatch;

    protected internal override void OnFixedStep(float dt) => Step(dt);

    /// <summary>Whether bodies at rest may fall asleep (Jitter's deactivation); benchmarks keep every body awake.</summary>
    public bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Stopwatch ticks spent in fixed steps so far, handlers included (benchmarks read it).</summary>
    internal long StepTicks { get; private set; }

    /// <summary>Stopwatch ticks spent inside Jitter's own step so far, joint closing included (benchmarks read it).</summary>
    internal long JitterStepTicks { get; private set; }

    /// <summary>Bytes allocated on the stepping thread inside Jitter's own step so far (its contact and island bookkeeping, not ours).</summary>
    internal long JitterStepBytes { get; private set; }

    protected internal override void OnAttach()
    {
        PhysicsWorkers.LimitThreads();
        _workers = Engine.Service<PhysicsWorkers>();
    }

    /// <summary>Lets Jitter's worker threads sleep until the next multithreaded step.</summary>
    internal void PauseWorkers() => _workers?.Pause();

    /// <summary>One fixed step: kinematic bodies follow their transforms, the world steps, dynamic transforms follow their bodies, then handlers run.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { StepTimed(dt); }
        finally { StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void StepTimed(float dt)
    {
        Flush();
        var substeps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSolverStep - 1e-4f));
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        if (_dampingDt != dt) { _dampingDt = dt; foreach (var h in _dynamicHosts) h.ApplyDamping(); }

        foreach (var s in _springs) s.ApplyForces(dt);
        PreStep(dt);

        // Kinematic bodies only follow their transforms: the solver's work, and what threads pay for, is in the moving ones.
        var multi = _dynamicHosts.Count - _kinematicHosts.Count >= MultithreadThreshold;
        LastStepMultithreaded = multi;
        // Noted before the step: a step that throws still leaves the pool awake.
        if (multi) _workers?.Stepped();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var j0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, multi);
        JitterStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - j0;
        JitterStepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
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
                LimitSpeed(rb);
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
        ReturnInside(host, rb);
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
        if (_anyOutside) RestOutside();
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
    internal int ParallelSyncMinimum { get; set; } = 256;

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
            LimitAfterStep(host, rb);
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
}
