/*
 * Copies vectors and quaternions component by component between the two math libraries, and guards
 * numbers before they reach the simulation. Setters and force methods call CheckFinite first and
 * return when it gives false, so a bad value leaves the old state in place. Shape sizes are
 * clamped instead of refused: Capsule turns a collider's radius, height, axis and scale into a
 * ShapeDesc, passing its radius through SafeLength.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

/// <summary>Conversions between System.Numerics and Jitter2 and small guards of the physics layer.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    public static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Rejects a non-finite input with one logged error per component, so NaN never enters the solver.</summary>
    public static bool CheckFinite(Component c, float v, string what) => float.IsFinite(v) || Reject(c, what);
    public static bool CheckFinite(Component c, Vector3 v, string what) => IsFinite(v) || Reject(c, what);
    /// <summary>
    /// A quaternion shorter than about 1e-6 is refused too, because MoveRotation normalizes it
    /// afterwards and a zero length would give NaN.
    /// </summary>
    public static bool CheckFinite(Component c, Quaternion q, string what) => IsFinite(q) && q.LengthSquared() > 1e-12f || Reject(c, what);

    /// <summary>
    /// Returns false on purpose, so the CheckFinite overloads can chain it after ||. A component
    /// without an object, or a destroyed one, is refused silently, since the log needs its scene
    /// and name.
    /// </summary>
    private static bool Reject(Component c, string what)
    {
        if (c.Object != null && !c.IsDestroyed) c.Scene.Physics().ReportOnce(c, $"physics: non-finite value given to {c.Object.Name}.{c.GetType().Name}.{what}; ignored");
        return false;
    }

    public static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>Jitter rejects zero-sized shapes; keep a tiny minimum.</summary>
    public static float SafeLength(float v) => float.IsFinite(v) ? MathF.Max(v, 1e-4f) : 1e-4f;
    /// <summary>
    /// Zero, negative and non-finite components each become 1e-4; the others pass unchanged.
    /// </summary>
    public static Vector3 SafeSize(Vector3 v) => new(SafeLength(v.X), SafeLength(v.Y), SafeLength(v.Z));

    /// <summary>Rotation that turns the Y axis (Jitter's capsule axis) onto the given local axis.</summary>
    public static Quaternion AxisRotation(CapsuleDirection d) => d switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The height covers both round caps. Radius 0.5 and height 2 along Y with scale (1, 2, 3) give
    /// radius 0.5 × 3 = 1.5, full height 4 and a cylinder of 4 - 3 = 1. A height below two radii
    /// gives cylinder length 0, which is a sphere. The centre takes the signed scale, so a mirrored
    /// object mirrors the offset, while the sizes use absolute values.
    /// </summary>
    public static ShapeDesc Capsule(float radius, float height, CapsuleDirection dir, Vector3 center, Vector3 s)
    {
        var a = Vector3.Abs(s);
        float axisScale, sideScale;
        switch (dir)
        {
            case CapsuleDirection.X: axisScale = a.X; sideScale = MathF.Max(a.Y, a.Z); break;
            case CapsuleDirection.Z: axisScale = a.Z; sideScale = MathF.Max(a.X, a.Y); break;
            default: axisScale = a.Y; sideScale = MathF.Max(a.X, a.Z); break;
        }
        var r = SafeLength(MathF.Abs(radius) * sideScale);
        var h = MathF.Abs(height) * axisScale;
        return new ShapeDesc
        {
            Kind = ShapeKind.Capsule,
            Radius = r,
            CylinderLength = float.IsFinite(h) ? MathF.Max(0, h - 2 * r) : 0,
            LocalCenter = center * s,
            LocalRotation = AxisRotation(dir),
        };
    }
}
