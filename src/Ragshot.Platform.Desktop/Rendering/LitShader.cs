/*
 * Wraps one compiled variant of the lighting shader and feeds its uniforms. FeaturesFor picks the
 * variant's terms from a material and the scene's shadow and fog switches, and the constructor
 * compiles it and looks up the uniform locations. Before drawing, SetFrame supplies camera, sun,
 * ambient, fog and shadow values, SetLights the local lights and SetMaterial the surface. Uniform
 * values stay in the GL program until overwritten, so each group needs sending again only when its
 * values change.
 */
using System.Numerics;
using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>The lighting shader (single or instanced) with its uniform locations.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _baseColor, _emission, _surface, _pattern, _patternScale, _viewPos, _sunDir, _sunColor;
    private readonly int _ambientSky, _ambientGround, _shadowParams, _lightCount, _lightPosRange, _lightColor, _lightSpot;
    private readonly int _fogParams, _fogColor, _lightVP, _envSky, _envHorizon, _envGround;

    public LitShader(bool instanced, LitFeatures features)
    {
        Shader = SceneRenderer.LoadShader(Shaders.LitVertex(instanced), Shaders.LitFragment(features), instanced ? "lit instanced" : "lit");
        // raylib's instanced draw takes this slot as the location of a per-instance matrix
        // attribute, so it is looked up as an attribute and not as a uniform.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        // raylib binds a material's metalness texture to the sampler at this location. Pointing it
        // at shadowMap lets the shadow texture travel through the ordinary material path; SetFrame
        // fills the matching map.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        // A uniform the compiled variant does not use gives -1, and raylib skips setting those, so
        // the setters need not know which features are compiled in.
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
        // raylib draws a mesh with the shader held by its material, so meshes must be drawn with
        // this Material for the uniforms set here to apply.
        Material.Shader = Shader;
    }

    public Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>The frame whose lighting the uniforms hold.</summary>
    public int FrameNo = -1;

    /// <summary>The terms a material needs: unlit ones skip lighting, shadows and fog altogether.</summary>
    public static LitFeatures FeaturesFor(MaterialKey m, bool shadows, bool fog)
    {
        // A pattern other than None or Checker falls through to Tiles, including one added to the
        // enum later.
        var f = m.Pattern switch
        {
            SurfacePattern.None => LitFeatures.None,
            SurfacePattern.Checker => LitFeatures.Checker,
            _ => LitFeatures.Tiles,
        };
        // The pattern is kept but the shadow and fog switches are ignored: an unlit checker with
        // both on still gives Checker | Unlit, so those switches create no extra unlit variants.
        if (m.Unlit) return f | LitFeatures.Unlit;
        if (shadows) f |= LitFeatures.Shadows;
        if (fog) f |= LitFeatures.Fog;
        return f;
    }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Color sunColor, RenderSettings s, bool shadows, float texel, Matrix4x4 lightVP, uint shadowTex)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        // Normalised here, so callers may pass a direction of any length except zero.
        Raylib.SetShaderValue(Shader, _sunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, new Vector3(s.AmbientSkyColor.R, s.AmbientSkyColor.G, s.AmbientSkyColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, new Vector3(s.AmbientGroundColor.R, s.AmbientGroundColor.G, s.AmbientGroundColor.B), ShaderUniformDataType.Vec3);
        // Switches travel as 0 or 1 in a float component: x here, and z in fogParams below.
        Raylib.SetShaderValue(Shader, _shadowParams, new Vector4(shadows ? 1 : 0, texel, 0.00025f, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogParams, new Vector4(s.FogStart, s.FogEnd, s.FogEnabled ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), ShaderUniformDataType.Vec3);
        // Transposed first, since raylib lays matrices out the other way round from
        // System.Numerics.
        Raylib.SetShaderValueMatrix(Shader, _lightVP, GlMath.ToRl(lightVP));
        Raylib.SetShaderValue(Shader, _envSky, new Vector3(s.SkyColor.R, s.SkyColor.G, s.SkyColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _envHorizon, new Vector3(s.HorizonColor.R, s.HorizonColor.G, s.HorizonColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _envGround, new Vector3(s.GroundColor.R, s.GroundColor.G, s.GroundColor.B), ShaderUniformDataType.Vec3);
        // Map 1 is the metalness slot that the constructor tied to shadowMap. Drawing needs only
        // the texture id, so the 1 × 1 size does not describe the real shadow map. raylib leaves a
        // map with id 0 unbound.
        Material.Maps[1].Texture = new Texture2D { Id = shadowTex, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    public void SetMaterial(MaterialKey m, bool receiveShadows)
    {
        Raylib.SetShaderValue(Shader, _baseColor, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
        // The last two components are flags: z is 1 for unlit, w is 1 when the object receives
        // shadows.
        Raylib.SetShaderValue(Shader, _surface, new Vector4(m.Smoothness, m.Metallic, m.Unlit ? 1 : 0, receiveShadows ? 1 : 0), ShaderUniformDataType.Vec4);
        // The pattern colour's alpha is not sent; the fourth component carries the pattern's enum
        // value instead.
        Raylib.SetShaderValue(Shader, _pattern, new Vector4(m.PatternColor.R, m.PatternColor.G, m.PatternColor.B, (float)m.Pattern), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _patternScale, m.PatternScale, ShaderUniformDataType.Float);
    }

    public void SetLights(int count, Vector4[] pos, Vector4[] color, Vector4[] spot)
    {
        Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        // With no lights only the count is sent and the arrays keep their earlier values.
        // Otherwise the three arrays are parallel, entry i of each describing the same light, and
        // each must hold at least count entries.
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, _lightPosRange, pos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _lightColor, color, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _lightSpot, spot, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>
    /// Material holds a copy of the same shader handle, so it must not be drawn with after this.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
