using System.Numerics;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// The CPU half of a frame: walks the scene and sorts what it finds into batches of one mesh,
/// level of detail and material, with the local lights, decals and particle systems beside them.
/// It makes no GPU call, so it runs without a window.
/// </summary>
internal sealed class RenderCollector
{
    /// <summary>Frames a batch may stay empty before it is dropped, so stale materials do not pile up.</summary>
    public const int IdleFramesKept = 120;
    /// <summary>At this many instances of one mesh and material one instanced draw replaces single draws.</summary>
    public const int DefaultInstanceThreshold = 6;

    private readonly Engine _engine;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    // Batches gone idle, handed to the next new mesh and material.
    private readonly Stack<Batch> _spareBatches = new();
    private readonly List<Batch> _batchList = new();
    private readonly Dictionary<Color, Material> _shardMaterials = new();
    private const int ShardShades = 8;
    private Vector3 _viewPos;
    private float _lodScale = 600f;

    public RenderCollector(Engine engine) => _engine = engine;

    public int InstanceThreshold { get; set; } = DefaultInstanceThreshold;

    /// <summary>Whether a batch with this many instances in view goes out as one instanced draw.</summary>
    public bool DrawsInstanced(int visible) => visible >= InstanceThreshold;

    /// <summary>Every live batch; the ones nothing used this frame are empty.</summary>
    public List<Batch> Batches => _batchList;
    public List<LocalLight> Lights { get; } = new();
    public List<(Decal Decal, Matrix4x4 World)> Decals { get; } = new();
    /// <summary>Particle systems with particles alive.</summary>
    public List<ParticleComponent> Particles { get; } = new();

    /// <summary>
    /// Collects one frame. viewPosition and lodScale (pixels per world unit at distance 1) pick the
    /// level of detail of round shapes.
    /// </summary>
    public void Collect(Scene scene, Vector3 viewPosition, float lodScale)
    {
        _viewPos = viewPosition;
        _lodScale = lodScale;
        foreach (var b in _batchList) b.Clear();
        Lights.Clear();
        Decals.Clear();
        Particles.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.Transform.Parent == null) Visit(r.Transform, Matrix4x4.Identity);
        }
        if (scene.TryGetSystem<ParticleStepper>()?.Components is { } fx)
        {
            for (var i = 0; i < fx.Count; i++)
            {
                if (!fx[i].IsDestroyed && fx[i].ParticleCount > 0) Particles.Add(fx[i]);
            }
        }
        AddShards();
        for (var i = _batchList.Count - 1; i >= 0; i--)
        {
            var b = _batchList[i];
            if (b.Worlds.Count > 0) { b.Idle = 0; continue; }
            if (++b.Idle < IdleFramesKept) continue;
            _batchList.RemoveAt(i);
            _batches.Remove(b.Key);
            _spareBatches.Push(b);
        }
    }

    private void Visit(Transform t, in Matrix4x4 parent)
    {
        var obj = t.Object;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var world = RenderPose(t, parent);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { Enabled: true, IsDestroyed: false } r:
                    AddMesh(r.Mesh, r.Material, world, r.CastShadows, r.ReceiveShadows);
                    break;
                case Light { Enabled: true, IsDestroyed: false } l when l.Kind != LightKind.Directional && l.Intensity > 0 && l.Range > 0:
                    var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
                    var cos = l.Kind == LightKind.Spot ? MathF.Cos(l.SpotAngle * 0.5f * MathUtil.Deg2Rad) : -2f;
                    Lights.Add(new LocalLight(world.Translation, fwd, l.Color, l.Intensity, l.Range, cos, l.Halo));
                    break;
                case Decal { Enabled: true, IsDestroyed: false } d:
                    Decals.Add((d, world));
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], world);
    }

    /// <summary>The world matrix to draw an object with; moving bodies are drawn between their last two steps.</summary>
    private Matrix4x4 RenderPose(Transform t, in Matrix4x4 parent)
    {
        if (TryInterpolatedPose(t, out var pos, out var rot))
        {
            return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
    }

    /// <summary>A moving body's pose between its last two physics steps, so motion is smooth at any frame rate.</summary>
    private bool TryInterpolatedPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        var comps = t.Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PhysicsBody { IsInSimulation: true, IsKinematic: false, IsSleeping: false } body)
            {
                body.GetInterpolatedPose(_engine.Time.FixedInterpolation, out position, out rotation);
                return float.IsFinite(position.X + position.Y + position.Z);
            }
        }
        position = default;
        rotation = default;
        return false;
    }

    private void AddMesh(Mesh mesh, Material material, in Matrix4x4 world, bool cast, bool receive)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var radius = new Vector3(half.X * sx, half.Y * sy, half.Z * sz).Length();
        var center = Vector3.Transform(localCenter, world);
        if (!float.IsFinite(center.X + center.Y + center.Z + radius)) return;
        var lod = 0;
        if (mesh.IsPrimitive && MeshData.HasLods(mesh.Kind))
        {
            // Round shapes a few pixels across need few triangles; software rasterisers feel every one.
            var px = radius * _lodScale / MathF.Max(0.1f, Vector3.Distance(center, _viewPos));
            lod = px > 60 ? 0 : px > 16 ? 1 : 2;
        }
        var key = new BatchKey(mesh, lod, MaterialKey.Of(material), receive, world.GetDeterminant() < 0);
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_spareBatches.TryPop(out var spare)) spare.Reuse(key);
            batch = spare ?? new Batch(key);
            _batches[key] = batch;
            _batchList.Add(batch);
        }
        batch.Worlds.Add(world);
        batch.Spheres.Add(new Vector4(center, MathF.Max(radius, 1e-3f)));
        batch.Casts.Add(cast && material.Color.A > 0.5f && !material.Unlit);
    }

    private Material ShardMaterial(Color color)
    {
        if (!_shardMaterials.TryGetValue(color, out var m))
        {
            // Bounded: a long session of many colours starts the cache afresh.
            if (_shardMaterials.Count >= 256) _shardMaterials.Clear();
            _shardMaterials[color] = m = new Material(color) { Smoothness = 0.5f };
        }
        return m;
    }

    /// <summary>Flying shards are small boxes, batched with the rest of the scene.</summary>
    private void AddShards()
    {
        foreach (var p in Particles)
        {
            if (p.Look != ParticleLook.Shard) continue;
            var list = p.Particles;
            for (var i = 0; i < list.Count; i++)
            {
                var q = list[i];
                var t = q.Progress;
                var size = q.Size * MathUtil.Lerp(1f, p.EndSizeScale, t);
                var axis = Vector3.Normalize(new Vector3(0.3f + (i % 3), 1f, 0.5f + (i % 5) * 0.3f));
                var rot = Quaternion.CreateFromAxisAngle(axis, q.Age * (6f + i % 7));
                // The colour steps through a few shades over a shard's life, so shards share a
                // handful of batches instead of making a new one for every shade of every frame.
                var material = ShardMaterial(p.ColorAt(MathF.Round(t * ShardShades) / ShardShades) with { A = 1 });
                AddMesh(Mesh.Box, material, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(q.Position), false, true);
            }
        }
    }
}
