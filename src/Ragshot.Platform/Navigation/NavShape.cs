/*
 * Describes one solid in world space and answers, for a vertical line at some x and z, which
 * stretch of height lies inside it. The factory methods clean up the sizes and pass them to the
 * one private constructor, which also stores the rotation values that the box test reuses. The
 * bake first calls BoundsXz to size the grid and to pick the cells a shape may cover, then
 * VerticalSpan at the centre of each of those cells. Nothing changes after construction.
 */
using System.Numerics;

namespace Ragshot.Platform;

/// <summary>A solid the surface is baked from: an oriented box, a sphere or a capsule, in world space.</summary>
internal readonly struct NavShape
{
    public enum Kind : byte { Box, Sphere, Capsule }

    public readonly Kind Type;
    public readonly Vector3 Center;
    /// <summary>Box: half extents. Sphere/capsule: x = radius, y = half the segment length.</summary>
    public readonly Vector3 Extents;
    public readonly Quaternion Rotation;
    // The same for every column a bake asks about, so worked out once rather than per cell.
    private readonly Quaternion _inverse;
    private readonly Vector3 _localUp;

    private NavShape(Kind type, Vector3 center, Vector3 extents, Quaternion rotation)
    {
        Type = type;
        Center = center;
        Extents = extents;
        // The conjugate below is the inverse only for a unit quaternion, so this has to come
        // first.
        Rotation = Quaternion.Normalize(rotation);
        _inverse = Quaternion.Conjugate(Rotation);
        _localUp = Vector3.Transform(Vector3.UnitY, _inverse);
    }

    /// <summary>
    /// A negative half extent would turn the range -ea..ea in BoxSpan inside out, and its
    /// parallel-axis check would then reject every point.
    /// </summary>
    public static NavShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(Kind.Box, center, Vector3.Abs(halfExtents), rotation);

    public static NavShape Sphere(Vector3 center, float radius) =>
        new(Kind.Sphere, center, new Vector3(MathF.Abs(radius), 0, 0), Quaternion.Identity);

    /// <summary>A capsule along its local y: total height includes the two caps.</summary>
    public static NavShape Capsule(Vector3 center, float radius, float height, Quaternion rotation)
    {
        radius = MathF.Abs(radius);
        // Radius 0.5 and height 2 leave a half segment of 0.5. A height below twice the radius
        // clamps to 0, which makes a plain sphere of that radius.
        var half = MathF.Max(0, MathF.Abs(height) * 0.5f - radius);
        return new(Kind.Capsule, center, new Vector3(radius, half, 0), rotation);
    }

    /// <summary>
    /// The factories let non-finite input through, and normalising a zero-length rotation gives
    /// NaN, so such shapes show up here.
    /// </summary>
    public bool IsValid => MathUtil.IsFinite(Center) && MathUtil.IsFinite(Extents) && MathUtil.IsFinite(Rotation);

    /// <summary>World bounds in x and z.</summary>
    public (Vector2 min, Vector2 max) BoundsXz()
    {
        Vector3 e;
        switch (Type)
        {
            case Kind.Box:
                {
                    var ax = Vector3.Transform(new Vector3(Extents.X, 0, 0), Rotation);
                    var ay = Vector3.Transform(new Vector3(0, Extents.Y, 0), Rotation);
                    var az = Vector3.Transform(new Vector3(0, 0, Extents.Z), Rotation);
                    // Each rotated half axis adds its absolute reach: a box with half extents of 1
                    // turned 45 degrees about y reaches about 1.41 in x and z.
                    e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
                    break;
                }
            case Kind.Sphere:
                e = new Vector3(Extents.X);
                break;
            default:
                {
                    var axis = Vector3.Abs(Vector3.Transform(new Vector3(0, Extents.Y, 0), Rotation));
                    e = axis + new Vector3(Extents.X);
                    break;
                }
        }
        return (new Vector2(Center.X - e.X, Center.Z - e.Z), new Vector2(Center.X + e.X, Center.Z + e.Z));
    }

    /// <summary>Where the vertical line through (x, z) is inside the shape: [lo, hi], or false.</summary>
    public bool VerticalSpan(float x, float z, out float lo, out float hi)
    {
        lo = hi = 0;
        switch (Type)
        {
            case Kind.Box:
                return BoxSpan(x, z, out lo, out hi);
            case Kind.Sphere:
                return SphereSpan(Center, Extents.X, x, z, out lo, out hi);
            default:
                {
                    // A capsule is the union of spheres along its segment; sampled finely enough for a grid.
                    var a = Center + Vector3.Transform(new Vector3(0, -Extents.Y, 0), Rotation);
                    var b = Center + Vector3.Transform(new Vector3(0, Extents.Y, 0), Rotation);
                    var any = false;
                    lo = float.MaxValue;
                    hi = float.MinValue;
                    // Spheres sit at most half a radius apart until the cap of 32 steps. Radius
                    // 0.5 with half segment 0.5 gives 4 steps, so 5 spheres; the minimum of 1
                    // avoids dividing by zero when the segment has no length.
                    var steps = Math.Clamp((int)MathF.Ceiling(2 * Extents.Y / MathF.Max(0.05f, Extents.X * 0.5f)), 1, 32);
                    for (var i = 0; i <= steps; i++)
                    {
                        var c = Vector3.Lerp(a, b, i / (float)steps);
                        if (SphereSpan(c, Extents.X, x, z, out var l, out var h))
                        {
                            any = true;
                            lo = MathF.Min(lo, l);
                            hi = MathF.Max(hi, h);
                        }
                    }
                    return any;
                }
        }
    }

    private static bool SphereSpan(Vector3 c, float r, float x, float z, out float lo, out float hi)
    {
        var dx = x - c.X;
        var dz = z - c.Z;
        // Squared half chord: radius 0.5 at a distance of 0.3 gives 0.16, so the span reaches 0.4
        // either side of the centre. A line that just touches counts as a hit with no thickness.
        var d2 = r * r - dx * dx - dz * dz;
        if (d2 < 0) { lo = hi = 0; return false; }
        var h = MathF.Sqrt(d2);
        lo = c.Y - h;
        hi = c.Y + h;
        return true;
    }

    private bool BoxSpan(float x, float z, out float lo, out float hi)
    {
        lo = hi = 0;
        // The line starts at world height 0 and runs along a unit up vector, so t below is the
        // world height itself and needs no converting back.
        var o = Vector3.Transform(new Vector3(x, 0, z) - Center, _inverse);
        var d = _localUp;
        var tMin = float.MinValue;
        var tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ea = axis == 0 ? Extents.X : axis == 1 ? Extents.Y : Extents.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                // The line runs parallel to these two faces and its distance from them never
                // changes: it misses outright or this axis sets no limit. Dividing by da here
                // would blow up.
                if (oa < -ea || oa > ea) return false;
                continue;
            }
            var t1 = (-ea - oa) / da;
            var t2 = (ea - oa) / da;
            // When the local direction is negative the line meets the far face first, so the two
            // are put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            // The span is the overlap of all three axes. An upright box centred at y = 1 with half
            // height 0.5 gives 0.5 to 1.5.
            if (tMin > tMax) return false;
        }
        lo = tMin;
        hi = tMax;
        return true;
    }
}
