/*
 * Keeps mesh data on the GPU and hands out raylib handles for drawing. The primitives are uploaded
 * once in the constructor, while meshes built in code are uploaded by TryGet on first use and
 * again when their version changes. TryGet stamps each custom entry with the current frame, and
 * EndFrame advances that frame and uses the stamps to free idle entries. Construction, uploads and
 * disposal all need a current GL context.
 */
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Ragshot.Platform.Desktop;

/// <summary>GPU copies of the primitive meshes and of meshes built in code (re-uploaded when they change).</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly RlMesh[,] _primitives = new RlMesh[(int)PrimitiveMesh.Custom, MeshData.Lods];
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads.
    /// </summary>
    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version, long LastUsed)> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();
    private readonly ErrorLog _log;
    private long _frame;

    public GpuMeshes(ErrorLog log)
    {
        _log = log;
        for (var k = 0; k < (int)PrimitiveMesh.Custom; k++)
        {
            for (var lod = 0; lod < MeshData.Lods; lod++)
            {
                // A shape without detail levels repeats its level 0 handle in every slot, which
                // relies on lod 0 being filled first.
                _primitives[k, lod] = MeshData.HasLods((PrimitiveMesh)k) || lod == 0 ? Upload(MeshData.For((PrimitiveMesh)k, lod)) : _primitives[k, 0];
            }
        }
    }

    public bool TryGet(Mesh mesh, int lod, out RlMesh gpu)
    {
        if (mesh.IsPrimitive)
        {
            gpu = _primitives[(int)mesh.Kind, lod];
            return true;
        }
        if (_custom.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            _custom[mesh] = entry with { LastUsed = _frame };
            gpu = entry.Gpu;
            return gpu.VaoId != 0;
        }
        // Reached with a stale version or no entry at all; in the latter case entry is default and
        // VaoId is 0, so nothing is unloaded.
        if (entry.Gpu.VaoId != 0) Raylib.UnloadMesh(entry.Gpu);
        RlMesh uploaded = default;
        if (mesh.Vertices.Count is > 0 and <= ushort.MaxValue && mesh.Triangles.Count >= 3)
        {
            uploaded = Upload(MeshData.FromMesh(mesh));
        }
        else if (mesh.Vertices.Count > ushort.MaxValue)
        {
            _log.Warning($"{mesh} has {mesh.Vertices.Count} vertices; meshes of more than {ushort.MaxValue} are not drawn");
        }
        // An undrawable mesh is stored too, with an empty handle, so it is neither retried nor
        // warned about again until its version changes or it is evicted.
        _custom[mesh] = (uploaded, mesh.Version, _frame);
        gpu = uploaded;
        return gpu.VaoId != 0;
    }

    /// <summary>Frees meshes built in code that nothing drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _evict.Clear();
        foreach (var (m, e) in _custom)
        {
            // The check runs every 300 frames, so a mesh last used at frame 10 survives the check
            // at 600 (590 idle) and goes at 900.
            if (_frame - e.LastUsed > 600) _evict.Add(m);
        }
        foreach (var m in _evict)
        {
            var g = _custom[m].Gpu;
            if (g.VaoId != 0) Raylib.UnloadMesh(g);
            _custom.Remove(m);
        }
    }

    public RlMesh Primitive(PrimitiveMesh kind, int lod = 0) => _primitives[(int)kind, lod];

    private static RlMesh Upload(MeshData d)
    {
        var m = new RlMesh(d.Positions.Count, d.Indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<System.Numerics.Vector3>();
        var n = m.NormalsAs<System.Numerics.Vector3>();
        var t = m.TexCoordsAs<System.Numerics.Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (var i = 0; i < d.Positions.Count; i++)
        {
            v[i] = d.Positions[i];
            n[i] = d.Normals[i];
            t[i] = d.Uvs[i];
        }
        // Indices are 16-bit on the GPU, which is why TryGet caps custom meshes at 65535 vertices.
        for (var i = 0; i < d.Indices.Count; i++) idx[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        for (var k = 0; k < (int)PrimitiveMesh.Custom; k++)
        {
            for (var lod = 0; lod < MeshData.Lods; lod++)
            {
                // These slots share the level 0 handle, so unloading them as well would free the
                // same buffers twice.
                if (lod > 0 && !MeshData.HasLods((PrimitiveMesh)k)) continue;
                if (_primitives[k, lod].VaoId != 0) Raylib.UnloadMesh(_primitives[k, lod]);
            }
        }
        foreach (var e in _custom.Values)
        {
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        }
        _custom.Clear();
    }
}
