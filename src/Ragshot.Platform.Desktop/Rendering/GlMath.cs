/*
 * Builds projection matrices for row vectors with OpenGL's -1 to 1 depth range, and turns a
 * view-projection product into planes for culling. FrustumPlanes fills a caller-owned array of at
 * least six planes, which SphereInside then tests bounding spheres against. Matrices stay in
 * System.Numerics layout until ToRl transposes them for raylib.
 */
using System.Numerics;

namespace Ragshot.Platform.Desktop;

/// <summary>GL-style matrices in System.Numerics (row-vector) convention, and the hand-over to raylib's layout.</summary>
internal static class GlMath
{
    /// <summary>raylib stores matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // fovY is the full vertical angle in radians: π/2 gives tan(π/4) = 1, so f = 1.
        var f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>The six clip planes of a view-projection (normals inward, normalised).</summary>
    public static void FrustumPlanes(Matrix4x4 m, Vector4[] planes)
    {
        // With row vectors each clip coordinate is the point dotted with a column, so -w <= x <= w
        // means c4 + c1 and c4 - c1 are both non-negative.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    public static bool SphereInside(Vector4[] planes, Vector4 sphere)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            // Rejects only a sphere wholly behind one plane; one just outside a corner can still
            // pass.
            if (p.X * sphere.X + p.Y * sphere.Y + p.Z * sphere.Z + p.W < -sphere.W) return false;
        }
        return true;
    }

    public static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);
}
