using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The wave arenas other than the yard and the field. Every one shares the square footprint of
/// <see cref="Arenas.HalfSize"/> and the gates of <see cref="Gates"/>, so any wave row can be
/// fought in any of them: an enclosure the creatures cannot leave, static cover they walk round,
/// loose props that knock or clang, lamps a shot puts out and blocks the crosshair breaks.
/// </summary>
internal static class ArenaPlaces
{
    private const float H = Arenas.HalfSize;

    private static Material Mat(Palette p, string name, Color c, float smooth = 0.1f, Color? pattern = null, float scale = 1f, float metallic = 0f) =>
        p.Get(name, () => new Material(c)
        {
            Smoothness = smooth, Metallic = metallic, Pattern = pattern == null ? SurfacePattern.None : SurfacePattern.Tiles,
            PatternColor = pattern ?? Color.Black, PatternScale = scale,
        });

    private static Material Glowing(Palette p, string name, Color c) =>
        p.Get(name, () => new Material(c) { Emission = c * 0.9f, Smoothness = 0.6f });

    /// <summary>Ground and four walls of one height round the footprint.</summary>
    private static void Enclose(Scene s, Material ground, Material wall, float height, PhysicsMaterial? wallSurface = null, Material? coping = null)
    {
        RangeProps.Slab(s, "ground", ground, new Vector3(0, -0.5f, 0), new Vector3(H * 2, 1, H * 2), surface: Surfaces.Earth());
        foreach (var (x, z, w, d) in new[] { (0f, H, H * 2 + 1, 0.6f), (0f, -H, H * 2 + 1, 0.6f), (H, 0f, 0.6f, H * 2), (-H, 0f, 0.6f, H * 2) })
        {
            RangeProps.Slab(s, "wall", wall, new Vector3(x, height * 0.5f, z), new Vector3(w, height, d), surface: wallSurface);
            if (coping != null) RangeProps.Piece(s, "coping", null, Mesh.Box, coping, new Vector3(x, height + 0.1f, z), new Vector3(w + 0.2f, 0.2f, d + 0.3f));
        }
    }

    /// <summary>Static cover boxes (centre x, z and size w, h, d), standing on the ground.</summary>
    private static void Cover(Scene s, Material m, params (float X, float Z, float W, float Hgt, float D)[] boxes)
    {
        foreach (var (x, z, w, h, d) in boxes) RangeProps.Slab(s, "cover", m, new Vector3(x, h * 0.5f, z), new Vector3(w, h, d));
    }

    /// <summary>Loose wooden crates that knock when shot or bumped.</summary>
    private static void Crates(Scene s, Palette p, params (float X, float Z)[] at)
    {
        for (var i = 0; i < at.Length; i++) RangeProps.Crate(s, p, "crate", new Vector3(at[i].X, 0, at[i].Z), 0.6f + (i % 2) * 0.15f, i * 23f);
    }

    /// <summary>Breakable blocks and the one breaker that serves them.</summary>
    private static void Blocks(Scene s, Material m, params (float X, float Z)[] at)
    {
        foreach (var (x, z) in at) RangeProps.Block(s, m, "block", new Vector3(x, 0, z), 0.7f);
        s.CreateObject("cubeFracture").AddComponent<cubeFracture>();
    }

    /// <summary>Standing lamps (street lamps, lanterns, torches): a shot puts each out.</summary>
    private static void Lamps(Scene s, Palette p, float height, Material shade, Color color, float range, params (float X, float Z)[] at)
    {
        foreach (var (x, z) in at) Interior.StandingLamp(s, p, "lamp", new Vector3(x, 0, z), height, shade, color, range);
    }

    private static void Barrel(Scene s, Material m, Vector3 at, float yaw = 0) =>
        Interior.Loose(s, "barrel", at + new Vector3(0, 0.45f, 0), yaw, 25f, Surfaces.Metal(), (Vector3.Zero, new Vector3(0.56f, 0.9f, 0.56f), m, Mesh.Cylinder));

    // A walled town square at dusk: house fronts with lit windows, a fountain, market stalls, street lamps.
    public static void TownSquare(Scene s, Palette p)
    {
        var cobbles = Mat(p, "cobbles", new Color(0.46f, 0.42f, 0.38f), 0.15f, new Color(0.36f, 0.33f, 0.3f), 1.2f);
        var plaster = Mat(p, "house plaster", new Color(0.78f, 0.66f, 0.5f), 0.05f);
        var roof = Mat(p, "roof tiles", new Color(0.55f, 0.22f, 0.15f), 0.1f, new Color(0.42f, 0.16f, 0.1f), 0.4f);
        var stone = Mat(p, "fountain stone", new Color(0.62f, 0.6f, 0.56f), 0.2f);
        var window = Glowing(p, "lit window", new Color(1f, 0.78f, 0.4f));
        var awning = Mat(p, "awning", new Color(0.7f, 0.15f, 0.15f), 0.05f, new Color(0.92f, 0.9f, 0.85f), 0.5f);
        Enclose(s, cobbles, plaster, 6f, coping: roof);
        // Lit windows in rows along the house fronts.
        for (var i = -3; i <= 3; i++)
        {
            foreach (var y in new[] { 2.2f, 4.4f })
            {
                RangeProps.Piece(s, "window", null, Mesh.Box, window, new Vector3(i * 4.6f, y, H - 0.32f), new Vector3(1f, 1.2f, 0.05f)).CastShadows = false;
                RangeProps.Piece(s, "window", null, Mesh.Box, window, new Vector3(H - 0.32f, y, i * 4.6f + 2f), new Vector3(0.05f, 1.2f, 1f)).CastShadows = false;
                RangeProps.Piece(s, "window", null, Mesh.Box, window, new Vector3(-H + 0.32f, y, i * 4.6f - 2f), new Vector3(0.05f, 1.2f, 1f)).CastShadows = false;
            }
        }
        // The fountain: a round basin round a column, in the middle of the square.
        RangeProps.Slab(s, "fountain basin", stone, new Vector3(0, 0.45f, 5f), new Vector3(3.6f, 0.9f, 3.6f));
        RangeProps.Piece(s, "fountain column", null, Mesh.Cylinder, stone, new Vector3(0, 1.6f, 5f), new Vector3(0.6f, 0.8f, 0.6f));
        RangeProps.Piece(s, "water", null, Mesh.Box, Mat(p, "water", new Color(0.25f, 0.4f, 0.55f), 0.95f), new Vector3(0, 0.92f, 5f), new Vector3(3.2f, 0.04f, 3.2f));
        // Market stalls: a counter under a striped awning.
        foreach (var (x, z) in new[] { (-8f, 0f), (8f, 0f), (-10f, 9f), (10f, 9f) })
        {
            RangeProps.Slab(s, "stall counter", p["wood"], new Vector3(x, 0.5f, z), new Vector3(2.6f, 1f, 1f));
            RangeProps.Piece(s, "awning", null, Mesh.Box, awning, new Vector3(x, 2.3f, z), new Vector3(2.9f, 0.08f, 1.6f));
            foreach (var sx in new[] { -1.3f, 1.3f }) RangeProps.Piece(s, "awning post", null, Mesh.Box, p["wood frame"], new Vector3(x + sx, 1.15f, z + 0.6f), new Vector3(0.08f, 2.3f, 0.08f));
        }
        Crates(s, p, (-5f, -4f), (5.5f, -5f), (-12f, 3f), (12.5f, 4f));
        Blocks(s, p["block alt"], (-3f, -7f), (3.5f, -8f));
        Lamps(s, p, 3.2f, p["lamp shade"], new Color(1f, 0.75f, 0.45f), 10f, (-6f, -10f), (6f, -10f), (-5f, 10f), (5f, 10f));
    }

    // A foggy graveyard: rows of headstones, a mausoleum, dead trees, an iron fence on a low wall, green lanterns.
    public static void Graveyard(Scene s, Palette p)
    {
        var grass = Mat(p, "dead grass", new Color(0.24f, 0.28f, 0.2f), 0.02f, new Color(0.2f, 0.23f, 0.17f), 3f);
        var stone = Mat(p, "grave stone", new Color(0.5f, 0.52f, 0.5f), 0.15f);
        var dark = Mat(p, "mausoleum", new Color(0.3f, 0.31f, 0.32f), 0.1f, new Color(0.24f, 0.25f, 0.26f), 0.8f);
        var iron = Mat(p, "iron", new Color(0.08f, 0.08f, 0.09f), 0.5f, metallic: 0.7f);
        var bark = Mat(p, "bark", new Color(0.2f, 0.16f, 0.13f), 0.05f);
        Enclose(s, grass, stone, 1.2f, coping: dark);
        for (var i = -8; i <= 8; i++)
        {
            foreach (var (x, z) in new[] { (i * 2f, H), (i * 2f, -H), (H, i * 2f), (-H, i * 2f) })
            {
                RangeProps.Piece(s, "fence spike", null, Mesh.Box, iron, new Vector3(x, 1.9f, z), new Vector3(0.06f, 1.4f, 0.06f));
            }
        }
        // Headstones in ragged rows: low enough to see a head over, wide enough to hide a crawler.
        for (var row = 0; row < 3; row++)
        {
            for (var col = -3; col <= 3; col++)
            {
                if (col == 0) continue;
                var x = col * 3.4f + (row % 2) * 0.8f;
                var z = -4f + row * 4.5f;
                RangeProps.Slab(s, "headstone", stone, new Vector3(x, 0.45f, z), new Vector3(0.8f, 0.9f, 0.22f),
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ((col + row) % 3 - 1) * 0.06f));
            }
        }
        // The mausoleum at the back, with a dark doorway.
        RangeProps.Slab(s, "mausoleum", dark, new Vector3(0, 1.6f, 12.5f), new Vector3(4.5f, 3.2f, 3f));
        RangeProps.Piece(s, "mausoleum roof", null, Mesh.Box, stone, new Vector3(0, 3.4f, 12.5f), new Vector3(5f, 0.4f, 3.4f));
        RangeProps.Piece(s, "doorway", null, Mesh.Box, iron, new Vector3(0, 1f, 10.98f), new Vector3(1.2f, 2f, 0.05f));
        foreach (var (x, z) in new[] { (-12f, 6f), (12f, -2f), (-9f, -10f) })
        {
            RangeProps.Slab(s, "dead tree", bark, new Vector3(x, 2f, z), new Vector3(0.4f, 4f, 0.4f));
            RangeProps.Piece(s, "branch", null, Mesh.Box, bark, new Vector3(x + 0.6f, 3.4f, z), new Vector3(1.4f, 0.12f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
            RangeProps.Piece(s, "branch", null, Mesh.Box, bark, new Vector3(x - 0.5f, 2.8f, z), new Vector3(1.1f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f));
        }
        // Coffins left by the diggers: loose wooden boxes.
        foreach (var (x, z, yaw) in new[] { (-6f, -8f, 20f), (7f, -7f, -35f) })
        {
            Interior.Loose(s, "coffin", new Vector3(x, 0.25f, z), yaw, 20f, Surfaces.Wood(), (Vector3.Zero, new Vector3(0.7f, 0.5f, 2f), p["wood frame"], null));
        }
        Blocks(s, stone, (-3f, -9f), (3f, -10f));
        Lamps(s, p, 1.6f, iron, new Color(0.55f, 1f, 0.6f), 9f, (-4f, -6f), (4f, -6f), (-7f, 9f), (7f, 9f));
    }

    // A snowy fort yard: a palisade of logs, snow banks and a timber blockhouse, supply crates, braziers.
    public static void SnowFort(Scene s, Palette p)
    {
        var snow = Mat(p, "snow", new Color(0.9f, 0.92f, 0.96f), 0.25f, new Color(0.84f, 0.87f, 0.93f), 3f);
        var logs = Mat(p, "logs", new Color(0.42f, 0.3f, 0.2f), 0.05f, new Color(0.3f, 0.2f, 0.13f), 0.35f);
        var bank = Mat(p, "snow bank", new Color(0.95f, 0.96f, 1f), 0.3f);
        Enclose(s, snow, logs, 3.6f, coping: bank);
        // Pointed log tops along the palisade.
        for (var i = -8; i <= 8; i++)
        {
            foreach (var (x, z) in new[] { (i * 2.2f, H), (i * 2.2f, -H), (H, i * 2.2f), (-H, i * 2.2f) })
            {
                RangeProps.Piece(s, "log point", null, Mesh.Cylinder, logs, new Vector3(x, 4f, z), new Vector3(0.5f, 0.4f, 0.5f));
            }
        }
        // Snow banks and a blockhouse to hide behind.
        Cover(s, bank, (-7f, 1f, 3.2f, 1.1f, 1.4f), (7f, 1f, 3.2f, 1.1f, 1.4f), (-11f, -7f, 1.4f, 1.1f, 3f), (11f, -7f, 1.4f, 1.1f, 3f));
        RangeProps.Slab(s, "blockhouse", logs, new Vector3(0, 1.5f, 8f), new Vector3(5f, 3f, 3.5f));
        RangeProps.Piece(s, "blockhouse snow", null, Mesh.Box, bank, new Vector3(0, 3.15f, 8f), new Vector3(5.4f, 0.3f, 3.9f));
        RangeProps.Piece(s, "flag pole", null, Mesh.Cylinder, p["dark steel"], new Vector3(0, 5f, 8f), new Vector3(0.08f, 2f, 0.08f));
        RangeProps.Piece(s, "flag", null, Mesh.Box, Mat(p, "flag", new Color(0.2f, 0.35f, 0.7f)), new Vector3(0.55f, 6.5f, 8f), new Vector3(1f, 0.6f, 0.03f));
        Crates(s, p, (-4f, -5f), (4f, -6f), (-13f, 2f), (13f, 3f), (2.8f, 5.2f));
        RangeProps.BigCrate(s, p, "supply crate", new Vector3(-3.5f, 0, 5.5f), new Vector3(1.5f, 1.1f, 1.1f), 10f);
        Blocks(s, Mat(p, "ice", new Color(0.6f, 0.8f, 0.95f), 0.8f), (-2.5f, -9f), (2.5f, -9.5f));
        Lamps(s, p, 1.2f, p["dark steel"], new Color(1f, 0.55f, 0.25f), 9f, (-9f, -11f), (9f, -11f), (-6f, 11f), (6f, 11f));
    }

    // An industrial hall: steel walls that keep bullet holes, shipping containers, oil drums, lamps on the roof beams.
    public static void IndustrialHall(Scene s, Palette p)
    {
        var floor = Mat(p, "hall floor", new Color(0.4f, 0.41f, 0.42f), 0.25f, new Color(0.33f, 0.34f, 0.35f), 0.5f);
        var sheet = Mat(p, "wall sheet", new Color(0.36f, 0.42f, 0.46f), 0.45f, new Color(0.28f, 0.33f, 0.36f), 0.25f, 0.6f);
        Enclose(s, floor, sheet, 7f, Surfaces.Metal(), p["beam"]);
        // Painted lanes on the floor.
        foreach (var x in new[] { -4f, 4f }) RangeProps.Piece(s, "lane line", null, Mesh.Box, p["stripe"], new Vector3(x, 0.005f, 0), new Vector3(0.15f, 0.01f, H * 2 - 2));
        // Roof beams and the lamps that hang from them.
        for (var z = -12f; z <= 12f; z += 8f) RangeProps.Piece(s, "roof beam", null, Mesh.Box, p["beam"], new Vector3(0, 7.1f, z), new Vector3(H * 2, 0.4f, 0.3f));
        foreach (var (x, z) in new[] { (-8f, -12f), (8f, -12f), (-8f, -4f), (8f, -4f), (-8f, 4f), (8f, 4f), (0f, 12f) })
        {
            RangeProps.HangingLamp(s, p, "hall lamp", new Vector3(x, 6.9f, z), 2.6f, 12f);
        }
        // Shipping containers: long steel boxes with ribbed sides.
        foreach (var (x, z, yaw, c) in new[] { (-8f, 2f, 0f, new Color(0.7f, 0.25f, 0.15f)), (8f, 5f, 0f, new Color(0.15f, 0.35f, 0.6f)), (0f, 10f, 90f, new Color(0.25f, 0.5f, 0.3f)) })
        {
            var box = RangeProps.Slab(s, "container", Mat(p, "container " + c.R, c, 0.35f, c * 0.8f, 0.2f, 0.5f), new Vector3(x, 1.3f, z), new Vector3(2.4f, 2.6f, 6f),
                surface: Surfaces.Metal(), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
            box.Name = "container";
        }
        Cover(s, p["divider"], (-11f, -6f, 1.2f, 1.2f, 3f), (11f, -6f, 1.2f, 1.2f, 3f));
        var drum = Mat(p, "drum", new Color(0.2f, 0.4f, 0.25f), 0.4f, metallic: 0.6f);
        foreach (var (x, z) in new[] { (-4.5f, -5f), (-3.8f, -5.6f), (5f, -6f), (12f, 1f), (-12.5f, 9f) }) Barrel(s, drum, new Vector3(x, 0, z));
        RangeProps.BigCrate(s, p, "big crate", new Vector3(4f, 0, -2f), new Vector3(1.5f, 1.1f, 1.1f));
        Blocks(s, p["block"], (-2f, -9f), (2.5f, -9f));
    }

    // A desert outpost: adobe walls, sandbag rings, a water tower, tents and palms, jerry cans and crates.
    public static void DesertOutpost(Scene s, Palette p)
    {
        var sand = Mat(p, "sand", new Color(0.86f, 0.74f, 0.52f), 0.05f, new Color(0.8f, 0.68f, 0.47f), 4f);
        var adobe = Mat(p, "adobe", new Color(0.78f, 0.6f, 0.42f), 0.05f, new Color(0.7f, 0.53f, 0.36f), 1.5f);
        var canvas = Mat(p, "tent canvas", new Color(0.7f, 0.64f, 0.48f), 0.05f);
        var palm = Mat(p, "palm leaves", new Color(0.3f, 0.5f, 0.2f), 0.1f);
        Enclose(s, sand, adobe, 2.6f, coping: p["wood frame"]);
        // Sandbag walls in short arcs.
        Cover(s, p["sandbag"], (-7f, 2f, 3f, 1f, 0.9f), (7f, 2f, 3f, 1f, 0.9f), (0f, 6f, 4f, 1f, 0.9f), (-11f, -7f, 0.9f, 1f, 3f), (11f, -7f, 0.9f, 1f, 3f));
        // The water tower on four legs, its tank high above the yard.
        foreach (var (x, z) in new[] { (-12.8f, 7.8f), (-11.2f, 7.8f), (-12.8f, 9.4f), (-11.2f, 9.4f) })
        {
            RangeProps.Slab(s, "tower leg", p["wood frame"], new Vector3(x, 2.5f, z), new Vector3(0.2f, 5f, 0.2f));
        }
        RangeProps.Piece(s, "water tank", null, Mesh.Cylinder, p["steel"], new Vector3(-12f, 6f, 8.6f), new Vector3(2.4f, 1f, 2.4f));
        // Tents: a ridge of canvas over a low static box.
        foreach (var (x, z) in new[] { (9f, 11f), (12.5f, 6f) })
        {
            RangeProps.Slab(s, "tent", canvas, new Vector3(x, 0.7f, z), new Vector3(2.6f, 1.4f, 2.2f));
            RangeProps.Piece(s, "tent roof", null, Mesh.Box, canvas, new Vector3(x, 1.55f, z), new Vector3(1.9f, 1.9f, 2.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        }
        foreach (var (x, z) in new[] { (-14f, -2f), (14f, -12f), (4f, 13f) })
        {
            RangeProps.Slab(s, "palm trunk", p["wood frame"], new Vector3(x, 2.5f, z), new Vector3(0.35f, 5f, 0.35f));
            for (var i = 0; i < 4; i++)
            {
                RangeProps.Piece(s, "palm leaf", null, Mesh.Box, palm, new Vector3(x, 5f, z), new Vector3(2.6f, 0.06f, 0.5f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f));
            }
        }
        var can = Mat(p, "jerry can", new Color(0.25f, 0.35f, 0.2f), 0.3f, metallic: 0.5f);
        foreach (var (x, z) in new[] { (-4f, -6f), (-3.4f, -6.2f), (4.5f, -5f) })
        {
            Interior.Loose(s, "jerry can", new Vector3(x, 0.25f, z), x * 10f, 8f, Surfaces.Metal(), (Vector3.Zero, new Vector3(0.3f, 0.5f, 0.18f), can, null));
        }
        Crates(s, p, (-6f, 4.5f), (6f, 4.5f), (13f, 0f));
        RangeProps.BigCrate(s, p, "ammo crate", new Vector3(-2f, 0, 9f), new Vector3(1.5f, 1.1f, 1.1f), -15f);
        Blocks(s, adobe, (-2.5f, -9f), (2.5f, -9.5f));
        Lamps(s, p, 2.6f, p["lamp shade"], new Color(1f, 0.9f, 0.7f), 9f, (-8f, -11f), (8f, -11f));
    }

    // A castle courtyard at night: high curtain walls with battlements, a well, a hay cart, torches.
    public static void CastleCourtyard(Scene s, Palette p)
    {
        var flags = Mat(p, "flagstones", new Color(0.4f, 0.4f, 0.42f), 0.15f, new Color(0.3f, 0.3f, 0.32f), 0.7f);
        var ashlar = Mat(p, "castle stone", new Color(0.52f, 0.5f, 0.48f), 0.08f, new Color(0.42f, 0.4f, 0.38f), 0.5f);
        var hay = Mat(p, "hay", new Color(0.82f, 0.7f, 0.38f), 0.02f);
        var flame = Glowing(p, "flame", new Color(1f, 0.55f, 0.15f));
        Enclose(s, flags, ashlar, 8f);
        // Battlements: merlons along the top of every wall.
        for (var i = -8; i <= 8; i += 2)
        {
            foreach (var (x, z) in new[] { (i * 2f, H), (i * 2f, -H), (H, i * 2f), (-H, i * 2f) })
            {
                RangeProps.Piece(s, "merlon", null, Mesh.Box, ashlar, new Vector3(x, 8.5f, z), new Vector3(1.2f, 1f, 1.2f));
            }
        }
        // The keep's great door in the north wall, with a portcullis of dark bars.
        RangeProps.Piece(s, "gate arch", null, Mesh.Box, p["dark steel"], new Vector3(0, 2.2f, H - 0.33f), new Vector3(4f, 4.4f, 0.06f));
        for (var i = -3; i <= 3; i++) RangeProps.Piece(s, "portcullis bar", null, Mesh.Box, p["beam"], new Vector3(i * 0.6f, 2.2f, H - 0.38f), new Vector3(0.08f, 4.4f, 0.08f));
        // The well and the hay cart.
        RangeProps.Slab(s, "well", ashlar, new Vector3(0, 0.5f, 4f), new Vector3(2.4f, 1f, 2.4f));
        foreach (var sx in new[] { -1f, 1f }) RangeProps.Piece(s, "well post", null, Mesh.Box, p["wood frame"], new Vector3(sx, 1.6f, 4f), new Vector3(0.12f, 1.6f, 0.12f));
        RangeProps.Piece(s, "well roof", null, Mesh.Box, p["wood frame"], new Vector3(0, 2.45f, 4f), new Vector3(2.6f, 0.1f, 1.4f));
        RangeProps.Slab(s, "hay cart", p["wood"], new Vector3(-8f, 0.7f, 1f), new Vector3(3.2f, 1.4f, 1.6f));
        RangeProps.Piece(s, "hay load", null, Mesh.Box, hay, new Vector3(-8f, 1.6f, 1f), new Vector3(3f, 0.5f, 1.4f));
        Cover(s, ashlar, (8f, 1f, 2.6f, 1.3f, 1.2f), (-11f, -7f, 1.2f, 1.3f, 3f), (11f, -7f, 1.2f, 1.3f, 3f), (0f, 10f, 4f, 1.3f, 1.2f));
        foreach (var (x, z) in new[] { (-5f, -5f), (5.5f, -6f), (12f, 9f) }) RangeProps.Slab(s, "hay bale", hay, new Vector3(x, 0.45f, z), new Vector3(1.4f, 0.9f, 0.9f));
        Crates(s, p, (-3.5f, 6.5f), (3.5f, 7f), (-13f, 4f));
        Barrel(s, p["wood frame"], new Vector3(13f, 0, -2f));
        Blocks(s, ashlar, (-2.5f, -9f), (2.5f, -9f));
        // Torches: a flame on an iron stand, each a light a shot puts out.
        Lamps(s, p, 1.8f, flame, new Color(1f, 0.6f, 0.25f), 11f, (-6f, -11f), (6f, -11f), (-9f, 8f), (9f, 8f));
    }
}
