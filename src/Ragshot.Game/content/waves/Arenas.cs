using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The places wave levels and the creature sandbox are fought in.</summary>
public enum ArenaKind
{
    /// <summary>A square concrete yard with high walls, cover blocks and floodlights.</summary>
    WalledYard,
    /// <summary>A wide grass field with a low fence: room to watch creatures come.</summary>
    OpenField,
    /// <summary>A town square at dusk: house fronts with lit windows, a fountain, market stalls.</summary>
    TownSquare,
    /// <summary>A foggy graveyard: headstones, a mausoleum, dead trees, green lanterns.</summary>
    Graveyard,
    /// <summary>A snowy fort yard: a log palisade, snow banks, a blockhouse.</summary>
    SnowFort,
    /// <summary>An industrial hall: steel walls, shipping containers, oil drums, hanging lamps.</summary>
    IndustrialHall,
    /// <summary>A desert outpost: adobe walls, sandbags, a water tower, tents and palms.</summary>
    DesertOutpost,
    /// <summary>A castle courtyard at night: battlements, a well, a hay cart, torches.</summary>
    CastleCourtyard,
}

/// <summary>Builds an arena: ground, walls, cover and lamps, all static so the navigation surface bakes round them.</summary>
public static class Arenas
{
    /// <summary>Half the side of the square playing area.</summary>
    public const float HalfSize = 18f;

    /// <summary>The light each arena is seen in.</summary>
    public static LightingPreset LightOf(ArenaKind kind) => kind switch
    {
        ArenaKind.TownSquare => LightingPreset.TownDusk,
        ArenaKind.Graveyard => LightingPreset.GraveyardFog,
        ArenaKind.SnowFort => LightingPreset.SnowDay,
        ArenaKind.IndustrialHall => LightingPreset.HallLamps,
        ArenaKind.DesertOutpost => LightingPreset.DesertNoon,
        ArenaKind.CastleCourtyard => LightingPreset.CastleNight,
        _ => LightingPreset.ParkAfternoon,
    };

    public static void Build(Scene s, ArenaKind kind)
    {
        var p = Palette.Range();
        switch (kind)
        {
            case ArenaKind.OpenField:
                Field(s, p);
                break;
            case ArenaKind.TownSquare: ArenaPlaces.TownSquare(s, p); break;
            case ArenaKind.Graveyard: ArenaPlaces.Graveyard(s, p); break;
            case ArenaKind.SnowFort: ArenaPlaces.SnowFort(s, p); break;
            case ArenaKind.IndustrialHall: ArenaPlaces.IndustrialHall(s, p); break;
            case ArenaKind.DesertOutpost: ArenaPlaces.DesertOutpost(s, p); break;
            case ArenaKind.CastleCourtyard: ArenaPlaces.CastleCourtyard(s, p); break;
            default:
                Yard(s, p);
                break;
        }
    }

    private static void Yard(Scene s, Palette p)
    {
        RangeProps.Slab(s, "floor", p["concrete"], new Vector3(0, -0.5f, 0), new Vector3(HalfSize * 2, 1, HalfSize * 2));
        var h = 3.2f;
        foreach (var (x, z, w, d) in new[] { (0f, HalfSize, HalfSize * 2 + 1, 0.5f), (0f, -HalfSize, HalfSize * 2 + 1, 0.5f), (HalfSize, 0f, 0.5f, HalfSize * 2), (-HalfSize, 0f, 0.5f, HalfSize * 2) })
        {
            RangeProps.Slab(s, "wall", p["wall"], new Vector3(x, h * 0.5f, z), new Vector3(w, h, d));
        }
        // Cover: concrete blocks and crate stacks the enemies walk round.
        foreach (var (x, z, w, d) in new[] { (-7f, 2f, 2.4f, 1.2f), (7f, 2f, 2.4f, 1.2f), (0f, 7f, 4f, 1.2f), (-11f, -6f, 1.2f, 3f), (11f, -6f, 1.2f, 3f) })
        {
            RangeProps.Slab(s, "cover", p["divider"], new Vector3(x, 0.6f, z), new Vector3(w, 1.2f, d));
            RangeProps.Slab(s, "cover stripe", p["stripe"], new Vector3(x, 1.21f, z), new Vector3(w, 0.02f, d));
        }
        foreach (var (x, z) in new[] { (-HalfSize + 1.5f, 12f), (HalfSize - 1.5f, 12f), (-4f, 14f) })
        {
            RangeProps.BigCrate(s, p, "big crate", new Vector3(x, 0, z), new Vector3(1.5f, 1.1f, 1.1f));
        }
        foreach (var (x, z) in new[] { (-HalfSize + 0.6f, -HalfSize + 0.6f), (HalfSize - 0.6f, -HalfSize + 0.6f), (-HalfSize + 0.6f, HalfSize - 0.6f), (HalfSize - 0.6f, HalfSize - 0.6f) })
        {
            Floodlight(s, p, new Vector3(x, 0, z));
        }
    }

    private static void Field(Scene s, Palette p)
    {
        var grass = new Material(new Color(0.38f, 0.5f, 0.28f)) { Smoothness = 0.02f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.34f, 0.45f, 0.25f), PatternScale = 4f };
        RangeProps.Slab(s, "ground", grass, new Vector3(0, -0.5f, 0), new Vector3(HalfSize * 2, 1, HalfSize * 2));
        var wood = p["wood frame"];
        foreach (var (x, z, w, d) in new[] { (0f, HalfSize, HalfSize * 2, 0.12f), (0f, -HalfSize, HalfSize * 2, 0.12f), (HalfSize, 0f, 0.12f, HalfSize * 2), (-HalfSize, 0f, 0.12f, HalfSize * 2) })
        {
            RangeProps.Slab(s, "fence rail", wood, new Vector3(x, 0.9f, z), new Vector3(w, 0.1f, d));
            RangeProps.Slab(s, "fence rail", wood, new Vector3(x, 0.45f, z), new Vector3(w, 0.1f, d));
        }
        for (var i = -3; i <= 3; i++)
        {
            foreach (var (x, z) in new[] { (i * 6f, HalfSize), (i * 6f, -HalfSize), (HalfSize, i * 6f), (-HalfSize, i * 6f) })
            {
                RangeProps.Slab(s, "fence post", wood, new Vector3(x, 0.55f, z), new Vector3(0.16f, 1.1f, 0.16f));
            }
        }
        // A few hay bales to stand by.
        var hay = new Material(new Color(0.82f, 0.7f, 0.38f)) { Smoothness = 0.02f };
        foreach (var (x, z) in new[] { (-6f, -2f), (5f, 1f), (-2f, 9f) })
        {
            RangeProps.Slab(s, "hay bale", hay, new Vector3(x, 0.45f, z), new Vector3(1.4f, 0.9f, 0.9f));
        }
    }

    /// <summary>A tall lamp post in a corner, lighting the yard.</summary>
    private static void Floodlight(Scene s, Palette p, Vector3 foot)
    {
        RangeProps.Slab(s, "floodlight pole", p["dark steel"], foot + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f));
        var head = RangeProps.Piece(s, "floodlight", null, Mesh.Box, p["bulb"], foot + new Vector3(0, 6.05f, 0), new Vector3(0.6f, 0.2f, 0.6f));
        head.CastShadows = false;
        var lamp = s.CreateObject("floodlight lamp", foot + new Vector3(0, 5.8f, 0));
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Range = 16f;
        light.Intensity = 1.2f;
        light.Color = new Color(1f, 0.9f, 0.7f);
    }
}
