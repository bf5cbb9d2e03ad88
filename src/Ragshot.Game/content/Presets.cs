using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The sky and light of a place at a time of day, one per room.</summary>
public enum LightingPreset
{
    RangeDay,
    KitchenDay,
    StationOrbit,
    ParkAfternoon,
    LivingRoomEvening,
    BedroomNight,
    TownDusk,
    GraveyardFog,
    SnowDay,
    HallLamps,
    DesertNoon,
    CastleNight,
    /// <summary>The menus' small set: a dusk sky, a warm key from above and the side.</summary>
    MenuStudio,
}

/// <summary>
/// Sky, fog, ambient light and sun by name, so a room says "evening living room" instead of
/// repeating twenty numbers. A preset with no sun leaves the room to its own lamps.
/// </summary>
public static class Lighting
{
    private sealed record Look(
        Color Sky, Color Horizon, Color Ground, Color AmbientSky, Color AmbientGround,
        Color Fog, float FogStart, float FogEnd, float ShadowDistance,
        float SunPitch, float SunYaw, Color Sun, float SunIntensity, bool SunShadows);

    private static Look Of(LightingPreset preset) => preset switch
    {
        LightingPreset.RangeDay => new(
            new(0.33f, 0.52f, 0.8f), new(0.78f, 0.82f, 0.86f), new(0.36f, 0.33f, 0.28f), new(0.42f, 0.46f, 0.55f), new(0.26f, 0.23f, 0.19f),
            new(0.76f, 0.8f, 0.85f), 35f, 160f, 40f, 52f, -35f, new(1f, 0.93f, 0.82f), 1.1f, true),
        // Daylight through the window: a soft sun and a warm, bright fill.
        LightingPreset.KitchenDay => new(
            new(0.5f, 0.68f, 0.9f), new(0.86f, 0.9f, 0.95f), new(0.4f, 0.38f, 0.34f), new(0.55f, 0.55f, 0.58f), new(0.36f, 0.32f, 0.28f),
            new(0.86f, 0.9f, 0.95f), 40f, 200f, 18f, 40f, 25f, new(1f, 0.95f, 0.86f), 0.75f, true),
        // Black space: no fog, a hard white sun from the planet's side, cold fill.
        LightingPreset.StationOrbit => new(
            new(0.005f, 0.006f, 0.02f), new(0.02f, 0.03f, 0.07f), new(0.01f, 0.01f, 0.02f), new(0.32f, 0.36f, 0.46f), new(0.18f, 0.19f, 0.24f),
            Color.Black, 1000f, 2000f, 20f, 20f, 150f, new(0.95f, 0.97f, 1f), 0.9f, true),
        LightingPreset.ParkAfternoon => new(
            new(0.3f, 0.55f, 0.9f), new(0.8f, 0.88f, 0.95f), new(0.3f, 0.4f, 0.22f), new(0.45f, 0.52f, 0.6f), new(0.25f, 0.3f, 0.18f),
            new(0.75f, 0.84f, 0.92f), 40f, 220f, 60f, 45f, -50f, new(1f, 0.92f, 0.78f), 1.15f, true),
        // Dusk outside; the room lives on its lamps and the television.
        LightingPreset.LivingRoomEvening => new(
            new(0.12f, 0.12f, 0.3f), new(0.55f, 0.32f, 0.3f), new(0.1f, 0.08f, 0.08f), new(0.2f, 0.19f, 0.24f), new(0.14f, 0.11f, 0.1f),
            new(0.2f, 0.16f, 0.2f), 30f, 120f, 16f, 12f, -60f, new(1f, 0.6f, 0.4f), 0.25f, false),
        // Night: cold moonlight through the window, a deep blue fill.
        LightingPreset.BedroomNight => new(
            new(0.01f, 0.015f, 0.05f), new(0.04f, 0.06f, 0.14f), new(0.01f, 0.01f, 0.02f), new(0.14f, 0.17f, 0.3f), new(0.07f, 0.07f, 0.11f),
            new(0.02f, 0.03f, 0.07f), 30f, 120f, 16f, 28f, 200f, new(0.55f, 0.68f, 1f), 0.7f, true),
        // A low orange sun behind the roofs, violet sky, long shadows.
        LightingPreset.TownDusk => new(
            new(0.2f, 0.18f, 0.38f), new(0.95f, 0.55f, 0.32f), new(0.16f, 0.12f, 0.1f), new(0.36f, 0.3f, 0.38f), new(0.22f, 0.16f, 0.13f),
            new(0.55f, 0.38f, 0.35f), 25f, 110f, 40f, 14f, -70f, new(1f, 0.62f, 0.35f), 0.95f, true),
        // Grey-green murk: thick fog close in, a weak sun, the lanterns do the rest.
        LightingPreset.GraveyardFog => new(
            new(0.36f, 0.4f, 0.42f), new(0.52f, 0.56f, 0.56f), new(0.14f, 0.16f, 0.14f), new(0.3f, 0.34f, 0.36f), new(0.16f, 0.18f, 0.16f),
            new(0.5f, 0.54f, 0.54f), 6f, 48f, 30f, 38f, 30f, new(0.8f, 0.85f, 0.9f), 0.45f, true),
        // Bright overcast over snow: a cold white sun, a high blue fill.
        LightingPreset.SnowDay => new(
            new(0.55f, 0.68f, 0.85f), new(0.88f, 0.92f, 0.96f), new(0.8f, 0.82f, 0.86f), new(0.6f, 0.66f, 0.78f), new(0.5f, 0.52f, 0.56f),
            new(0.86f, 0.9f, 0.95f), 20f, 120f, 45f, 34f, 120f, new(0.95f, 0.97f, 1f), 0.9f, true),
        // Under a roof: no sky to speak of, the hall's sodium lamps light it.
        LightingPreset.HallLamps => new(
            new(0.08f, 0.08f, 0.09f), new(0.14f, 0.13f, 0.12f), new(0.06f, 0.06f, 0.06f), new(0.44f, 0.41f, 0.37f), new(0.25f, 0.23f, 0.21f),
            new(0.12f, 0.11f, 0.1f), 30f, 120f, 30f, 70f, 20f, new(1f, 0.85f, 0.6f), 0.6f, true),
        // A white-hot sun high overhead, a sandy haze on the horizon.
        LightingPreset.DesertNoon => new(
            new(0.35f, 0.58f, 0.88f), new(0.92f, 0.84f, 0.7f), new(0.62f, 0.5f, 0.34f), new(0.55f, 0.55f, 0.55f), new(0.45f, 0.36f, 0.24f),
            new(0.9f, 0.82f, 0.66f), 35f, 170f, 50f, 68f, 40f, new(1f, 0.95f, 0.82f), 1.3f, true),
        // Moonlit stone: a deep blue night, torches against it.
        LightingPreset.CastleNight => new(
            new(0.015f, 0.02f, 0.06f), new(0.06f, 0.08f, 0.18f), new(0.02f, 0.02f, 0.03f), new(0.24f, 0.27f, 0.42f), new(0.12f, 0.12f, 0.16f),
            new(0.03f, 0.04f, 0.09f), 25f, 110f, 40f, 35f, 150f, new(0.6f, 0.72f, 1f), 0.55f, true),
        LightingPreset.MenuStudio => new(
            new(0.07f, 0.09f, 0.16f), new(0.2f, 0.2f, 0.28f), new(0.08f, 0.08f, 0.1f), new(0.3f, 0.33f, 0.42f), new(0.16f, 0.14f, 0.13f),
            new(0.08f, 0.09f, 0.14f), 14f, 40f, 20f, 48f, -30f, new(1f, 0.86f, 0.7f), 1.05f, true),
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };

    /// <summary>Sets the scene's sky, fog and ambient light and adds its sun.</summary>
    public static Light Apply(Scene s, LightingPreset preset)
    {
        var look = Of(preset);
        var r = s.System<RenderSettings>();
        r.SkyColor = look.Sky;
        r.HorizonColor = look.Horizon;
        r.GroundColor = look.Ground;
        r.AmbientSkyColor = look.AmbientSky;
        r.AmbientGroundColor = look.AmbientGround;
        r.FogEnabled = look.FogEnd < 1000f;
        r.FogColor = look.Fog;
        r.FogStart = look.FogStart;
        r.FogEnd = look.FogEnd;
        r.ShadowDistance = look.ShadowDistance;

        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(look.SunPitch, look.SunYaw, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = look.Sun;
        light.Intensity = look.SunIntensity;
        light.Shadows = look.SunShadows;
        return light;
    }
}

/// <summary>
/// What surfaces are made of, as physics materials by name. The name picks the puff a shot
/// throws off where it leaves no hole; metal's static friction of exactly 0.2 is what the weapons
/// mark with bullet holes.
/// </summary>
public static class Surfaces
{
    public const string MetalName = "metal";
    public const string WoodName = "wood";
    public const string ConcreteName = "concrete";
    public const string PlasterName = "plaster";
    public const string ClothName = "cloth";
    public const string EarthName = "earth";

    /// <summary>Static friction that marks metal: the rifles leave bullet holes on it.</summary>
    public const float MetalFriction = WeaponSteps.MetalFriction;

    public static PhysicsMaterial Metal() => new(MetalFriction, MetalFriction) { Name = MetalName };
    public static PhysicsMaterial Wood() => new(0.6f, 0.5f) { Name = WoodName };
    public static PhysicsMaterial Concrete() => new(0.7f, 0.6f) { Name = ConcreteName };
    public static PhysicsMaterial Plaster() => new(0.6f, 0.5f) { Name = PlasterName };
    public static PhysicsMaterial Cloth() => new(0.8f, 0.7f) { Name = ClothName };
    public static PhysicsMaterial Earth() => new(0.8f, 0.7f) { Name = EarthName };
}

/// <summary>
/// The puffs a shot throws off a surface where it leaves no bullet hole: dust from concrete,
/// plaster and earth, chips from wood, stuffing from cloth. Sized to read at 20 metres.
/// </summary>
public static class Puffs
{
    public const string DustName = "puff dust";
    public const string ChipsName = "puff chips";
    public const string StuffingName = "puff stuffing";

    /// <summary>Seconds a puff object lives; its particles settle well before.</summary>
    public const float Lifetime = 1.5f;

    /// <summary>The puff for a surface, by its physics material's name; null where a shot leaves none (metal).</summary>
    public static string? For(string surface) => surface switch
    {
        Surfaces.MetalName => null,
        Surfaces.WoodName => ChipsName,
        Surfaces.ClothName => StuffingName,
        _ => DustName,
    };

    internal static IEnumerable<Template> Templates() =>
    [
        Puff(DustName, new Color(0.78f, 0.74f, 0.66f, 0.8f), ParticleLook.Puff, 22, 0.8f, 2.4f, 0.12f, 0.3f, 0.5f, 1.1f, 0.3f),
        Puff(ChipsName, new Color(0.62f, 0.44f, 0.24f), ParticleLook.Shard, 18, 2f, 4.5f, 0.05f, 0.1f, 0.4f, 0.8f, 1f),
        Puff(StuffingName, new Color(0.95f, 0.94f, 0.9f, 0.9f), ParticleLook.Puff, 18, 0.6f, 2f, 0.07f, 0.16f, 0.6f, 1.2f, 0.15f),
    ];

    private static Template Puff(string name, Color color, ParticleLook look, int count, float minSpeed, float maxSpeed,
        float minSize, float maxSize, float minLife, float maxLife, float gravity) => new(name, scene =>
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Layers.IgnoreRaycast;
        var burst = obj.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.Duration = 0;
        burst.Shape = BurstShape.Cone;
        burst.ConeAngle = 45;
        burst.MinSpeed = minSpeed;
        burst.MaxSpeed = maxSpeed;
        burst.MinSize = minSize;
        burst.MaxSize = maxSize;
        burst.MinLifetime = minLife;
        burst.MaxLifetime = maxLife;
        burst.Gravity = gravity;
        burst.Drag = 2f;
        burst.Look = look;
        burst.EndSizeScale = look == ParticleLook.Puff ? 2.5f : 1f;
        burst.StartColor = color;
        burst.EndColor = color.WithAlpha(0);
        return obj;
    }) { Lifetime = Puffs.Lifetime, Pooled = true };
}
