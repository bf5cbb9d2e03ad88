using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The look of one scene: sky, fog, ambient light and the sun. Goes with the scene; a recipe sets
/// it with <c>scene.System&lt;RenderSettings&gt;()</c>. An enabled directional <see cref="Light"/>
/// in the scene takes the place of the sun given here.
/// </summary>
public sealed class RenderSettings : SceneSystem
{
    /// <summary>Sky colour straight up.</summary>
    public Color SkyColor { get; set; } = new(0.38f, 0.56f, 0.82f);
    /// <summary>Sky colour at the horizon (the sky blends from this to <see cref="SkyColor"/>).</summary>
    public Color HorizonColor { get; set; } = new(0.74f, 0.82f, 0.9f);
    /// <summary>Below the horizon.</summary>
    public Color GroundColor { get; set; } = new(0.32f, 0.3f, 0.28f);

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.9f);
    /// <summary>Distance where fog begins (linear fog).</summary>
    public float FogStart { get; set; } = 20f;
    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 120f;

    /// <summary>Light from the sky hemisphere everywhere, added before the sun and the lamps.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.46f, 0.55f);
    /// <summary>Ambient from below (bounce light from the floor).</summary>
    public Color AmbientGroundColor { get; set; } = new(0.22f, 0.2f, 0.18f);

    /// <summary>Direction the sunlight travels (normalised on use).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public Color SunColor { get; set; } = new(1f, 0.95f, 0.86f);
    public float SunIntensity { get; set; } = 1f;
    public bool SunShadows { get; set; } = true;

    /// <summary>How far from the camera the sun's shadows reach.</summary>
    public float ShadowDistance { get; set; } = 30f;

    /// <summary>The sun as drawn this frame: the scene's first lit directional light, else the settings above.</summary>
    public (Vector3 Direction, Color Color, float Intensity, bool Shadows) ResolveSun()
    {
        // Every frame: walked in place, nothing allocated.
        var sun = Scene.FindComponent<Light, int>(0, static (l, _) => l.Kind == LightKind.Directional && l.IsLit);
        if (sun != null) return (sun.Transform.Forward, sun.Color, sun.Intensity, sun.Shadows);
        var d = SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(SunDirection) : -Vector3.UnitY;
        return (d, SunColor, SunIntensity, SunShadows);
    }
}
