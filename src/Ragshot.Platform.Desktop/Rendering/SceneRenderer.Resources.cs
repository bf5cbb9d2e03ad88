/*
 * Makes and replaces the GPU objects the renderer draws with, and holds the small colour
 * conversions used beside them. RemakeShadowMap frees the old shadow map before CreateShadowMap
 * builds the next, and EnsureTargets does the same for the scene and blur targets when the size
 * changes. The decal and glow textures are painted on the CPU by Paint from a function of
 * position, then uploaded. All of it except the conversions and Smooth needs a live OpenGL
 * context.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Ragshot.Platform.Desktop;

/// <summary>The renderer's GPU resources: shaders, the shadow map, the blur targets and its small textures.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void RemakeShadowMap(ShadowDetail detail)
    {
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        // Cleared before the new map is made, so that if creation fails no freed id is left to be
        // used or freed again.
        _shadowTex = _shadowFbo = 0;
        _shadowFresh = false;
        _shadow = detail;
        CreateShadowMap();
    }

    private void CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(_shadowFbo);
        // The false asks for a texture and not a renderbuffer, so that shaders can sample the
        // depths.
        _shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // The framebuffer has depth only and no colour. A driver may refuse that, in which case
        // the frame goes on without sun shadows.
        _shadowReady = _shadowTex != 0 && Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!_shadowReady) _engine.Log.Warning("the shadow map could not be made; drawing without sun shadows");
    }

    /// <summary>Compiles a shader; a driver that refuses it is an error the host reports, not a crash later.</summary>
    internal static Shader LoadShader(string? vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib does not throw when compiling fails but can hand back its default shader, so that
        // id counts as a failure too.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || s.Locs == null)
        {
            throw new InvalidOperationException($"the {name} shader did not compile on this OpenGL driver");
        }
        return s;
    }

    internal static RlMaterial MakeDepthMaterial(bool instanced)
    {
        var shader = LoadShader(Shaders.DepthVertex(instanced), Shaders.DepthFragment, "depth");
        // Raylib's instanced draw feeds the per-instance matrices to the location in the
        // MatrixModel slot, so the slot has to name the vertex attribute and not a uniform.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        return mat;
    }

    private void EnsureTargets(int w, int h)
    {
        // A minimised window can report a size of 0, which would make an invalid target.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // The three targets are always made together, so checking the scene target covers the blur
        // targets as well.
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_blurA.Id != 0) Raylib.UnloadRenderTexture(_blurA);
        if (_blurB.Id != 0) Raylib.UnloadRenderTexture(_blurB);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        // Half size, rounded down: 1281 × 721 gives 640 × 360. Max keeps a target one pixel wide
        // from becoming 0.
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

    /// <summary>A soft white dot that fades to nothing at its rim.</summary>
    private static Texture2D MakeGlowTexture() =>
        Paint((_, _, r) => (MathF.Pow(Math.Clamp(1 - r, 0, 1), 1.6f), 1f));

    private static Texture2D MakeDecalTexture(DecalShape shape) => Paint((dx, dy, r) =>
    {
        switch (shape)
        {
            case DecalShape.BulletHole:
                // Black core, a bright torn rim, a soot halo fading outwards.
                var core = 1 - Smooth(0.28f, 0.34f, r);
                var rim = Smooth(0.26f, 0.34f, r) * (1 - Smooth(0.36f, 0.46f, r));
                var soot = (1 - Smooth(0.3f, 1f, r)) * 0.7f;
                // The strongest layer sets the alpha and the zone sets the grey. At r = 0 the core
                // gives alpha 1 and grey 0.05; at r = 0.35 the rim gives 0.9 and 0.75; at r = 1
                // nothing is left.
                return (MathF.Max(core, MathF.Max(rim * 0.9f, soot)), core > 0.5f ? 0.05f : rim > 0.3f ? 0.75f : 0.2f);
            case DecalShape.Splat:
                return (1 - Smooth(0.4f, 1f, r), 1f);
            default:
                // A full square with a clear border two pixels wide, as the outer pixel centres
                // lie at 0.984 and 0.953.
                return (MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) < 0.95f ? 1 : 0, 1f);
        }
    });

    /// <summary>
    /// A 64 × 64 grey texture painted pixel by pixel: pixel gets the position from the centre (-1..1 each
    /// way) and its distance, and gives alpha and grey level.
    /// </summary>
    private static Texture2D Paint(Func<float, float, float, (float Alpha, float Grey)> pixel)
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured at pixel centres, so x = 0 gives -0.984 and x = 63 gives 0.984. In the
                // corners the distance reaches about 1.39, so the painting functions must cope
                // with r above 1.
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var (a, v) = pixel(dx, dy, MathF.Sqrt(dx * dx + dy * dy));
                var g = (byte)(Math.Clamp(v, 0, 1) * 255);
                Raylib.ImageDrawPixel(ref img, x, y, new RlColor(g, g, g, (byte)(Math.Clamp(a, 0, 1) * 255)));
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        // The upload has its own copy on the GPU, so the CPU image can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside them; halfway gives 0.5. The two edges
    /// must differ, as their distance is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Clamps first, because a cast of a value outside the byte range would not saturate. Adding
    /// 0.5 rounds to nearest: 0.45 becomes 115.
    /// </summary>
    internal static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    /// <summary>
    /// Drops alpha and does not clamp, so light stronger than 1 survives the sums done with it.
    /// </summary>
    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
