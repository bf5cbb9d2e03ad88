/*
 * Keeps Jitter rigid bodies and shapes in line with the registered bodies, colliders and joints.
 * Registering and marking only queue work and set _dirty; Flush then works through bodies,
 * colliders, affected hosts and joints, in that order, because each pass relies on the one before.
 * A collider joins the host of the nearest hosted body at or above it, or gets a host and rigid
 * body of its own. Hosts whose colliders changed collect in _affected, and RebuildShapes remakes
 * their shapes and centre of mass. Unregistering takes effect at once instead of waiting for the
 * next flush.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Registration, the queued flush between steps, and the Jitter bodies and shapes behind each host.
public sealed partial class PhysicsWorld
{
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
        // The joints were built against the rigid body just removed, so they have to be rebuilt.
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
        // Each registration takes a fresh id, so a collider registered again does not get its old
        // one back.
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
        // Rebuilds the body that lost this collider now, so its shapes and centre of mass do not
        // lag until the next flush.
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
        // Add is true only the first time, so a component logs one message, and a later, different
        // message for it is dropped too.
        if (_reported.Add(c)) Engine.Log.Error(message);
    }

    /// <summary>Applies queued additions, removals and shape changes. Runs between steps only.</summary>
    // Flushes can nest (a rebuilt joint may need its bodies): each drains into a list of its own.
    private readonly ListPool<PhysicsBody> _bodyLists = new();
    private readonly ListPool<Collider> _colliderLists = new();
    private readonly ListPool<Component> _jointLists = new();
    private readonly ListPool<BodyHost> _hostLists = new();

    internal void Flush()
    {
        if (!_dirty) return;
        // Cleared before the work, so anything marked during the passes leaves the world dirty and
        // is not lost.
        _dirty = false;

        if (_dirtyBodies.Count > 0)
        {
            var bodies = _bodyLists.Drain(_dirtyBodies);
            foreach (var b in bodies)
            {
                // A body that is destroyed or inactive in the hierarchy must have no host; the two
                // branches below only act when that differs from what it has now.
                var want = !b.IsDestroyed && b.Object.ActiveInHierarchy;
                if (want && b.Host == null) CreateBodyHost(b);
                else if (!want && b.Host != null) RemoveBodyHost(b);
            }
            _bodyLists.Return(bodies);
        }

        // Runs after the bodies because FindBody accepts only bodies that have a host, and because
        // creating or removing a host marks the colliders below it.
        if (_dirtyColliders.Count > 0)
        {
            var cs = _colliderLists.Drain(_dirtyColliders);
            foreach (var c in cs) RehostCollider(c);
            _colliderLists.Return(cs);
        }
        FlushAffected();

        // Joints come last, when the bodies they connect have their hosts, shapes and final
        // centres of mass.
        if (_dirtyJoints.Count > 0)
        {
            var js = _jointLists.Drain(_dirtyJoints);
            foreach (var j in js)
            {
                // A joint that cannot be made (a non-finite pose, say) is logged and left out.
                if (j is RagdollJoint rj) Engine.Guard(rj, "RagdollJoint.Rebuild", (rj, world: this), static x => x.rj.Rebuild(x.world));
            }
            _jointLists.Return(js);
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
                // Sorting by depth puts parents ahead of their children in both lists.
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
        // Must follow the joint pass, since a rebuilt joint can join the held list through
        // JointBuilt. It returns at once if no joint came or went.
        SortHeldJoints();
    }

    private static int DepthOf(Transform t)
    {
        // A root object has depth 0, and its grandchild has depth 2.
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void FlushAffected()
    {
        if (_affected.Count == 0) return;
        var hs = _hostLists.Drain(_affected);
        foreach (var h in hs)
        {
            // A host can lose its rigid body after it was queued here, and then there is nothing
            // to rebuild.
            if (h.Rb != null) RebuildShapes(h);
        }
        _hostLists.Return(hs);
    }

    private RigidBody NewRigidBody(BodyHost host, MotionType motion, Vector3 pos, Quaternion rot)
    {
        var rb = _world.CreateRigidBody();
        rb.Tag = host.Owner;
        rb.Position = PhysicsMath.ToJ(pos);
        rb.Orientation = PhysicsMath.ToJ(rot);
        rb.MotionType = motion;
        // RemoveRigidBody unsubscribes under the same test, so a body must not change to or from
        // Static during its life. Switching between Dynamic and Kinematic is fine.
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
        rb.EnableCcd = b.ContinuousCollision;
        rb.SetMassInertia(b.Mass);
        host.ApplyDamping();
        if (b.IsKinematic) rb.MotionType = MotionType.Kinematic;
        else
        {
            rb.Velocity = PhysicsMath.ToJ(b.InitialVelocity);
            rb.AngularVelocity = PhysicsMath.ToJ(b.InitialAngularVelocity);
            LimitSpeed(rb);
        }
        // Both poses start equal, so a new body shows no movement from an earlier place.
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
        // The colliders are released and queued, so the collider pass finds them another body
        // further up or gives them a static host.
        foreach (var c in host.Colliders)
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
        // Forces gathered but not yet applied go with the host.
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
            // Drops the contacts of the departing body, so that _activeArbiters keeps no pair that
            // refers to it.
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
        // A character capsule never becomes part of a body, even below one; it gets a kinematic
        // host of its own.
        if (c is CharacterCapsule) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<PhysicsBody>();
            // A body without a host, such as an inactive one, is passed over and the search goes
            // on upwards.
            if (b != null && b.Host != null) return b;
        }
        return null;
    }

    private void RehostCollider(Collider c)
    {
        var want = c.WantsSimulation;
        var body = want ? FindBody(c) : null;
        // Detaching even when the body stays the same is what applies a changed size or trigger
        // flag: the host lands in _affected and its shapes are made anew.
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
            // The rigid body has no shape yet; FlushAffected adds it.
            _affected.Add(host);
        }
        // A collider whose body was removed can still be listed, because DetachCollider returns
        // early when there is no host. The check prevents a second entry.
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    private void DetachCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        _triggers.Remove(c);
        // A lone collider's host goes with it, while a body's host lives on and only needs its
        // remaining shapes rebuilt.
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
        // Only the lookup and the collider's reference are dropped. The Jitter shape stays on its
        // rigid body until that is cleared or removed.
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
            // When a collider moves between bodies, its new host may be rebuilt before the old
            // one. Its Shape then already points to the new shape, and the old host must not clear
            // it.
            if (s is IColliderShape cs && cs.Collider.Shape == s) cs.Collider.Shape = null;
        }
        if (rb.Shapes.Count > 0) rb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = host.Transform;
        // A body's pose comes from the simulation rather than its transform. It is read before
        // ComLocal and rb.Position change below, so a shift in the centre of mass does not move
        // the object.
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
                // With an unrotated host at (10, 0, 0) and a child at (12, 0, 0), a local centre
                // of (0, 1, 0) becomes (2, 1, 0). The scale is already in the description.
                var worldCenter = ct.Position + Vector3.Transform(d.LocalCenter, ct.Rotation);
                d.LocalCenter = Vector3.Transform(worldCenter - objPos, invRot);
                d.LocalRotation = invRot * ct.Rotation * d.LocalRotation;
            }
            descs[i] = d;
            // Triggers take no part in the centre of mass.
            if (!c.IsTrigger)
            {
                com += d.LocalCenter * d.Volume;
                volume += d.Volume;
            }
        }
        if (host.Body != null)
        {
            // Volume 1 at x = 0 and volume 3 at x = 4 give a centre at x = 3. With no solid
            // collider the volume is 0 and the object's origin is used.
            com = volume > 0 ? com / volume : Vector3.Zero;
            host.ComLocal = com;
            // Jitter turns a body about its position, so the rigid body is placed at the centre of
            // mass and not at the object's origin.
            rb.Position = PhysicsMath.ToJ(objPos + Vector3.Transform(com, objRot));
        }
        else
        {
            com = Vector3.Zero;
            host.ComLocal = Vector3.Zero;
            rb.Position = PhysicsMath.ToJ(objPos);
            // Without a body the transform is in charge, so a rebuild also brings a moved
            // collider's rigid body to its current pose.
            rb.Orientation = PhysicsMath.ToJ(objRot);
        }

        host.HasTriggers = false;
        // Needs a second pass, because each shape is placed relative to a centre of mass that is
        // known only after the whole first pass.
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
        // Shapes were cleared and added with Preserve, so the inertia is worked out once here,
        // from the complete set.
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
        // The rigid body's origin is the centre of mass, so a centre at x = 4 with com at x = 3
        // gives an offset of 1.
        var offset = d.LocalCenter - com;
        var rot = d.LocalRotation;
        // Skips the wrapper for a shape within about 1e-6 units of the origin and practically
        // unrotated. Abs is needed because q and -q are the same rotation.
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 1 - 1e-7f) return inner;
        return new ColliderOffsetShape(c, inner, PhysicsMath.ToJ(offset), JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rot)), trigger);
    }

    internal static Bounds BoundsOf(Collider c)
    {
        // Applies pending changes first, so that the box reflects the collider's current shape.
        if (c.Object != null && !c.IsDestroyed) c.Scene.Physics().Flush();
        if (c.Shape != null)
        {
            var b = c.Shape.WorldBoundingBox;
            return new Bounds(PhysicsMath.ToN(b.Min), PhysicsMath.ToN(b.Max));
        }
        // A collider without a shape, such as an inactive one, yields an empty box at its object's
        // position, or at the world origin if it has no object.
        var p = c.Object?.Transform.Position ?? Vector3.Zero;
        return new Bounds(p, p);
    }
}
