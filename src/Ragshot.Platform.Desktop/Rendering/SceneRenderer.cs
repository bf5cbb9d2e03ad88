using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Ragshot.Platform.Desktop;

/// <summary>Draws a scene: sky, sun shadows, lit meshes, lamps, decals, particles, post blur, then the UI.</summary>
internal sealed unsafe partial class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly Engine _engine;
    private readonly GpuMeshes _meshes;
    private readonly RenderCollector _collector;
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
    private ShadowDetail _shadow = ShadowDetail.For(ShadowQuality.High);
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
        _collector = new RenderCollector(engine);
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
    internal int InstanceThreshold
    {
        get => _collector.InstanceThreshold;
        set => _collector.InstanceThreshold = value;
    }

    /// <summary>Draw calls and instances of the last frame (the F3 overlay shows them).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }

    /// <summary>Milliseconds the last frame spent walking the scene and sorting it into batches.</summary>
    public float CollectMs { get; private set; }

    /// <summary>The player's shadow setting; scenes and lights decide within it.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Shadow map size and casters; the map is remade at the next frame when this changes.</summary>
    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.High;

    internal int ShadowSize => _shadow.MapSize;

    /// <summary>The sun's view-projection of the last frame that drew shadows.</summary>
    internal Matrix4x4 LastLightViewProjection { get; private set; }

    internal RenderCollector Collector => _collector;

    /// <summary>Frames whose shadow map was drawn afresh (a still scene reuses the last one).</summary>
    internal int ShadowMapsDrawn { get; private set; }

    /// <summary>Set by the host: a PNG of this frame goes to the path just before it is shown.</summary>
    public string? CapturePath { get; set; }
    /// <summary>Where a capture to "-" goes; null is the console's standard output.</summary>
    public Func<Stream>? StandardOutput { get; set; }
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
                try { Screenshot.SaveScreen(path, StandardOutput); }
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
            _lodScale = h * 0.5f / MathF.Tan(camera.DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);
        }
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _collector.Collect(scene, _camPos, _lodScale);
        ResolveMeshes();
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
            if (ShadowDetail.For(ShadowQuality) != _shadow) RemakeShadowMap(ShadowDetail.For(ShadowQuality));
            _shadowsOn = ShadowsEnabled && sun.Shadows && _shadowReady && sun.Intensity > 0;
            var lightVP = Matrix4x4.Identity;
            if (_shadowsOn) LastLightViewProjection = lightVP = ShadowPass(settings, sun.Direction, camera);
            else _shadowFresh = false;
            var (sw, sh) = BeginScaled(w, h);
            if (blur && !Scaled) Raylib.BeginTextureMode(_sceneTarget);
            MainPass(scene, settings, camera, sun, lightVP, sw, sh);
            if (Scaled) EndScaled(w, h, blur);
            else if (blur) Raylib.EndTextureMode();
        }
        CaptureWorld(scene.Engine, blur, w, h);
        if (blur) BlurToScreen(w, h);
        DrawUi(scene);
    }

    /// <summary>Finds each used batch's mesh on the GPU (uploading meshes built in code); one that cannot be drawn is emptied.</summary>
    private void ResolveMeshes()
    {
        foreach (var b in Batches)
        {
            if (b.Count > 0 && !_meshes.TryGet(b.Key.Mesh, b.Key.Lod, out b.Gpu)) b.Clear();
        }
    }

    private List<Batch> Batches => _collector.Batches;
    private List<LocalLight> Lights => _collector.Lights;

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
        ShadowMapsDrawn++;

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
        foreach (var b in Batches)
        {
            var n = b.Fill(_shadowPlanes, castersOnly: true, _shadow.MinCasterRadius);
            if (n == 0) continue;
            SetCull(b);
            // Depth needs no per-instance lights, so instancing pays sooner here than in the main pass.
            if (_shadow.InstanceFrom > 0 ? n >= _shadow.InstanceFrom : _collector.DrawsInstanced(n))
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
        var tanHalf = MathF.Tan(camera.DrawnFieldOfView * MathUtil.Deg2Rad * 0.5f);

        Raylib.ClearBackground(ToRl(settings.HorizonColor));

        // Engine space has +x on the right when looking along +z; GL's does not, so the view mirrors x.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var m = new Vector3(-1, 1, 1);
        var view = mirror * Matrix4x4.CreateLookAt(_camPos * m, (_camPos + _camFwd) * m, _camUp * m);
        var proj = GlMath.Perspective(camera.DrawnFieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, camera.FarClip);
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
        foreach (var b in Batches)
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
        var n = b.Fill(_frustum, castersOnly: false);
        if (n == 0) return;
        SetCull(b);
        Instances += n;
        if (_collector.DrawsInstanced(n))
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
        foreach (var b in Batches)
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
        foreach (var b in Batches)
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

    private void SetLights(LitShader s, Vector3 center, float radius) =>
        s.SetLights(PickLights(Lights, center, radius, _pick, _lightPos, _lightCol, _lightSpot), _lightPos, _lightCol, _lightSpot);

    /// <summary>
    /// Picks at most <see cref="Shaders.MaxLights"/> local lights whose range reaches the sphere, strongest
    /// first, into the shader's arrays; returns how many.
    /// </summary>
    internal static int PickLights(List<LocalLight> lights, Vector3 center, float radius, (int Index, float Score)[] pick,
        Vector4[] pos, Vector4[] col, Vector4[] spot)
    {
        var count = 0;
        for (var i = 0; i < lights.Count && count < pick.Length; i++)
        {
            var l = lights[i];
            var d = Vector3.Distance(l.Position, center) - radius;
            if (d >= l.Range) continue;
            var x = MathF.Max(d, 0) / l.Range;
            pick[count++] = (i, l.Intensity * (1 - x) / (1 + 25 * x * x));
        }
        // A span sort with a cached delegate: Array.Sort with a comparer makes a new delegate per call, per draw.
        if (count > Shaders.MaxLights) pick.AsSpan(0, count).Sort(ByScore);
        var used = Math.Min(count, Shaders.MaxLights);
        for (var i = 0; i < used; i++)
        {
            var l = lights[pick[i].Index];
            pos[i] = new Vector4(l.Position, l.Range);
            var c = GlMath.Linear(l.Color) * l.Intensity;
            col[i] = new Vector4(c, 1);
            spot[i] = new Vector4(l.Direction, l.SpotCos);
        }
        return used;
    }

    private static readonly Comparison<(int Index, float Score)> ByScore = static (a, b) => b.Score.CompareTo(a.Score);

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

    public void Dispose()
    {
        Fonts.Dispose();
        _meshes.Dispose();
        UnloadUiTextures();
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
        UnloadScaled();
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
    }
}

