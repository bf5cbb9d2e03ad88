/*
 * Contacts and triggers take separate paths to the behaviours. Jitter's begin callback copies each
 * new contact into _pending under _contactLock; DispatchContacts later drains that list, resolves
 * the shape ids to colliders and notifies both sides. UpdateTriggers does not use those callbacks:
 * it queries the dynamic tree around each trigger and compares the overlapping pairs with those of
 * its previous run to find new entries. Both paths end in CallBehaviours, which runs the handlers
 * through Engine.Guard.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Contact and trigger events, gathered during the step and dispatched to behaviours after it.
public sealed partial class PhysicsWorld
{
    private readonly List<PendingContact> _pending = new();
    private readonly List<PendingContact> _dispatching = new();
    /// <summary>
    /// Pairs that overlapped in the last run and those found in the current one; the two sets swap
    /// roles after each scan, so no set is allocated per step.
    /// </summary>
    private HashSet<long> _triggerPairs = new();
    private HashSet<long> _triggerPairsNext = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<(Collider trigger, Collider other)> _triggerEnters = new();

    /// <summary>
    /// A copy of what the event needs, taken when contact begins. It holds shape ids instead of
    /// colliders, so a collider that has left _shapes by dispatch is simply not found.
    /// </summary>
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
            // An arbiter already in the set has been reported; it counts as new again only after
            // OnEndCollide removes it.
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
            // The low four bits tell which contact slots are in use. Points are packed in order: a
            // mask of 5 puts Contact0 in P0 and Contact2 in P1. The stored positions are relative
            // to body 1, hence the added b1.
            var mask = cd.UsageMask;
            if ((mask & 1) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact0.RelativePosition1), cd.Contact0.Normal);
            if ((mask & 2) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact1.RelativePosition1), cd.Contact1.Normal);
            if ((mask & 4) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact2.RelativePosition1), cd.Contact2.Normal);
            if ((mask & 8) != 0) AddPoint(ref pc, b1 + PhysicsMath.ToN(cd.Contact3.RelativePosition1), cd.Contact3.Normal);
            // With no slot in use, the midpoint between the two bodies stands for the contact
            // point and the normal stays zero.
            if (pc.PointCount == 0)
            {
                pc.P0 = (b1 + PhysicsMath.ToN(a.Body2.Position)) * 0.5f;
                pc.PointCount = 1;
            }
            _pending.Add(pc);
        }
    }

    /// <summary>
    /// Only the first point sets the normal; the contact carries one normal for up to four points.
    /// </summary>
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
        // The lock covers only the move to _dispatching, so handlers run without holding it.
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
            // At least one side must be dynamic: a kinematic body touching a static one raises no
            // event.
            if (h1.Rb.MotionType != MotionType.Dynamic && h2.Rb.MotionType != MotionType.Dynamic) continue;
            var listen1 = Listens(c1);
            var listen2 = Listens(c2);
            if (!listen1 && !listen2) continue;
            var points = new ContactPoints(pc.PointCount, pc.P0, pc.P1, pc.P2, pc.P3);
            // Jitter's normal pushes body 2 along it; from side 1's view the other party lies along it.
            if (listen1) Notify(c1, c2, points, -pc.Normal, pc.V1 - pc.V2);
            // Each side gets a normal pointing from the other party towards itself, and its own
            // velocity minus the other's. If body 1 falls at (0, -5, 0) onto a resting body 2,
            // side 1 gets (0, -5, 0) and side 2 gets (0, 5, 0). The handlers of side 1 may have
            // destroyed c2, so that is checked again.
            if (listen2 && !c2.IsDestroyed) Notify(c2, c1, points, pc.Normal, pc.V2 - pc.V1);
        }
        _dispatching.Clear();
    }

    /// <summary>
    /// A collider on a child object also reports to its body's object, so either one having a
    /// behaviour is enough. This check ignores whether the behaviour is switched on; CallBehaviours
    /// decides that.
    /// </summary>
    private static bool Listens(Collider c)
    {
        if (c.IsDestroyed) return false;
        if (HasListeners(c.Object)) return true;
        var b = c.Body;
        return b != null && b.Object != c.Object && HasListeners(b.Object);
    }

    private void Notify(Collider self, Collider other, in ContactPoints points, Vector3 normal, Vector3 relVel)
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
        // The body's object is called only when it differs from the collider's, or its behaviours
        // would hear the same contact twice.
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

    private void CallContact(SceneObject obj, in Contact contact) =>
        CallBehaviours(obj, "OnContactBegin", contact, static s => s.Behaviour.OnContactBegin(s.Arg));

    private void CallTrigger(SceneObject obj, Collider other) =>
        CallBehaviours(obj, "OnTriggerEnter", other, static s => s.Behaviour.OnTriggerEnter(s.Arg));

    // Every switched-on behaviour of the object, each guarded; the argument rides in the state, so no closure is made.
    private void CallBehaviours<TArg>(SceneObject obj, string handler, TArg arg, Action<(Behaviour Behaviour, TArg Arg)> call)
    {
        // An earlier handler may have destroyed the object. The loop below reads Count on each
        // pass, as handlers can change the component list.
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            Engine.Guard(b, handler, (b, arg), call);
        }
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private void UpdateTriggers()
    {
        // With no triggers left but old pairs remaining, the scan still runs once to empty the
        // pair set.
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
                // Skips the trigger itself, other triggers, colliders of the same body and those
                // without a simulated body.
                if (other == trig || os.IsTrigger || other.Host == th || other.Host?.Rb == null) continue;
                var orb = other.Host.Rb;
                if (th.Rb.MotionType == MotionType.Static && orb.MotionType == MotionType.Static) continue;
                // Trigger id in the high 32 bits, other id in the low: 3 and 7 give 3 × 2^32 + 7.
                // The uint cast keeps a negative id from sign-extending over the trigger's half.
                var key = ((long)trig.Id << 32) | (uint)other.Id;
                if (_triggerPairsNext.Contains(key)) continue;
                var pa = th.Rb.Position;
                var qa = th.Rb.Orientation;
                var pb = orb.Position;
                var qb = orb.Orientation;
                var sa = ts;
                // The tree query compares bounding boxes only; this tests the real shapes at their
                // bodies' poses.
                if (!NarrowPhase.Overlap(in sa, in oshape, in qa, in qb, in pa, in pb)) continue;
                _triggerPairsNext.Add(key);
                // Only a pair absent from the last run counts as entering; one that separates for
                // a run and overlaps again enters anew.
                if (!_triggerPairs.Contains(key)) _triggerEnters.Add((trig, other));
            }
        }
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
        if (_triggerEnters.Count == 0) return;
        // Handlers run after the scan and the swap, so they cannot disturb the loop over _triggers
        // or the pair sets being built.
        foreach (var (trig, other) in _triggerEnters)
        {
            if (trig.IsDestroyed || other.IsDestroyed) continue;
            CallTrigger(trig.Object, other);
            if (trig.Body != null && trig.Body.Object != trig.Object) CallTrigger(trig.Body.Object, other);
            // Both parties are told, each receiving the other's collider, and each side's body
            // object as well when it is a different one.
            CallTrigger(other.Object, trig);
            var ob = other.Body;
            if (ob != null && ob.Object != other.Object) CallTrigger(ob.Object, trig);
        }
        _triggerEnters.Clear();
    }
}
