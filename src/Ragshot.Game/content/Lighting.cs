/*
 * Turns a preset name into a scene's whole outdoor look. One switch picks a row of colours, fog
 * distances and sun values; the row is then written to the scene's shared render settings, and a
 * new directional light is created from its last three values.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Sky, ambient, fog and sun looks by name, for rooms and arenas.</summary>
public enum LightingPreset
{
    /// <summary>A clear day: blue sky, warm sun, light haze.</summary>
    Day,
    /// <summary>Low orange sun, long shadows, warm fog.</summary>
    Dusk,
    /// <summary>Moonlight: dark blue sky, cold dim sun, close fog.</summary>
    Night,
}

public static class Lighting
{
    /// <summary>
    /// Settings are overwritten, but the sun is added anew, so a second call on the same scene
    /// leaves two "Sun" objects.
    /// </summary>
    public static void Apply(Scene s, LightingPreset preset)
    {
        var r = s.System<RenderSettings>();
        // Day has no arm of its own: it takes the default, as does any undefined enum value, so
        // the switch cannot throw.
        var (sky, horizon, ground, ambSky, ambGround, fog, fogStart, fogEnd, sunColor, sunIntensity, sunEuler) = preset switch
        {
            LightingPreset.Dusk => (new Color(0.32f, 0.3f, 0.45f), new Color(0.95f, 0.6f, 0.35f), new Color(0.3f, 0.22f, 0.18f),
                new Color(0.42f, 0.36f, 0.42f), new Color(0.25f, 0.18f, 0.14f), new Color(0.8f, 0.55f, 0.4f), 25f, 120f,
                new Color(1f, 0.68f, 0.4f), 1.0f, new Vector3(18f, -60f, 0)),
            LightingPreset.Night => (new Color(0.04f, 0.06f, 0.14f), new Color(0.12f, 0.16f, 0.26f), new Color(0.05f, 0.05f, 0.06f),
                new Color(0.16f, 0.19f, 0.3f), new Color(0.07f, 0.07f, 0.09f), new Color(0.08f, 0.1f, 0.16f), 12f, 70f,
                new Color(0.6f, 0.7f, 1f), 0.45f, new Vector3(50f, 30f, 0)),
            _ => (new Color(0.33f, 0.52f, 0.8f), new Color(0.78f, 0.82f, 0.86f), new Color(0.36f, 0.33f, 0.28f),
                new Color(0.42f, 0.46f, 0.55f), new Color(0.26f, 0.23f, 0.19f), new Color(0.76f, 0.8f, 0.85f), 35f, 160f,
                new Color(1f, 0.93f, 0.82f), 1.1f, new Vector3(52f, -35f, 0)),
        };
        r.SkyColor = sky;
        r.HorizonColor = horizon;
        r.GroundColor = ground;
        r.AmbientSkyColor = ambSky;
        r.AmbientGroundColor = ambGround;
        r.FogEnabled = true;
        r.FogColor = fog;
        r.FogStart = fogStart;
        r.FogEnd = fogEnd;
        // The same for all presets, and past each fog start (12, 25 and 35), so shadows end where
        // fog has already begun.
        r.ShadowDistance = 40f;

        var sun = s.CreateObject("Sun");
        // The x angle sets the sun's height: 18 at Dusk gives long shadows, 52 by Day shorter
        // ones.
        sun.Transform.Rotation = MathUtil.FromEuler(sunEuler);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = sunColor;
        light.Intensity = sunIntensity;
        light.Shadows = true;
    }
}
