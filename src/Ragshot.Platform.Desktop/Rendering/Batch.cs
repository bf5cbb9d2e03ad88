using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Ragshot.Platform.Desktop;

/// <summary>Every visible instance of one mesh with one material.</summary>
internal sealed class Batch
{
    public Batch(BatchKey key) => Key = key;

    public BatchKey Key { get; private set; }

    /// <summary>Takes up another mesh and material, keeping the lists' room (a spark's batch comes and goes with each shot).</summary>
    public void Reuse(BatchKey key)
    {
        Key = key;
        Gpu = default;
        Idle = 0;
        Clear();
    }
    /// <summary>The mesh on the GPU; the renderer looks it up once the batch has instances.</summary>
    public RlMesh Gpu;
    /// <summary>World matrices in engine (System.Numerics) convention.</summary>
    public readonly List<Matrix4x4> Worlds = new();
    /// <summary>Bounding sphere per instance: centre and radius.</summary>
    public readonly List<Vector4> Spheres = new();
    public readonly List<bool> Casts = new();
    public Matrix4x4[] Buffer = new Matrix4x4[64];
    public int Idle;

    public int Count => Worlds.Count;

    public void Clear()
    {
        Worlds.Clear();
        Spheres.Clear();
        Casts.Clear();
    }

    /// <summary>
    /// Copies the instances inside the planes into <see cref="Buffer"/> (raylib layout); returns the count.
    /// Casters smaller than minCasterRadius are left out of a shadow fill.
    /// </summary>
    public int Fill(Vector4[] planes, bool castersOnly, float minCasterRadius = 0)
    {
        if (Buffer.Length < Worlds.Count) Buffer = new Matrix4x4[Math.Max(Worlds.Count, Buffer.Length * 2)];
        var n = 0;
        for (var i = 0; i < Worlds.Count; i++)
        {
            if (castersOnly && (!Casts[i] || Spheres[i].W < minCasterRadius)) continue;
            if (!GlMath.SphereInside(planes, Spheres[i])) continue;
            Buffer[n++] = Matrix4x4.Transpose(Worlds[i]);
        }
        return n;
    }
}
