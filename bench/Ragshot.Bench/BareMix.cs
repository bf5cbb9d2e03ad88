/*
 * Replays one captured frame with direct raylib and rlgl calls, as a baseline for the renderer's
 * cost. The constructor does the per-scene work once: it reads camera, sun, batches, lights and UI
 * commands, culls them, picks lights and stores the results in flat lists. Frame then walks those
 * lists in a fixed order: shadow map, opaque meshes, sky, transparent meshes, halos, UI. The
 * capture is a snapshot, so later movement in the scene doesn't reach it. Construction, drawing
 * and disposal need the open window's graphics context.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Ragshot.Bench;

/// <summary>
/// One frame of a real scene's drawing, taken from our renderer once and then drawn with straight
/// raylib calls: the same meshes, shaders, materials, lights per draw, casters, sky, lamp glows and
/// UI, with nothing worked out per frame. What our renderer costs beyond this is its overhead.
/// </summary>
internal sealed unsafe class BareMix : IDisposable
{
    /// <summary>
    /// One batch ready to draw. When Instanced is true, Lights holds a single entry shared by all
    /// the transforms; otherwise Lights and Transforms run in parallel, one entry each per mesh.
    /// </summary>
    private sealed record Draw(RlMesh Mesh, MaterialKey Material, LitFeatures Features, bool Receive, bool Mirrored, bool Opaque,
        Matrix4x4[] Transforms, Light4[] Lights, bool Instanced);

    /// <summary>
    /// The arrays have room for Shaders.MaxLights entries, of which the first Count are meant for
    /// the shader.
    /// </summary>
    private readonly record struct Light4(int Count, Vector4[] Pos, Vector4[] Col, Vector4[] Spot);

    private readonly List<Draw> _draws = new();
    private readonly List<(RlMesh Mesh, bool Mirrored, Matrix4x4[] Transforms, bool Instanced)> _casters = new();
    private readonly List<LocalLight> _halos = new();
    private readonly UiDrawCommand[] _ui;
    private readonly Dictionary<(bool, LitFeatures), LitShader> _shaders = new();
    private readonly RlMaterial _depth = SceneRenderer.MakeDepthMaterial(false);
    private readonly RlMaterial _depthInst = SceneRenderer.MakeDepthMaterial(true);
    private readonly SkyPainter _sky = new();
    private readonly FontSet _fonts;
    private readonly Texture2D _glow;
    private readonly uint _fbo;
    private readonly uint _depthTex;
    private readonly int _shadowSize;
    private readonly bool _shadows;
    private readonly Matrix4x4 _lightVP, _view, _proj;
    private readonly Vector3 _camPos, _camFwd, _camRight, _camUp, _sunDir;
    private readonly Platform.Color _sunColor, _skyColor;
    private readonly float _tanHalf, _aspect, _far;
    private readonly RenderSettings _settings;

    /// <summary>
    /// The renderer must have drawn this scene already: its collector's batches and lights and its
    /// last light matrix are read here as that frame left them.
    /// </summary>
    public BareMix(Engine engine, SceneRenderer renderer)
    {
        var scene = engine.Scene;
        _settings = scene.System<RenderSettings>();
        _fonts = new FontSet(engine.Log);
        _glow = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank));
        var cam = Camera.Main(scene) ?? throw new InvalidOperationException($"{scene.Name} has no main camera");
        var t = cam.Transform;
        (_camPos, _camFwd, _camRight, _camUp) = (t.Position, t.Forward, t.Right, t.Up);
        _aspect = engine.ScreenWidth / (float)engine.ScreenHeight;
        _tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        _far = cam.FarClip;
        var m = new Vector3(-1, 1, 1);
        // The world is mirrored in x before a right-handed look-at, and the camera's position,
        // target and up are mirrored to match, so what lies ahead of the camera stays ahead. A
        // mirror turns triangle winding round, which is why DrawLit culls front faces for ordinary
        // meshes and back faces for mirrored ones.
        _view = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateLookAt(_camPos * m, (_camPos + _camFwd) * m, _camUp * m);
        _proj = GlMath.Perspective(cam.FieldOfView * MathUtil.Deg2Rad, _aspect, cam.NearClip, cam.FarClip);
        var sun = _settings.ResolveSun();
        _sunDir = sun.Direction;
        _sunColor = sun.Color * sun.Intensity;
        // The sky's copy of the sun colour stops at intensity 2, so a sun of intensity 5 lights
        // meshes at 5 times its colour but tints the sky at 2 times.
        _skyColor = sun.Color * MathF.Min(sun.Intensity, 2f);
        // Decided once for the whole life of the object; it governs the caster list, the shader
        // features and whether a shadow framebuffer is created at all.
        _shadows = renderer.ShadowsEnabled && sun.Shadows && sun.Intensity > 0;
        _lightVP = renderer.LastLightViewProjection;
        _shadowSize = renderer.ShadowSize;
        var detail = ShadowDetail.For(renderer.ShadowQuality);

        var frustum = new Vector4[6];
        var shadowPlanes = new Vector4[6];
        GlMath.FrustumPlanes(_view * _proj, frustum);
        GlMath.FrustumPlanes(_lightVP, shadowPlanes);
        var collector = renderer.Collector;
        // Scratch space for picking lights, shared by all the calls to LightsAt; the results go
        // into arrays of their own.
        var pick = new (int, float)[64];
        // Picks the lights for a sphere of centre c and radius r. New arrays are made on each call
        // because the result is kept in a Draw; the with expression only sets the count, and the
        // copy refers to the same arrays PickLights filled.
        Light4 LightsAt(Vector3 c, float r)
        {
            var l = new Light4(0, new Vector4[Shaders.MaxLights], new Vector4[Shaders.MaxLights], new Vector4[Shaders.MaxLights]);
            return l with { Count = SceneRenderer.PickLights(collector.Lights, c, r, pick, l.Pos, l.Col, l.Spot) };
        }
        foreach (var b in collector.Batches)
        {
            if (b.Count == 0) continue;
            var receive = b.Key.ReceiveShadows && _shadows;
            var features = LitShader.FeaturesFor(b.Key.Material, receive, _settings.FogEnabled);
            var opaque = b.Key.Material.Color.A >= 0.999f;
            if (_shadows)
            {
                // Fill leaves the transforms that pass the planes in the batch's buffer and
                // returns their number. The range below copies them out, which matters because the
                // camera pass fills the same buffer again.
                var n = b.Fill(shadowPlanes, castersOnly: true, detail.MinCasterRadius);
                // A positive InstanceFrom is the caster count at which instancing begins;
                // otherwise the collector's own rule decides, as it does for visible meshes.
                var inst = detail.InstanceFrom > 0 ? n >= detail.InstanceFrom : collector.DrawsInstanced(n);
                if (n > 0) _casters.Add((b.Gpu, b.Key.Mirrored, b.Buffer[..n], inst));
            }
            // Camera culling comes after the caster step, so a batch outside the view can still
            // throw a shadow into it.
            var visible = b.Fill(frustum, castersOnly: false);
            if (visible == 0) continue;
            if (opaque && collector.DrawsInstanced(visible))
            {
                // An instanced draw has one light set, so a box is grown round the batch's spheres
                // and lights are picked for the sphere enclosing that box. With corners (0,0,0)
                // and (2,4,4) the diagonal is 6, giving centre (1,2,2) and radius 3. Spheres
                // outside the view count too.
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                foreach (var s in b.Spheres)
                {
                    lo = Vector3.Min(lo, new Vector3(s.X, s.Y, s.Z) - new Vector3(s.W));
                    hi = Vector3.Max(hi, new Vector3(s.X, s.Y, s.Z) + new Vector3(s.W));
                }
                _draws.Add(new Draw(b.Gpu, b.Key.Material, features, receive, b.Key.Mirrored, true, b.Buffer[..visible],
                    [LightsAt((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f)], true));
                continue;
            }
            var transforms = new List<Matrix4x4>();
            var lights = new List<Light4>();
            // Meshes drawn singly get lights of their own, so this loop repeats the frustum test
            // per sphere rather than use the buffer, which doesn't tell which sphere a transform
            // belongs to. Transforms and lights are added together and keep matching indices.
            for (var i = 0; i < b.Count; i++)
            {
                var s = b.Spheres[i];
                if (!GlMath.SphereInside(frustum, s)) continue;
                // Transposed from the row-vector layout of System.Numerics into the one DrawMesh
                // is given.
                transforms.Add(Matrix4x4.Transpose(b.Worlds[i]));
                lights.Add(LightsAt(new Vector3(s.X, s.Y, s.Z), s.W));
            }
            _draws.Add(new Draw(b.Gpu, b.Key.Material, features, receive, b.Key.Mirrored, opaque, transforms.ToArray(), lights.ToArray(), false));
        }
        foreach (var l in collector.Lights) if (l.Halo) _halos.Add(l);
        // Copied into an array so that later changes to the draw list don't alter the replay; a
        // scene without a UI system gives an empty one.
        _ui = scene.TryGetSystem<UiSystem>()?.DrawList.Commands.ToArray() ?? [];

        if (_shadows)
        {
            // A framebuffer with a depth texture and no colour attachment. Without shadows both
            // ids stay 0, which Dispose takes as nothing to unload.
            _fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_fbo);
            _depthTex = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
            Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Draw calls of one frame, shadow pass included.</summary>
    public int DrawCalls => _casters.Sum(c => c.Instanced ? 1 : c.Transforms.Length) + _draws.Sum(d => d.Instanced ? 1 : d.Transforms.Length);

    /// <summary>
    /// Makes a shader on the first request for a given pair of instancing and features, then
    /// returns the stored one. The first Frame therefore also pays for shader creation and should
    /// not be timed.
    /// </summary>
    private LitShader Shader(bool instanced, LitFeatures f)
    {
        if (!_shaders.TryGetValue((instanced, f), out var s)) _shaders[(instanced, f)] = s = new LitShader(instanced, f);
        return s;
    }

    /// <summary>
    /// Passing false for drawShadowMap skips the shadow pass and leaves the depth texture as the
    /// last pass drew it, so a frame with true has to come first when shadows are on.
    /// </summary>
    public void Frame(bool drawShadowMap)
    {
        Raylib.BeginDrawing();
        if (_shadows && drawShadowMap) ShadowPass();
        Raylib.ClearBackground(SceneRenderer.ToRl(_settings.HorizonColor));
        // The camera here is only a placeholder: BeginMode3D sets up the 3D state, and the two
        // calls after it replace its matrices with the captured ones.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMath.ToRl(_proj));
        Rlgl.SetMatrixModelView(GlMath.ToRl(_view));
        // Marks the per-frame uniforms of every shader as stale; DrawLit sends them again at the
        // shader's first use in this frame.
        foreach (var s in _shaders.Values) s.FrameNo = -1;
        Rlgl.EnableBackfaceCulling();
        foreach (var d in _draws) if (d.Opaque) DrawLit(d);
        // rlgl gathers vertices and draws them later, so pending ones must go out before the
        // culling and depth state change under them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // From here to the end of the halos, drawing is still tested against depth but doesn't
        // write it, so the sky, transparent meshes and glows can't hide one another.
        Rlgl.DisableDepthMask();
        _sky.Draw(_settings, _sunDir, _skyColor, _camPos, _camFwd, _camRight, _camUp, _tanHalf, _aspect, _far);
        Rlgl.EnableBackfaceCulling();
        // Transparent meshes follow the sky so that they blend over it. They go in capture order,
        // with no sorting by distance.
        foreach (var d in _draws) if (!d.Opaque) DrawLit(d);
        Rlgl.DrawRenderBatchActive();
        // Puts back-face culling back as the chosen side after the per-mesh switching, then turns
        // culling off so the halo quads show whichever way they wind.
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Halos();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Ui();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the casters' depth from the light's point of view. It borrows the global matrices,
    /// framebuffer and viewport, and must hand them back before Frame goes on to the main view.
    /// </summary>
    private void ShadowPass()
    {
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlMath.ToRl(_lightVP));
        // The light matrix already combines view and projection, so it goes in whole as the
        // projection and the model-view stays identity.
        Rlgl.SetMatrixModelView(GlMath.ToRl(Matrix4x4.Identity));
        Rlgl.EnableBackfaceCulling();
        foreach (var (mesh, mirrored, transforms, instanced) in _casters)
        {
            // Flushes before the cull side changes, or pending geometry would be drawn with the
            // next caster's setting.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(mirrored ? 1 : 0);
            if (instanced) SceneRenderer.DrawInstanced(mesh, _depthInst, transforms, transforms.Length);
            else foreach (var x in transforms) Raylib.DrawMesh(mesh, _depth, x);
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        // Binding the default framebuffer doesn't restore the viewport, so without this the main
        // view would be drawn at the shadow map's size.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Draws one stored batch. Frame uniforms go out once per shader and frame, the material once
    /// per batch, and the lights once for an instanced batch or before each mesh otherwise.
    /// </summary>
    private void DrawLit(Draw d)
    {
        var s = Shader(d.Instanced, d.Features);
        if (s.FrameNo != 0)
        {
            s.FrameNo = 0;
            s.SetFrame(_camPos, _sunDir, _sunColor, _settings, _shadows, 1f / _shadowSize, _lightVP, _depthTex);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(d.Mirrored ? 1 : 0);
        s.SetMaterial(d.Material, d.Receive);
        if (d.Instanced)
        {
            var l = d.Lights[0];
            s.SetLights(l.Count, l.Pos, l.Col, l.Spot);
            SceneRenderer.DrawInstanced(d.Mesh, s.Material, d.Transforms, d.Transforms.Length);
            return;
        }
        for (var i = 0; i < d.Transforms.Length; i++)
        {
            var l = d.Lights[i];
            s.SetLights(l.Count, l.Pos, l.Col, l.Spot);
            Raylib.DrawMesh(d.Mesh, s.Material, d.Transforms[i]);
        }
    }

    private void Halos()
    {
        if (_halos.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var l in _halos)
        {
            // Half the quad's side, growing with the root of the intensity: 4 gives 0.44, and
            // anything from 8 up stays near 0.62.
            var size = 0.22f * MathF.Sqrt(MathF.Min(l.Intensity, 8f));
            var c = SceneRenderer.ToRl(l.Color with { A = 0.45f });
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Building the corners from the camera's right and up vectors keeps each quad facing
            // the viewer.
            var (u, v) = (_camRight * size, _camUp * size);
            var p = l.Position;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - u.X - v.X, p.Y - u.Y - v.Y, p.Z - u.Z - v.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + u.X - v.X, p.Y + u.Y - v.Y, p.Z + u.Z - v.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + u.X + v.X, p.Y + u.Y + v.Y, p.Z + u.Z + v.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - u.X + v.X, p.Y - u.Y + v.Y, p.Z - u.Z + v.Z);
        }
        Rlgl.End();
        // The quads must be drawn while the glow texture and additive blending are still set; the
        // two lines after this undo both.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Replays the UI commands in list order, so later ones cover earlier ones. A command that fits
    /// no case, such as empty text, draws nothing.
    /// </summary>
    private void Ui()
    {
        foreach (var c in _ui)
        {
            var col = SceneRenderer.ToRl(c.Color);
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case UiDrawKind.FilledRect when c.CornerRadius >= 0.5f:
                    // raylib takes roundness as a fraction of half the shorter side, so the radius
                    // is converted: 8 on a 100 by 40 box gives 8 * 2 / 40 = 0.4. The Max guards
                    // against division by a zero-sized box.
                    Raylib.DrawRectangleRounded(r, c.CornerRadius * 2f / MathF.Max(1, MathF.Min(r.Width, r.Height)), 8, col);
                    break;
                // Textured commands are drawn as plain rectangles in their own colour, and corner
                // radii below 0.5 are ignored.
                case UiDrawKind.FilledRect or UiDrawKind.Texture:
                    Raylib.DrawRectangleRec(r, col);
                    break;
                case UiDrawKind.Text when !c.Chars.IsEmpty:
                    _fonts.Draw(c.Chars.Span, c.Rect.Position, c.FontSize, col);
                    break;
                case UiDrawKind.Line:
                    Raylib.DrawLineEx(c.From, c.To, MathF.Max(1f, c.Thickness), col);
                    break;
            }
        }
    }

    /// <summary>
    /// Must run while the window is still open, since the unload calls need its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _shaders.Values) s.Dispose();
        _sky.Dispose();
        _fonts.Dispose();
        Raylib.UnloadTexture(_glow);
        Raylib.UnloadShader(_depth.Shader);
        Raylib.UnloadShader(_depthInst.Shader);
        if (_depthTex != 0) Rlgl.UnloadTexture(_depthTex);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
    }
}
