/*
 * Builds triangle meshes in memory for the primitive shapes and converts a Mesh into the same
 * layout. For picks a builder by shape and level of detail; the builder stores vertices through
 * Add, then hands the returned indices to Triangle, which reads the stored positions to settle the
 * winding. A triangle can therefore only use vertices that are already added. RenderCollector
 * chooses the level from the size on screen, after asking HasLods whether the shape has any.
 */
using System.Numerics;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// CPU geometry of the primitive shapes. Every triangle (a, b, c) faces where (b − a) × (c − a)
/// points: outwards.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    /// <summary>
    /// Appends to the three vertex lists together, so one index finds the position, normal and uv
    /// of the same vertex. Triangle takes the index returned here.
    /// </summary>
    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds the triangle, flipping it if needed so that it faces along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-12f) return; // a sliver at a pole draws nothing
        // A cross product against outward means the winding is backwards; swapping two corners
        // reverses it, so callers may pass them in either order.
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Levels of detail for the round shapes: 0 close up, 2 far away (a few pixels on screen).</summary>
    public const int Lods = 3;

    /// <summary>Only the round shapes have levels of detail; the rest look the same at any size.</summary>
    public static bool HasLods(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder;

    /// <summary>
    /// Sizes are fixed here: box side 1, sphere diameter 1, capsule and cylinder 2 high and 1
    /// across, plane 10 by 10, quad 1 by 1. A lod other than 0 or 1 gives the coarsest round shape.
    /// </summary>
    public static MeshData For(PrimitiveMesh kind, int lod = 0) => kind switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Sphere => lod switch { 0 => Capsule(0.5f, 0f, 28, 18), 1 => Capsule(0.5f, 0f, 14, 8), _ => Capsule(0.5f, 0f, 8, 4) },
        PrimitiveMesh.Capsule => lod switch { 0 => Capsule(0.5f, 0.5f, 24, 16), 1 => Capsule(0.5f, 0.5f, 12, 6), _ => Capsule(0.5f, 0.5f, 7, 2) },
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 1f, lod switch { 0 => 28, 1 => 14, _ => 8 }),
        PrimitiveMesh.Plane => Plane(10f),
        PrimitiveMesh.Quad => Plane(1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Needs a normal for each vertex, or the indexing throws. Triangles are copied as they stand,
    /// without the facing test in Triangle.
    /// </summary>
    public static MeshData FromMesh(Mesh mesh)
    {
        var d = new MeshData();
        for (var i = 0; i < mesh.Vertices.Count; i++) d.Add(mesh.Vertices[i], mesh.Normals[i], Vector2.Zero);
        d.Indices.AddRange(mesh.Triangles);
        return d;
    }

    private static MeshData Box()
    {
        var d = new MeshData();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u only has to be perpendicular to n; v = n × u then makes u × v equal n. For n = +X,
            // u is +Y and v is +Z. Faces share no corners, as each needs its own normals.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a0 = d.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var a1 = d.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var a2 = d.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var a3 = d.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            d.Triangle(a0, a1, a2, n);
            d.Triangle(a0, a2, a3, n);
        }
        return d;
    }

    private static MeshData Plane(float size)
    {
        var d = new MeshData();
        var h = size * 0.5f;
        var n = Vector3.UnitY;
        var a0 = d.Add(new Vector3(-h, 0, -h), n, new Vector2(0, 0));
        var a1 = d.Add(new Vector3(h, 0, -h), n, new Vector2(1, 0));
        var a2 = d.Add(new Vector3(h, 0, h), n, new Vector2(1, 1));
        var a3 = d.Add(new Vector3(-h, 0, h), n, new Vector2(0, 1));
        // Triangle flips these two: with size 1 the cross product of the first is (0, -1, 0),
        // against the upward normal.
        d.Triangle(a0, a1, a2, n);
        d.Triangle(a0, a2, a3, n);
        return d;
    }

    /// <summary>A capsule of radius r whose cylinder part reaches ±halfLength; halfLength 0 is a sphere.</summary>
    private static MeshData Capsule(float r, float halfLength, int segments, int rings)
    {
        var d = new MeshData();
        // rings must be at least 2, because the loops below divide by half.
        var half = rings / 2;
        // Latitude rows from the top pole to the bottom pole; the equator row is doubled when there is a cylinder.
        var rows = new List<(float y, float ringR, Vector3 nScale, float ny)>();
        for (var i = 0; i <= half; i++)
        {
            var phi = MathF.PI * 0.5f * (1 - i / (float)half);
            rows.Add((halfLength + MathF.Sin(phi) * r, MathF.Cos(phi) * r, Vector3.One, MathF.Sin(phi)));
        }
        for (var i = 0; i <= half; i++)
        {
            var phi = -MathF.PI * 0.5f * (i / (float)half);
            // A sphere already got its equator from the loop above. With 18 rings it has 10 + 9 =
            // 19 rows, while a capsule with 16 has 9 + 9 = 18.
            if (i == 0 && halfLength <= 0) continue;
            rows.Add((-halfLength + MathF.Sin(phi) * r, MathF.Cos(phi) * r, Vector3.One, MathF.Sin(phi)));
        }
        var start = new int[rows.Count];
        for (var ri = 0; ri < rows.Count; ri++)
        {
            start[ri] = d.Positions.Count;
            var (y, ringR, _, ny) = rows[ri];
            // The horizontal part that gives the normal unit length; Max keeps rounding at the
            // poles from putting a negative number under the root.
            var nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            // Runs one past the last segment: the seam vertex is stored twice, with u = 0 and u =
            // 1, so the texture does not run backwards across the last segment.
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.PI * 2;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                d.Add(new Vector3(dir.X * ringR, y, dir.Z * ringR), Vector3.Normalize(new Vector3(dir.X * nr, ny, dir.Z * nr)), new Vector2(s / (float)segments, ri / (float)(rows.Count - 1)));
            }
        }
        for (var ri = 0; ri + 1 < rows.Count; ri++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = start[ri] + s, b = a + 1, c = start[ri + 1] + s, e = c + 1;
                var mid = (d.Positions[a] + d.Positions[e]) * 0.5f;
                // Points away from the nearest point of the core line, not from the centre. With
                // halfLength 0.5, a mid.Y of 0.8 leaves 0.3 and a mid.Y of 0.2 leaves 0.
                var outward = new Vector3(mid.X, mid.Y > halfLength ? mid.Y - halfLength : mid.Y < -halfLength ? mid.Y + halfLength : 0, mid.Z);
                if (outward.LengthSquared() < 1e-10f) outward = d.Normals[a] + d.Normals[e];
                // At the top pole a and b coincide, so Triangle drops this one; at the bottom pole
                // e and c coincide and it drops the next.
                d.Triangle(a, b, e, outward);
                d.Triangle(a, e, c, outward);
            }
        }
        return d;
    }

    private static MeshData Cylinder(float r, float halfHeight, int segments)
    {
        var d = new MeshData();
        // Each segment adds its own 10 vertices, 4 for the side and 3 for each cap. Neighbouring
        // sides still shade smoothly because their normals agree at the shared edge, but u
        // restarts at 0 in each segment.
        for (var s = 0; s < segments; s++)
        {
            float a0 = s / (float)segments * MathF.PI * 2, a1 = (s + 1) / (float)segments * MathF.PI * 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = d.Add(d0 * r + Vector3.UnitY * halfHeight, d0, new Vector2(0, 1));
            var p1 = d.Add(d1 * r + Vector3.UnitY * halfHeight, d1, new Vector2(1, 1));
            var p2 = d.Add(d1 * r - Vector3.UnitY * halfHeight, d1, new Vector2(1, 0));
            var p3 = d.Add(d0 * r - Vector3.UnitY * halfHeight, d0, new Vector2(0, 0));
            var mid = (d0 + d1) * 0.5f;
            d.Triangle(p0, p1, p2, mid);
            d.Triangle(p0, p2, p3, mid);
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = Vector3.UnitY * sign;
                var c = d.Add(n * halfHeight, n, new Vector2(0.5f, 0.5f));
                var e0 = d.Add(d0 * r + n * halfHeight, n, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                var e1 = d.Add(d1 * r + n * halfHeight, n, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                d.Triangle(c, e0, e1, n);
            }
        }
        return d;
    }
}
