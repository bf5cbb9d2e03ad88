/*
 * Rebuilds the solid part of a running physics world in a fresh Jitter2 world that can be stepped
 * on its own. Copy creates bodies, then shapes, then poses and material values, then ragdoll
 * joints; each stage needs the one before. Every copied body carries a tag listing the bodies
 * jointed to it, which the broad-phase filter uses to drop pairs and the sweep logic uses to find
 * whole ragdolls. Nothing is written back, so the two worlds go separate ways once stepped.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ragshot.Platform;

namespace Ragshot.Bench;

/// <summary>
/// A scene's physics as a bare Jitter2 world: the same bodies, shapes, poses, ragdoll joints and
/// settings, built in the same order, owning nothing of ours. Benchmarks step it beside our layer.
/// </summary>
internal static class BareWorld
{
    /// <summary>
    /// Hangs on each copied body. Joints enter each partner in the other's list, so the relation
    /// can be read from either side.
    /// </summary>
    private sealed class BareTag
    {
        public readonly List<RigidBody> Neighbours = new();
    }

    /// <summary>Rejects pairs joined by a joint, as our layer does.</summary>
    private sealed class BareFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Returns true to keep a pair. Looking in one body's list is enough because joints are
        /// recorded on both; proxies that aren't body shapes, and bodies without the tag, pass
        /// through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody.Tag is not BareTag ta) return true;
            var n = ta.Neighbours;
            for (var i = 0; i < n.Count; i++)
            {
                if (n[i] == sb.RigidBody) return false;
            }
            return true;
        }
    }

    /// <summary>The world as it stands now, set to step at <paramref name="dt"/>; trigger shapes are left out (they never push).</summary>
    public static World Copy(PhysicsWorld physics, Scene scene, float dt, bool sweepLikeOurs = true)
    {
        // Comes before the first read of the Jitter world, so the copy starts from the state this
        // call leaves behind.
        physics.Flush();
        var source = physics.JitterWorld;

        // Enough substeps that none is longer than 1/60 s: a dt of 1/60 gives 1, 1/50 gives 2,
        // 1/30 gives 2, and 1/120 still gives 1. The small subtraction stops a rounding error just
        // above a whole number from adding a substep.
        var world = new World { Gravity = source.Gravity, SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt * 60 - 1e-4f)), BroadPhaseFilter = new BareFilter() };
        world.SolverIterations = source.SolverIterations;
        world.ThreadModel = source.ThreadModel;
        world.SolveMode = source.SolveMode;
        world.CcdVelocityThreshold = source.CcdVelocityThreshold;
        world.CcdIterations = source.CcdIterations;
        world.AllowDeactivation = source.AllowDeactivation;
        var map = new Dictionary<RigidBody, RigidBody>();
        // Same creation order as ours (bodies, then their shapes), so ids, pair order and results match.
        var sources = new List<RigidBody>();
        // Skips Jitter's built-in null body, and bodies that have no shapes or nothing but
        // triggers. Whatever is left out here is absent from the map, which the joint loop has to
        // allow for.
        foreach (var rb in source.RigidBodies)
        {
            if (rb != source.NullBody && rb.Shapes.Any(s => !IsTrigger(s))) sources.Add(rb);
        }
        sources.Sort((x, y) => x.RigidBodyId.CompareTo(y.RigidBodyId));
        foreach (var rb in sources) map[rb] = world.CreateRigidBody();
        var shapes = new List<(RigidBodyShape shape, RigidBody owner)>();
        foreach (var rb in sources)
        {
            foreach (var shape in rb.Shapes)
            {
                if (!IsTrigger(shape)) shapes.Add((shape, rb));
            }
        }
        // Sorted across all bodies rather than body by body, because shapes may have been added to
        // the source in an interleaved order.
        shapes.Sort((x, y) => x.shape.ShapeId.CompareTo(y.shape.ShapeId));
        // Preserve keeps mass from being worked out anew at each added shape; dynamic bodies
        // receive the source's mass below, once their shapes are on.
        foreach (var (shape, owner) in shapes) map[owner].AddShape(Clone(shape), MassInertiaUpdateMode.Preserve);
        foreach (var rb in sources)
        {
            var copy = map[rb];
            copy.Position = rb.Position;
            copy.Orientation = rb.Orientation;
            copy.MotionType = rb.MotionType;
            if (rb.MotionType == MotionType.Dynamic) copy.SetMassInertia(rb.Mass);
            // Static bodies don't move, so velocities are carried over for dynamic and kinematic
            // ones only.
            if (rb.MotionType != MotionType.Static)
            {
                copy.Velocity = rb.Velocity;
                copy.AngularVelocity = rb.AngularVelocity;
            }
            copy.Damping = rb.Damping;
            copy.Friction = rb.Friction;
            copy.Restitution = rb.Restitution;
            copy.AffectedByGravity = rb.AffectedByGravity;
            copy.EnableCcd = rb.EnableCcd;
            copy.Tag = new BareTag();
        }
        // Runs after the poses are set, since the constraints are initialised from world-space
        // points and axes against where the bodies stand at that moment.
        foreach (var joint in scene.FindComponents<RagdollJoint>())
        {
            // A joint is passed over when either end has no Jitter body, or when that body was
            // left out of the copy.
            if (joint.GetComponent<PhysicsBody>()?.Host?.Rb is not { } ownRb || joint.ConnectedBody?.Host?.Rb is not { } parentRb) continue;
            if (!map.TryGetValue(ownRb, out var own) || !map.TryGetValue(parentRb, out var parent)) continue;
            ((BareTag)own.Tag!).Neighbours.Add(parent);
            ((BareTag)parent.Tag!).Neighbours.Add(own);
            var pivot = ToJ(joint.Transform.TransformPoint(joint.Anchor));
            // The axis is a direction, so it is only rotated and brought to unit length; the pivot
            // above takes the full transform.
            var axis = ToJ(Vector3.Normalize(Vector3.Transform(joint.Axis, joint.Transform.Rotation)));
            var socket = world.CreateConstraint<BallSocket>(parent, own);
            socket.Initialize(pivot);
            var cone = world.CreateConstraint<ConeLimit>(parent, own);
            // The swing limit is held between 0.5 and 179 degrees, so 0 becomes 0.5 and 200
            // becomes 179.
            cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(joint.SwingLimit, 0.5f, 179f)));
            var twist = world.CreateConstraint<TwistAngle>(parent, own);
            // Min and Max put the limits in order whichever way round they were given: 20 and -20
            // become -20 to 20.
            twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(joint.LowTwistLimit, joint.HighTwistLimit), MathF.Max(joint.LowTwistLimit, joint.HighTwistLimit)));
        }
        // Has to follow the joint loop, because the groups are built from the neighbour lists it
        // fills.
        if (sweepLikeOurs) SweepLikeOurs(world);
        return world;
    }

    /// <summary>
    /// Switches continuous collision per ragdoll as ours does (on while its fastest point moves more
    /// than <see cref="PhysicsWorld.SweepFreeMotion"/> in a step), so both worlds do the same work.
    /// </summary>
    private static void SweepLikeOurs(World world)
    {
        // Groups are found once, from the joints as they are now; a joint added to this world
        // later wouldn't change them.
        var groups = new List<List<RigidBody>>();
        var seen = new HashSet<RigidBody>();
        foreach (var rb in world.RigidBodies)
        {
            // Jointed bodies are ragdoll parts, which ours sweeps.
            if (rb.Tag is not BareTag { Neighbours.Count: > 0 } || !seen.Add(rb)) continue;
            var group = new List<RigidBody> { rb };
            // The list grows while it is walked, which spreads the group along the joints. For a
            // chain A-B-C it starts as A, gains B when A is visited and C when B is, and ends when
            // no neighbour is new. The seen set stops loops and keeps a body out of two groups.
            for (var i = 0; i < group.Count; i++)
            {
                foreach (var n in ((BareTag)group[i].Tag!).Neighbours)
                {
                    if (seen.Add(n)) group.Add(n);
                }
            }
            groups.Add(group);
        }
        world.PreStep += step =>
        {
            // Turns the allowed distance per step into a speed: at a step of 1/60 s the limit is
            // 60 times the distance.
            var fast = PhysicsWorld.SweepFreeMotion / step.StepDt;
            foreach (var group in groups)
            {
                var speed = 0f;
                foreach (var rb in group)
                {
                    // Sleeping and non-dynamic parts add nothing, so a ragdoll wholly at rest has
                    // speed 0 and its sweeping goes off.
                    if (rb.MotionType != MotionType.Dynamic || !rb.IsActive) continue;
                    var v = rb.Velocity;
                    var w = rb.AngularVelocity;
                    // Bounds the speed of a point half a unit from the body's centre: moving at 3
                    // and turning at 4 rad/s gives 3 + 4 * 0.5 = 5.
                    speed = MathF.Max(speed, v.Length() + w.Length() * 0.5f);
                }
                var want = speed > fast;
                // One fast limb switches the whole ragdoll, and the flag is written only where it
                // differs.
                foreach (var rb in group)
                {
                    if (rb.EnableCcd != want) rb.EnableCcd = want;
                }
            }
        };
    }

    private static bool IsTrigger(RigidBodyShape s) => s is IColliderShape { IsTrigger: true };

    /// <summary>
    /// Makes new shapes, since one belongs to a single body. A transformed shape is unwrapped, its
    /// inner shape cloned, and the offset put back on. Subclasses match their base type and come
    /// out as plain Jitter shapes; any other kind throws, so a new collider shape needs a case
    /// here.
    /// </summary>
    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
