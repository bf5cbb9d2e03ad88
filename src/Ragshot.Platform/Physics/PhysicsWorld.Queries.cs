using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Ray casts against the simulation.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayHitTriggers;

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

    /// <summary>The solid static collider (level geometry) whose shape holds the point, if any.</summary>
    public Collider? StaticColliderContaining(Vector3 point)
    {
        Flush();
        if (!PhysicsMath.IsFinite(point)) return null;
        var p = PhysicsMath.ToJ(point);
        for (var i = 0; i < _singleHosts.Count; i++)
        {
            var host = _singleHosts[i];
            var c = host.Single;
            var rb = host.Rb;
            if (!host.IsStaticCollider || c == null || c.IsTrigger || c.Shape == null || rb == null) continue;
            var box = c.Shape.WorldBoundingBox;
            if (p.X < box.Min.X || p.Y < box.Min.Y || p.Z < box.Min.Z || p.X > box.Max.X || p.Y > box.Max.Y || p.Z > box.Max.Z) continue;
            var orientation = JMatrix.CreateFromQuaternion(rb.Orientation);
            var position = rb.Position;
            if (NarrowPhase.PointTest(c.Shape, in orientation, in position, in p)) return c;
        }
        return null;
    }
}
