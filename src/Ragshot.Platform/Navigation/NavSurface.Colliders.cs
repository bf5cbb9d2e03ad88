/*
 * Turns the scene's static colliders into world-space NavShape values for the bake and appends
 * them to the caller's list.
 */
namespace Ragshot.Platform;

public sealed partial class NavSurface
{
    /// <summary>Static colliders only: no body above them, not triggers, and not a character's capsule.</summary>
    private partial void CollectColliders(List<NavShape> into)
    {
        foreach (var c in Scene.FindComponents<Collider>())
        {
            if (c.IsTrigger || !c.Enabled || c is CharacterCapsule) continue;
            if (c.GetComponentInParent<PhysicsBody>(true) != null) continue;
            var t = c.Transform;
            var d = c.Describe(t.LossyScale);
            var rot = t.Rotation * d.LocalRotation;
            // The scale is handed to Describe, so only rotation and translation are applied here.
            var center = t.Position + System.Numerics.Vector3.Transform(d.LocalCenter, t.Rotation);
            // Boxes take half extents; kinds other than box and sphere become a capsule whose
            // height includes both caps, so a cylinder of 1 with radius 0.5 gives 2.
            var shape = d.Kind switch
            {
                ShapeKind.Box => NavShape.Box(center, d.BoxSize * 0.5f, rot),
                ShapeKind.Sphere => NavShape.Sphere(center, d.Radius),
                _ => NavShape.Capsule(center, d.Radius, d.CylinderLength + 2 * d.Radius, rot),
            };
            if (shape.IsValid) into.Add(shape);
        }
    }
}
