using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Ragshot.Platform.Desktop;

/// <summary>The values of a material that decide how it draws; equal keys share one instanced draw.</summary>
internal readonly record struct MaterialKey(
    Color Color, Color Emission, float Smoothness, float Metallic, bool Unlit,
    SurfacePattern Pattern, Color PatternColor, float PatternScale)
{
    public static MaterialKey Of(Material m) =>
        new(m.Color, m.Emission, m.Smoothness, m.Metallic, m.Unlit, m.Pattern, m.PatternColor, m.PatternScale);
}

/// <summary>Mirrored: the world matrix flips handedness (a negative scale), so its triangles wind the other way.</summary>
internal readonly record struct BatchKey(Mesh Mesh, int Lod, MaterialKey Material, bool ReceiveShadows, bool Mirrored);

/// <summary>Every visible instance of one mesh with one material.</summary>
internal sealed class Batch
{
    public Batch(BatchKey key) => Key = key;

    public BatchKey Key { get; }
    public RlMesh Gpu;
    /// <summary>World matrices in engine (System.Numerics) convention.</summary>
    public readonly List<Matrix4x4> Worlds = new();
    /// <summary>Bounding sphere per instance: centre and radius.</summary>
    public readonly List<Vector4> Spheres = new();
    public readonly List<bool> Casts = new();
    public Matrix4x4[] Buffer = new Matrix4x4[64];
    public int Idle;

    public void Clear()
    {
        Worlds.Clear();
        Spheres.Clear();
        Casts.Clear();
    }
}

internal readonly record struct LocalLight(Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range, float SpotCos, bool Halo);

/// <summary>Draws a scene: sky, sun shadows, lit meshes, lamps, decals, particles, post blur, then the UI.</summary>
internal sealed unsafe partial class SceneRenderer : IFrameRenderer, IDisposable
{
    /// <summary>At this many instances of one mesh and material one instanced draw replaces single draws.</summary>
    public const int DefaultInstanceThreshold = 6;
    internal const int ShadowSize = 2048;

    private readonly Engine _engine;
    private readonly GpuMeshes _meshes;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private readonly List<LocalLight> _lights = new();
    private readonly List<(Decal Decal, Matrix4x4 World)> _decals = new();
    private readonly List<ParticleComponent> _particles = new();
    private readonly (int Index, float Score)[] _pick = new (int, float)[64];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightCol = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly Vector4[] _shadowPlanes = new Vector4[6];

    private readonly Dictionary<(bool Instanced, LitFeatures Features), LitShader> _litShaders = new();
    private int _frameNo;
    private FrameLighting _frameLight;
    private RlMaterial _depthMat;
    private RlMaterial _depthInstMat;
    private readonly SkyPainter _sky = new();
    private Shader _blur;
    private int _blurDirLoc;

    private uint _shadowFbo;
    private uint _shadowTex;
    private bool _shadowReady;
    private Texture2D _glow;
    private readonly Texture2D[] _decalTextures = new Texture2D[3];
    private RenderTexture2D _sceneTarget;
    private RenderTexture2D _blurA;
    private RenderTexture2D _blurB;

    private Vector3 _camPos;
    private Vector3 _camFwd;
    private Vector3 _camRight;
    private Vector3 _camUp;
    private bool _shadowsOn;
    private readonly HashSet<string> _failures = new();
    private readonly List<(float Distance, Batch Batch, int Index)> _transparent = new();
    private int _shadowStamp;
    private bool _shadowFresh;
    private float _lodScale = 600f;

    public SceneRenderer(Engine engine)
    {
        _engine = engine;
        _meshes = new GpuMeshes(engine.Log);
        Fonts = new FontSet(engine.Log);
        // The usual program is compiled up front so a driver that refuses it fails here, not mid-game.
        Lit(false, LitFeatures.Shadows);
        Lit(true, LitFeatures.Shadows);
        _depthMat = MakeDepthMaterial(false);
        _depthInstMat = MakeDepthMaterial(true);
        _blur = LoadShader(null, Shaders.BlurFragment, "blur");
        _blurDirLoc = Raylib.GetShaderLocation(_blur, "direction");
        CreateShadowMap();
        _glow = MakeGlowTexture();
        for (var i = 0; i < _decalTextures.Length; i++) _decalTextures[i] = MakeDecalTexture((DecalShape)i);
    }

    public FontSet Fonts { get; }

    /// <summary>Both paths must give the same picture; tests compare them by moving this.</summary>
    internal int InstanceThreshold { get; set; } = DefaultInstanceThreshold;

    /// <summary>Draw calls and instances of the last frame (the F3 overlay shows them).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }

    /// <summary>Milliseconds the last frame spent walking the scene and sorting it into batches.</summary>
    public float CollectMs { get; private set; }

    /// <summary>The player's shadow setting; scenes and lights decide within it.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Set by the host: a PNG of this frame goes to the path just before it is shown.</summary>
    public string? CapturePath { get; set; }
    public Action<string, Exception?>? Captured { get; set; }

    /// <summary>Drawn over everything (the host's frame-time overlay).</summary>
    public Action? Overlay { get; set; }

    public void Render(Engine engine)
    {
        Raylib.BeginDrawing();
        try
        {
            try
            {
                DrawScene(engine.Overlay ?? engine.Scene); // a full-screen advertisement covers the held scene
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A broken frame must not take the game down, nor fill the log sixty times a second.
                Raylib.EndTextureMode();
                Raylib.EndShaderMode();
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
                Rlgl.SetCullFace(1);
                if (_failures.Add(e.GetType().Name + e.Message)) engine.Log.Error($"{e.GetType().Name} while drawing {engine.Scene.Name}: {e.Message}");
            }
            Overlay?.Invoke();
            if (CapturePath is { } path)
            {
                CapturePath = null;
                Rlgl.DrawRenderBatchActive(); // what is still batched must be in the picture
                Exception? error = null;
                try { Screenshot.SaveScreen(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { error = e; }
                Captured?.Invoke(path, error);
            }
        }
        finally
        {
            Raylib.EndDrawing();
            _meshes.EndFrame();
        }
    }

    private void DrawScene(Scene scene)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var settings = scene.System<RenderSettings>();
        var camera = Camera.Main(scene);
        if (camera != null)
        {
            _camPos = camera.Transform.Position;
            // Pixels per world unit at distance 1, for choosing levels of detail.
            _lodScale = h * 0.5f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        }
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(scene);
        CollectMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        DrawCalls = 0;
        Instances = 0;

        var blur = ActiveBlur(scene);
        if (blur) EnsureTargets(w, h);
        if (camera == null)
        {
            if (blur) Raylib.BeginTextureMode(_sceneTarget);
            Raylib.ClearBackground(ToRl(settings.HorizonColor));
            if (blur) Raylib.EndTextureMode();
        }
        else
        {
            var sun = settings.ResolveSun();
            _shadowsOn = ShadowsEnabled && sun.Shadows && _shadowReady && sun.Intensity > 0;
            var lightVP = Matrix4x4.Identity;
            if (_shadowsOn) lightVP = ShadowPass(settings, sun.Direction, camera);
            else _shadowFresh = false;
            if (blur) Raylib.BeginTextureMode(_sceneTarget);
            MainPass(scene, settings, camera, sun, lightVP, w, h);
            if (blur) Raylib.EndTextureMode();
        }
        if (blur) BlurToScreen(w, h);
        DrawUi(scene);
    }

    // ---- scene walk ----

    private void Collect(Scene scene)
    {
        foreach (var b in _batchList) b.Clear();
        _lights.Clear();
        _decals.Clear();
        _particles.Clear();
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
                if (!fx[i].IsDestroyed && fx[i].ParticleCount > 0) _particles.Add(fx[i]);
            }
        }
        AddShards();
        // Batches that stayed empty for a while are dropped so stale materials do not pile up.
        for (var i = _batchList.Count - 1; i >= 0; i--)
        {
            var b = _batchList[i];
            if (b.Worlds.Count > 0) { b.Idle = 0; continue; }
            if (++b.Idle < 120) continue;
            _batchList.RemoveAt(i);
            _batches.Remove(b.Key);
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
                    _lights.Add(new LocalLight(world.Translation, fwd, l.Color, l.Intensity, l.Range, cos, l.Halo));
                    break;
                case Decal { Enabled: true, IsDestroyed: false } d:
                    _decals.Add((d, world));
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
        if (mesh.IsPrimitive && GpuMeshes.HasLods(mesh.Kind))
        {
            // Round shapes a few pixels across need few triangles; software rasterisers feel every one.
            var px = radius * _lodScale / MathF.Max(0.1f, Vector3.Distance(center, _camPos));
            lod = px > 60 ? 0 : px > 16 ? 1 : 2;
        }
        var key = new BatchKey(mesh, lod, MaterialKey.Of(material), receive, world.GetDeterminant() < 0);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            _batches[key] = batch;
            _batchList.Add(batch);
        }
        if (batch.Worlds.Count == 0)
        {
            if (!_meshes.TryGet(mesh, lod, out batch.Gpu)) return;
        }
        batch.Worlds.Add(world);
        batch.Spheres.Add(new Vector4(center, MathF.Max(radius, 1e-3f)));
        batch.Casts.Add(cast && material.Color.A > 0.5f && !material.Unlit);
    }

    // ---- passes ----

    private Matrix4x4 ShadowPass(RenderSettings settings, Vector3 sunDir, Camera camera)
    {
        var dist = Math.Clamp(settings.ShadowDistance, 5f, 200f);
        var camT = camera.Transform;
        var center = camT.Position + camT.Forward * (dist * 0.4f);
        var radius = dist * 0.6f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var back = radius * 2f + 30f;
        // Snap the centre to whole shadow texels so shadow edges stay still as the camera moves.
        var view0 = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var ls = Vector3.Transform(center, view0);
        var texel = radius * 2f / ShadowSize;
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        Matrix4x4.Invert(view0, out var inv0);
        center = Vector3.Transform(ls, inv0);
        var view = Matrix4x4.CreateLookAt(center - sunDir * back, center, up);
        var proj = GlMath.Ortho(-radius, radius, -radius, radius, 0.5f, back + radius * 2f);
        var vp = view * proj;
        GlMath.FrustumPlanes(vp, _shadowPlanes);

        // Nothing that casts moved and the sun and camera stand still (a paused menu, an idle view):
        // last frame's map is still right.
        var stamp = ShadowStamp(vp);
        if (stamp == _shadowStamp && _shadowFresh) return vp;
        _shadowStamp = stamp;
        _shadowFresh = true;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Saved and put back by hand: rlgl's matrix stack is shared with the 2D and 3D modes.
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlMath.ToRl(proj));
        Rlgl.SetMatrixModelView(GlMath.ToRl(view));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // back faces into the map: no acne on lit faces
        foreach (var b in _batchList)
        {
            var n = Fill(b, _shadowPlanes, castersOnly: true);
            if (n == 0) continue;
            SetCull(b);
            if (n >= InstanceThreshold)
            {
                DrawInstanced(b.Gpu, _depthInstMat, b.Buffer, n);
                DrawCalls++;
            }
            else
            {
                for (var i = 0; i < n; i++) Raylib.DrawMesh(b.Gpu, _depthMat, b.Buffer[i]);
                DrawCalls += n;
            }
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return vp;
    }

    private void MainPass(Scene scene, RenderSettings settings, Camera camera, (Vector3 Direction, Color Color, float Intensity, bool Shadows) sun, Matrix4x4 lightVP, int w, int h)
    {
        var t = camera.Transform;
        _camPos = t.Position;
        _camFwd = t.Forward;
        _camUp = t.Up;
        _camRight = t.Right;
        var aspect = h > 0 ? w / (float)h : 16f / 9f;
        var tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);

        Raylib.ClearBackground(ToRl(settings.HorizonColor));

        // Engine space has +x on the right when looking along +z; GL's does not, so the view mirrors x.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var m = new Vector3(-1, 1, 1);
        var view = mirror * Matrix4x4.CreateLookAt(_camPos * m, (_camPos + _camFwd) * m, _camUp * m);
        var proj = GlMath.Perspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, camera.FarClip);
        GlMath.FrustumPlanes(view * proj, _frustum);

        var dummy = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(GlMath.ToRl(proj));
        Rlgl.SetMatrixModelView(GlMath.ToRl(view));

        var sunColor = sun.Color * sun.Intensity;
        _frameNo++;
        _frameLight = new FrameLighting(_camPos, sun.Direction, sunColor, settings, _shadowsOn, lightVP);

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirror flips winding: outward faces now turn clockwise
        foreach (var b in _batchList)
        {
            if (b.Key.Material.Color.A >= 0.999f) DrawBatch(b);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The sky goes behind what is drawn, so only the pixels that still show it pay for its shader.
        _sky.Draw(settings, sun.Direction, sun.Color * MathF.Min(sun.Intensity, 2f), _camPos, _camFwd, _camRight, _camUp, tanHalf, aspect, camera.FarClip);
        Rlgl.EnableBackfaceCulling();
        DrawTransparent();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        DrawDecals(settings, sun.Direction, sunColor);
        DrawParticles();
        DrawHalos();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Main pass: the view mirrors x, so outward faces wind clockwise and GL's front faces are culled.
    /// Shadow pass (no mirror): back faces go into the map, so again GL's front faces are culled.
    /// A mirrored object winds the other way in both.
    /// </summary>
    private static void SetCull(Batch b)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(b.Key.Mirrored ? 1 : 0);
    }

    private void DrawBatch(Batch b)
    {
        var n = Fill(b, _frustum, castersOnly: false);
        if (n == 0) return;
        SetCull(b);
        Instances += n;
        if (n >= InstanceThreshold)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var i = 0; i < b.Spheres.Count; i++)
            {
                var s = b.Spheres[i];
                var c = new Vector3(s.X, s.Y, s.Z);
                lo = Vector3.Min(lo, c - new Vector3(s.W));
                hi = Vector3.Max(hi, c + new Vector3(s.W));
            }
            var center = (lo + hi) * 0.5f;
            var inst = Lit(true, b);
            inst.SetMaterial(b.Key.Material, b.Key.ReceiveShadows && _shadowsOn);
            SetLights(inst, center, (hi - lo).Length() * 0.5f);
            DrawInstanced(b.Gpu, inst.Material, b.Buffer, n);
            DrawCalls++;
            return;
        }
        var lit = Lit(false, b);
        lit.SetMaterial(b.Key.Material, b.Key.ReceiveShadows && _shadowsOn);
        var j = 0;
        for (var i = 0; i < b.Worlds.Count && j < n; i++)
        {
            var s = b.Spheres[i];
            if (!GlMath.SphereInside(_frustum, s)) continue;
            SetLights(lit, new Vector3(s.X, s.Y, s.Z), s.W);
            Raylib.DrawMesh(b.Gpu, lit.Material, b.Buffer[j++]);
            DrawCalls++;
        }
    }

    /// <summary>
    /// raylib hooks the instance buffer into the mesh's own vertex array and frees the buffer after the draw;
    /// the slots are unhooked again so no later draw of the mesh reads a freed buffer or steps per instance.
    /// </summary>
    internal static void DrawInstanced(RlMesh mesh, RlMaterial material, Matrix4x4[] transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.DisableVertexAttribute(Shaders.InstanceLocation + i);
            Rlgl.SetVertexAttributeDivisor(Shaders.InstanceLocation + i, 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>A fingerprint of everything that shapes the shadow map: the light's matrix and every caster's pose.</summary>
    private int ShadowStamp(in Matrix4x4 vp)
    {
        var h = new HashCode();
        h.Add(vp);
        foreach (var b in _batchList)
        {
            h.Add(b.Gpu.VaoId);
            h.Add(b.Worlds.Count);
            for (var i = 0; i < b.Worlds.Count; i++)
            {
                if (b.Casts[i]) h.Add(b.Worlds[i]);
            }
        }
        return h.ToHashCode();
    }

    /// <summary>See-through surfaces one by one, farthest first, so nearer glass blends over what lies behind it.</summary>
    private void DrawTransparent()
    {
        _transparent.Clear();
        foreach (var b in _batchList)
        {
            if (b.Key.Material.Color.A >= 0.999f) continue;
            for (var i = 0; i < b.Worlds.Count; i++)
            {
                var sp = b.Spheres[i];
                if (!GlMath.SphereInside(_frustum, sp)) continue;
                _transparent.Add((Vector3.DistanceSquared(new Vector3(sp.X, sp.Y, sp.Z), _camPos), b, i));
            }
        }
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (x, y) => y.Distance.CompareTo(x.Distance));
        Batch? current = null;
        LitShader? lit = null;
        foreach (var (_, b, i) in _transparent)
        {
            if (b != current)
            {
                current = b;
                SetCull(b);
                lit = Lit(false, b);
                lit.SetMaterial(b.Key.Material, b.Key.ReceiveShadows && _shadowsOn);
            }
            var sp = b.Spheres[i];
            SetLights(lit!, new Vector3(sp.X, sp.Y, sp.Z), sp.W);
            Raylib.DrawMesh(b.Gpu, lit!.Material, Matrix4x4.Transpose(b.Worlds[i]));
            DrawCalls++;
            Instances++;
        }
    }

    /// <summary>Copies the instances inside the planes into the batch's buffer (raylib layout); returns the count.</summary>
    private static int Fill(Batch b, Vector4[] planes, bool castersOnly)
    {
        if (b.Buffer.Length < b.Worlds.Count) b.Buffer = new Matrix4x4[Math.Max(b.Worlds.Count, b.Buffer.Length * 2)];
        var n = 0;
        for (var i = 0; i < b.Worlds.Count; i++)
        {
            if (castersOnly && !b.Casts[i]) continue;
            if (!GlMath.SphereInside(planes, b.Spheres[i])) continue;
            b.Buffer[n++] = Matrix4x4.Transpose(b.Worlds[i]);
        }
        return n;
    }

    /// <summary>Picks at most <see cref="Shaders.MaxLights"/> local lights whose range reaches the sphere, strongest first.</summary>
    private void SetLights(LitShader s, Vector3 center, float radius)
    {
        var count = 0;
        for (var i = 0; i < _lights.Count && count < _pick.Length; i++)
        {
            var l = _lights[i];
            var d = Vector3.Distance(l.Position, center) - radius;
            if (d >= l.Range) continue;
            var x = MathF.Max(d, 0) / l.Range;
            _pick[count++] = (i, l.Intensity * (1 - x) / (1 + 25 * x * x));
        }
        if (count > Shaders.MaxLights) Array.Sort(_pick, 0, count, ScoreOrder.Instance);
        var used = Math.Min(count, Shaders.MaxLights);
        for (var i = 0; i < used; i++)
        {
            var l = _lights[_pick[i].Index];
            _lightPos[i] = new Vector4(l.Position, l.Range);
            var c = GlMath.Linear(l.Color) * l.Intensity;
            _lightCol[i] = new Vector4(c, 1);
            _lightSpot[i] = new Vector4(l.Direction, l.SpotCos);
        }
        s.SetLights(used, _lightPos, _lightCol, _lightSpot);
    }

    private sealed class ScoreOrder : IComparer<(int Index, float Score)>
    {
        public static readonly ScoreOrder Instance = new();
        public int Compare((int Index, float Score) a, (int Index, float Score) b) => b.Score.CompareTo(a.Score);
    }

    private LitShader Lit(bool instanced, Batch b) =>
        Lit(instanced, LitShader.FeaturesFor(b.Key.Material, b.Key.ReceiveShadows && _shadowsOn, _frameLight.Settings?.FogEnabled == true));

    /// <summary>The program for these terms, compiled on first use and given this frame's lighting once per frame.</summary>
    private LitShader Lit(bool instanced, LitFeatures features)
    {
        if (!_litShaders.TryGetValue((instanced, features), out var s))
        {
            s = new LitShader(instanced, features);
            _litShaders[(instanced, features)] = s;
        }
        if (s.FrameNo != _frameNo && _frameLight.Settings is { } fs)
        {
            s.FrameNo = _frameNo;
            var f = _frameLight;
            s.SetFrame(f.ViewPos, f.SunDir, f.SunColor, fs, f.Shadows, 1f / ShadowSize, f.LightVP, _shadowTex);
        }
        return s;
    }

    private readonly record struct FrameLighting(Vector3 ViewPos, Vector3 SunDir, Color SunColor, RenderSettings? Settings, bool Shadows, Matrix4x4 LightVP);

    // ---- helpers ----

    private void CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowReady = _shadowTex != 0 && Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!_shadowReady) _engine.Log.Warning("the shadow map could not be made; drawing without sun shadows");
    }

    /// <summary>Compiles a shader; a driver that refuses it is an error the host reports, not a crash later.</summary>
    internal static Shader LoadShader(string? vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || s.Locs == null)
        {
            throw new InvalidOperationException($"the {name} shader did not compile on this OpenGL driver");
        }
        return s;
    }

    internal static RlMaterial MakeDepthMaterial(bool instanced)
    {
        var shader = LoadShader(Shaders.DepthVertex(instanced), Shaders.DepthFragment, "depth");
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        return mat;
    }

    private void EnsureTargets(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_blurA.Id != 0) Raylib.UnloadRenderTexture(_blurA);
        if (_blurB.Id != 0) Raylib.UnloadRenderTexture(_blurB);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        _blurA = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        _blurB = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_blurA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_blurB.Texture, TextureFilter.Bilinear);
        // Clamped, so the blur at one edge does not pull in the opposite edge.
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_blurA.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_blurB.Texture, TextureWrap.Clamp);
    }

    private static Texture2D MakeGlowTexture()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Pow(Math.Clamp(1 - r, 0, 1), 1.6f);
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static Texture2D MakeDecalTexture(DecalShape shape)
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                float a, v;
                switch (shape)
                {
                    case DecalShape.BulletHole:
                        // Black core, a bright torn rim, a soot halo fading outwards.
                        var core = 1 - Smooth(0.28f, 0.34f, r);
                        var rim = Smooth(0.26f, 0.34f, r) * (1 - Smooth(0.36f, 0.46f, r));
                        var soot = (1 - Smooth(0.3f, 1f, r)) * 0.7f;
                        a = MathF.Max(core, MathF.Max(rim * 0.9f, soot));
                        v = core > 0.5f ? 0.05f : rim > 0.3f ? 0.75f : 0.2f;
                        break;
                    case DecalShape.Splat:
                        a = 1 - Smooth(0.4f, 1f, r);
                        v = 1f;
                        break;
                    default:
                        a = MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) < 0.95f ? 1 : 0;
                        v = 1f;
                        break;
                }
                var g = (byte)(Math.Clamp(v, 0, 1) * 255);
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor(g, g, g, (byte)(Math.Clamp(a, 0, 1) * 255)));
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    internal static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);


    public void Dispose()
    {
        Fonts.Dispose();
        _meshes.Dispose();
        foreach (var s in _litShaders.Values) s.Dispose();
        _litShaders.Clear();
        Raylib.UnloadShader(_depthMat.Shader);
        Raylib.UnloadShader(_depthInstMat.Shader);
        _sky.Dispose();
        Raylib.UnloadShader(_blur);
        Raylib.UnloadTexture(_glow);
        foreach (var t in _decalTextures) Raylib.UnloadTexture(t);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_blurA.Id != 0) Raylib.UnloadRenderTexture(_blurA);
        if (_blurB.Id != 0) Raylib.UnloadRenderTexture(_blurB);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
    }
}

/// <summary>The sky: a quad just inside the far plane whose texture coordinates carry the view direction.</summary>
internal sealed class SkyPainter : IDisposable
{
    private readonly Shader _shader = SceneRenderer.LoadShader(null, Shaders.SkyFragment, "sky");
    private readonly int[] _locs;

    public SkyPainter()
    {
        string[] names = ["camForward", "camRight", "camUp", "tanHalf", "skyColor", "horizonColor", "groundColor", "sunDir", "sunColor"];
        _locs = names.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
    }

    /// <summary>Draw after the opaque scene with depth test on and depth writes off: only uncovered pixels pay.</summary>
    public void Draw(RenderSettings s, Vector3 sunDir, Color sunColor, Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, float tanHalf, float aspect, float far)
    {
        Raylib.SetShaderValue(_shader, _locs[0], fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[1], right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[2], up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[3], new Vector2(tanHalf * aspect, tanHalf), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locs[4], SceneRenderer.Rgb(s.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[5], SceneRenderer.Rgb(s.HorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[6], SceneRenderer.Rgb(s.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[7], sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locs[8], SceneRenderer.Rgb(sunColor), ShaderUniformDataType.Vec3);
        var d = far * 0.95f;
        var c = camPos + fwd * d;
        var rx = right * (tanHalf * aspect * d * 1.02f);
        var uy = up * (tanHalf * d * 1.02f);
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-1.02f, -1.02f);
        Rlgl.Vertex3f(c.X - rx.X - uy.X, c.Y - rx.Y - uy.Y, c.Z - rx.Z - uy.Z);
        Rlgl.TexCoord2f(1.02f, -1.02f);
        Rlgl.Vertex3f(c.X + rx.X - uy.X, c.Y + rx.Y - uy.Y, c.Z + rx.Z - uy.Z);
        Rlgl.TexCoord2f(1.02f, 1.02f);
        Rlgl.Vertex3f(c.X + rx.X + uy.X, c.Y + rx.Y + uy.Y, c.Z + rx.Z + uy.Z);
        Rlgl.TexCoord2f(-1.02f, 1.02f);
        Rlgl.Vertex3f(c.X - rx.X + uy.X, c.Y - rx.Y + uy.Y, c.Z - rx.Z + uy.Z);
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

/// <summary>The lighting shader (single or instanced) with its uniform locations.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _baseColor, _emission, _surface, _pattern, _patternScale, _viewPos, _sunDir, _sunColor;
    private readonly int _ambientSky, _ambientGround, _shadowParams, _lightCount, _lightPosRange, _lightColor, _lightSpot;
    private readonly int _fogParams, _fogColor, _lightVP, _envSky, _envHorizon, _envGround;

    public LitShader(bool instanced, LitFeatures features)
    {
        Shader = SceneRenderer.LoadShader(Shaders.LitVertex(instanced), Shaders.LitFragment(features), instanced ? "lit instanced" : "lit");
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        _baseColor = L("baseColor");
        _emission = L("emission");
        _surface = L("surface");
        _pattern = L("pattern");
        _patternScale = L("patternScale");
        _viewPos = L("viewPos");
        _sunDir = L("sunDir");
        _sunColor = L("sunColor");
        _ambientSky = L("ambientSky");
        _ambientGround = L("ambientGround");
        _shadowParams = L("shadowParams");
        _lightCount = L("lightCount");
        _lightPosRange = L("lightPosRange");
        _lightColor = L("lightColor");
        _lightSpot = L("lightSpot");
        _fogParams = L("fogParams");
        _fogColor = L("fogColor");
        _lightVP = L("lightVP");
        _envSky = L("envSky");
        _envHorizon = L("envHorizon");
        _envGround = L("envGround");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>The frame whose lighting the uniforms hold.</summary>
    public int FrameNo = -1;

    /// <summary>The terms a material needs: unlit ones skip lighting, shadows and fog altogether.</summary>
    public static LitFeatures FeaturesFor(MaterialKey m, bool shadows, bool fog)
    {
        var f = m.Pattern switch
        {
            SurfacePattern.None => LitFeatures.None,
            SurfacePattern.Checker => LitFeatures.Checker,
            _ => LitFeatures.Tiles,
        };
        if (m.Unlit) return f | LitFeatures.Unlit;
        if (shadows) f |= LitFeatures.Shadows;
        if (fog) f |= LitFeatures.Fog;
        return f;
    }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Color sunColor, RenderSettings s, bool shadows, float texel, Matrix4x4 lightVP, uint shadowTex)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, new Vector3(s.AmbientSkyColor.R, s.AmbientSkyColor.G, s.AmbientSkyColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, new Vector3(s.AmbientGroundColor.R, s.AmbientGroundColor.G, s.AmbientGroundColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _shadowParams, new Vector4(shadows ? 1 : 0, texel, 0.00025f, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogParams, new Vector4(s.FogStart, s.FogEnd, s.FogEnabled ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(Shader, _lightVP, GlMath.ToRl(lightVP));
        Raylib.SetShaderValue(Shader, _envSky, new Vector3(s.SkyColor.R, s.SkyColor.G, s.SkyColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _envHorizon, new Vector3(s.HorizonColor.R, s.HorizonColor.G, s.HorizonColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _envGround, new Vector3(s.GroundColor.R, s.GroundColor.G, s.GroundColor.B), ShaderUniformDataType.Vec3);
        Material.Maps[1].Texture = new Texture2D { Id = shadowTex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    public void SetMaterial(MaterialKey m, bool receiveShadows)
    {
        Raylib.SetShaderValue(Shader, _baseColor, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _surface, new Vector4(m.Smoothness, m.Metallic, m.Unlit ? 1 : 0, receiveShadows ? 1 : 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _pattern, new Vector4(m.PatternColor.R, m.PatternColor.G, m.PatternColor.B, (float)m.Pattern), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _patternScale, m.PatternScale, ShaderUniformDataType.Float);
    }

    public void SetLights(int count, Vector4[] pos, Vector4[] color, Vector4[] spot)
    {
        Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, _lightPosRange, pos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _lightColor, color, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _lightSpot, spot, ShaderUniformDataType.Vec4, count);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>GL-style matrices in System.Numerics (row-vector) convention, and the hand-over to raylib's layout.</summary>
internal static class GlMath
{
    /// <summary>raylib stores matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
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
            if (p.X * sphere.X + p.Y * sphere.Y + p.Z * sphere.Z + p.W < -sphere.W) return false;
        }
        return true;
    }

    public static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);
}
