using System.Numerics;

namespace Ragshot.Platform;

/// <summary>The built-in shapes every renderer can draw without content.</summary>
public enum PrimitiveMesh
{
    /// <summary>A 1 × 1 × 1 cube centred on the origin.</summary>
    Box,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>Height 2 along y including the caps, diameter 1.</summary>
    Capsule,
    /// <summary>Height 2 along y, diameter 1.</summary>
    Cylinder,
    /// <summary>A 10 × 10 square in the xz plane facing +y.</summary>
    Plane,
    /// <summary>A 1 × 1 square in the xz plane facing +y (decals, cards).</summary>
    Quad,
    /// <summary>Triangles built in code.</summary>
    Custom,
}

/// <summary>
/// Triangle geometry: one of the shared primitives, or vertices and triangles set in code.
/// A triangle's front is the side its normal (b − a) × (c − a) points to.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh[] Primitives =
    [
        new(PrimitiveMesh.Box, new Vector3(0.5f)),
        new(PrimitiveMesh.Sphere, new Vector3(0.5f)),
        new(PrimitiveMesh.Capsule, new Vector3(0.5f, 1f, 0.5f)),
        new(PrimitiveMesh.Cylinder, new Vector3(0.5f, 1f, 0.5f)),
        new(PrimitiveMesh.Plane, new Vector3(5f, 0f, 5f)),
        new(PrimitiveMesh.Quad, new Vector3(0.5f, 0f, 0.5f)),
    ];

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];

    private Mesh(PrimitiveMesh kind, Vector3 extents)
    {
        Kind = kind;
        BoundsMin = -extents;
        BoundsMax = extents;
    }

    /// <summary>An empty mesh to fill with <see cref="SetTriangles"/>.</summary>
    public Mesh(string name = "mesh")
    {
        Kind = PrimitiveMesh.Custom;
        Name = name;
    }

    public static Mesh Box => Primitives[(int)PrimitiveMesh.Box];
    public static Mesh Sphere => Primitives[(int)PrimitiveMesh.Sphere];
    public static Mesh Capsule => Primitives[(int)PrimitiveMesh.Capsule];
    public static Mesh Cylinder => Primitives[(int)PrimitiveMesh.Cylinder];
    public static Mesh Plane => Primitives[(int)PrimitiveMesh.Plane];
    public static Mesh Quad => Primitives[(int)PrimitiveMesh.Quad];

    public static Mesh Primitive(PrimitiveMesh kind) =>
        kind == PrimitiveMesh.Custom ? throw new ArgumentException("a custom mesh is made with new Mesh()") : Primitives[(int)kind];

    public PrimitiveMesh Kind { get; }
    public string Name { get; } = "";
    public bool IsPrimitive => Kind != PrimitiveMesh.Custom;

    /// <summary>Bumped on every change so a backend knows to upload the geometry again.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Radius of the sphere about the local origin that holds the whole mesh.</summary>
    public float BoundingRadius => MathF.Max(BoundsMin.Length(), BoundsMax.Length());

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>
    /// Replaces the geometry. Without normals each vertex gets the average of its triangles' normals.
    /// Indices out of range or a count that is not a multiple of three are refused.
    /// </summary>
    public void SetTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector3>? normals = null)
    {
        if (IsPrimitive) throw new InvalidOperationException("the shared primitive meshes cannot be changed");
        if (triangles.Count % 3 != 0) throw new ArgumentException("the triangle list needs three indices per triangle");
        if (normals != null && normals.Count != vertices.Count) throw new ArgumentException("one normal per vertex");
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Count) throw new ArgumentException($"triangle index {i} is outside the {vertices.Count} vertices");
        }
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("vertices must be finite");
        }
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        _normals = normals?.Select(n => n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY).ToArray() ?? ComputeNormals(_vertices, _triangles);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = _vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = _vertices.Length == 0 ? Vector3.Zero : max;
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var n = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public override string ToString() => IsPrimitive ? Kind.ToString() : $"mesh '{Name}' ({_triangles.Length / 3} triangles)";
}
