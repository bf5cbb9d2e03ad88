using Jitter2;
using Jitter2.Dynamics;

namespace Ragshot.Platform;

// Continuous collision for ragdolls only while they move fast. Jitter's sweeps cost every step for
// every body that has them, at rest or not, and doubled the step of a room of ragdolls; a part
// moves far enough within a step to pass into something only when a shot, a drag or a fall makes
// it fast. One ragdoll is switched as a whole, since a hit limb hands its speed on through its
// joints within the step; what still presses in is taken out after the step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How far the fastest point of a ragdoll may move in a step without continuous collision,
    /// units: under half the thinnest part's radius, so the contacts of the step catch it.
    /// </summary>
    public const float SweepFreeMotion = 0.02f;

    private float[] _groupSpeed = [];
    private World.WorldStep? _chooseSweeps;

    private void WatchSweeps()
    {
        if (_chooseSweeps != null) return;
        _chooseSweeps = ChooseSweeps;
        _world.PreStep += _chooseSweeps;
    }

    private void ChooseSweeps(TimeStep step)
    {
        if (_collectHeldBodies) CollectHeldBodies();
        var count = _heldBodies.Count;
        if (_groupSpeed.Length < count) _groupSpeed = new float[Math.Max(count, _groupSpeed.Length * 2)];
        for (var i = 0; i < count; i++) _groupSpeed[i] = 0;
        for (var i = 0; i < count; i++)
        {
            var rb = _heldBodies[i];
            if (rb.MotionType != MotionType.Dynamic || !rb.IsActive) continue;
            var root = _heldRoots[i];
            var speed = PointSpeed(rb);
            if (speed > _groupSpeed[root]) _groupSpeed[root] = speed;
        }
        var fast = SweepFreeMotion / step.StepDt;
        for (var i = 0; i < count; i++)
        {
            var rb = _heldBodies[i];
            var want = _groupSpeed[_heldRoots[i]] > fast && rb.Tag is PhysicsBody { ContinuousCollision: true };
            if (rb.EnableCcd != want) rb.EnableCcd = want;
        }
    }

    /// <summary>The speed of the part's fastest point: its centre's plus its spin at a limb's reach.</summary>
    private static float PointSpeed(RigidBody rb)
    {
        const float reach = 0.5f;
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        return MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) + MathF.Sqrt(w.X * w.X + w.Y * w.Y + w.Z * w.Z) * reach;
    }
}
