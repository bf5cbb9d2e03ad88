/*
 * Moves a character capsule through the physics world. MoveCapsule works on a local position and
 * writes the transform once at the end: it clears overlaps, lifts by the step height, slides
 * horizontally, goes up or down, then clears overlaps again. SweepMove does the lift, slide and
 * rise by casting through Sweep and stopping a skin width short, while the descent calls Sweep
 * itself because it probes further than it moves. The filter fields and the hit list are shared
 * scratch state, so one move must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Moving a character capsule: sweep, stop short of what it meets, slide along it, step over small ledges.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filter delegates are created once and reused, so the inputs of the current sweep reach
    /// them through these two fields, which Sweep sets before each cast.
    /// </summary>
    private CharacterCapsule? _sweepSelf;
    private bool _sweepIgnoreDynamic;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs || cs.IsTrigger) return false;
        var c = cs.Collider;
        if (c == _sweepSelf) return false;
        // Only the horizontal slide asks for this; vertical sweeps still stop on dynamic bodies,
        // so the capsule can stand on a loose crate.
        if (_sweepIgnoreDynamic && c.Host?.Rb?.MotionType == MotionType.Dynamic) return false;
        return true;
    }

    // Shapes the capsule already overlaps are left to the push-out; a sweep must not stick on them.
    private static bool SweepPost(DynamicTree.SweepCastResult r) =>
        !(r.Lambda <= 0 && r.Normal.X == 0 && r.Normal.Y == 0 && r.Normal.Z == 0);

    private bool Sweep(CharacterCapsule cc, float radius, float half, Vector3 pos, Vector3 dir, float dist, bool ignoreDynamic, out float hitDist, out Vector3 normal, out Collider? hitCollider)
    {
        _sweepPre ??= SweepPre;
        _sweepPost ??= SweepPost;
        _sweepSelf = cc;
        _sweepIgnoreDynamic = ignoreDynamic;
        var q = JQuaternion.Identity;
        var p = PhysicsMath.ToJ(pos);
        var d = PhysicsMath.ToJ(dir);
        var found = _world.DynamicTree.SweepCastCapsule(radius, half, in q, in p, in d, dist, _sweepPre, _sweepPost,
            out var proxy, out _, out _, out var n, out var lambda);
        _sweepSelf = null;
        hitCollider = (proxy as IColliderShape)?.Collider;
        hitDist = lambda;
        normal = PhysicsMath.ToN(n);
        // Turns the normal against the motion, so callers can rely on its sign: a downward sweep
        // onto a floor gives a positive Y.
        if (found && Vector3.Dot(normal, dir) > 0) normal = -normal;
        if (found && normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
        return found;
    }

    private float SweepMove(CharacterCapsule cc, float radius, float half, ref Vector3 pos, Vector3 dir, float dist, bool ignoreDynamic, out bool blocked, out Vector3 normal)
    {
        blocked = false;
        normal = Vector3.Zero;
        if (dist <= 1e-7f) return 0;
        var skin = MathF.Max(1e-4f, cc.SkinWidth);
        if (Sweep(cc, radius, half, pos, dir, dist + skin, ignoreDynamic, out var hitDist, out normal, out _))
        {
            // The cast reached one skin beyond the move, so a surface just past its end also
            // blocks. With dist 0.10 and skin 0.02, a hit at 0.05 allows 0.03, and one at 0.01
            // clamps to 0 instead of backing away.
            var move = Math.Clamp(hitDist - skin, 0, dist);
            pos += dir * move;
            blocked = true;
            return move;
        }
        pos += dir * dist;
        return dist;
    }

    internal CollisionFlags MoveCapsule(CharacterCapsule cc, Vector3 motion, out bool grounded)
    {
        Flush();
        grounded = false;
        var t = cc.Transform;
        var desc = cc.Describe(t.LossyScale);
        var radius = desc.Radius;
        var half = desc.CylinderLength * 0.5f;
        var offset = desc.LocalCenter;
        var pos = t.Position + offset;
        var skin = MathF.Max(1e-4f, cc.SkinWidth);
        var flags = CollisionFlags.None;

        PushOut(cc, radius, half, ref pos);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var vertical = motion.Y;

        // Up by the step height, so a low ledge is walked over rather than into.
        var stepUp = 0f;
        // Keeps the height really gained, which a low ceiling can make smaller than StepOffset,
        // because the later descent must give back exactly that much.
        if (horizontal.LengthSquared() > 1e-12f && cc.StepOffset > 0)
            stepUp = SweepMove(cc, radius, half, ref pos, Vector3.UnitY, cc.StepOffset, false, out _, out _);

        // Slide along what blocks the way; loose bodies are pushed by the carrying body instead.
        var remaining = horizontal;
        for (var i = 0; i < 4 && remaining.LengthSquared() > 1e-12f; i++)
        {
            var len = remaining.Length();
            var dir = remaining / len;
            var moved = SweepMove(cc, radius, half, ref pos, dir, len, true, out var blocked, out var n);
            if (!blocked) break;
            if (MathF.Abs(n.Y) < 0.7f) flags |= CollisionFlags.Sides;
            remaining = dir * (len - moved);
            // Drops the part of the leftover that points into the surface: (1, 0, 0) against the
            // normal (-0.8, 0, 0.6) becomes (0.36, 0, 0.48), which the next round sweeps.
            remaining -= n * Vector3.Dot(remaining, n);
        }

        // A surface is ground when its normal's Y reaches the cosine of the slope limit: 45
        // degrees gives about 0.707, so a 30 degree slope (0.866) passes.
        var minGroundY = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 89.9f) * MathF.PI / 180f);
        if (vertical > 0)
        {
            var up = SweepMove(cc, radius, half, ref pos, Vector3.UnitY, vertical, false, out var hitHead, out _);
            if (hitHead && up < vertical - 1e-5f) flags |= CollisionFlags.Above;
            if (stepUp > 0) SweepMove(cc, radius, half, ref pos, -Vector3.UnitY, stepUp, false, out _, out _);
        }
        else
        {
            // Vertical is zero or negative here, so this undoes the lift and adds the fall: 0.3
            // lifted and -0.05 asked gives 0.35.
            var down = stepUp - vertical;
            // Probe a little further than the move, so resting on the ground counts as standing.
            var probe = down + 2 * skin;
            if (Sweep(cc, radius, half, pos, -Vector3.UnitY, probe, false, out var hitDist, out var n, out _))
            {
                // Capping at down means the extra probe length only detects ground and never pulls
                // the capsule lower than asked.
                var move = Math.Clamp(hitDist - skin, 0, down);
                pos -= Vector3.UnitY * move;
                if (n.Y >= minGroundY)
                {
                    grounded = true;
                    flags |= CollisionFlags.Below;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                }
            }
            else
            {
                pos -= Vector3.UnitY * down;
            }
        }

        PushOut(cc, radius, half, ref pos);
        t.Position = pos - offset;
        return flags;
    }

    private readonly List<IDynamicTreeProxy> _pushHits = new();

    /// <summary>Moves the capsule out of fixed and kinematic shapes it overlaps.</summary>
    private void PushOut(CharacterCapsule cc, float radius, float half, ref Vector3 pos)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        // Leaving one shape can push the capsule into another, so up to three passes run, ending
        // early once a pass moves nothing. Within a pass, each test starts from the position
        // already corrected.
        for (var iter = 0; iter < 3; iter++)
        {
            var ext = new JVector(radius, half + radius, radius);
            var center = PhysicsMath.ToJ(pos);
            var box = new JBoundingBox(center - ext, center + ext);
            _pushHits.Clear();
            var sink = new ProxySink { List = _pushHits };
            _world.DynamicTree.Query(ref sink, in box);
            var moved = false;
            foreach (var proxy in _pushHits)
            {
                if (proxy is not IColliderShape cs || cs.IsTrigger || cs.Collider == cc || proxy is not RigidBodyShape shape) continue;
                var rb = cs.Collider.Host?.Rb;
                if (rb == null || rb.MotionType == MotionType.Dynamic) continue;
                var qa = JQuaternion.Identity;
                var qb = rb.Orientation;
                var pa = PhysicsMath.ToJ(pos);
                var pb = rb.Position;
                if (!NarrowPhase.Collision(in capsule, in shape, in qa, in qb, in pa, in pb, out _, out _, out var n, out var pen)) continue;
                if (pen <= 1e-5f || !float.IsFinite(pen)) continue;
                // The normal points from the capsule towards the shape, hence the subtraction. The
                // small extra leaves a gap: a depth of 0.05 moves it 0.0501.
                pos -= PhysicsMath.ToN(n) * (pen + 1e-4f);
                moved = true;
            }
            if (!moved) break;
        }
    }
}
