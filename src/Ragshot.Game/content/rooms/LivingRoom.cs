/*
 * Builds the living room into a scene from code and tells the caller where the player and the
 * seated character go. Build fills a fresh palette, applies the lighting, raises the shell with
 * its window, then passes the scene and palette on to one private method per larger piece of
 * furniture. The floor is at y = 0 and the room is centred on the origin, so walls stand at plus
 * and minus half of Width and Depth. SofaAt, SofaYaw and SofaRoot tie together the sofa, the
 * character's seat and the direction of the television.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// "Watch TV": a living room in the evening. The character sits on the sofa in front of a
/// glowing television whose picture keeps changing; a coffee table with mugs stands on the rug
/// between them, a floor lamp and a table lamp give a warm light, dusk shows through the window.
/// </summary>
public static class LivingRoom
{
    public const float Width = 7f;
    public const float Depth = 7.5f;
    public const float Height = 2.8f;
    /// <summary>
    /// Moving this point moves the sofa and its sitter and re-aims the television, while the
    /// painting, rug and coffee table stay where their own numbers put them.
    /// </summary>
    public static readonly Vector3 SofaAt = new(-2.75f, 0, 0.3f);
    /// <summary>
    /// Degrees about the vertical axis. At 100 the sofa's own +z, the way the sitter looks, points
    /// along world +x and slightly towards -z.
    /// </summary>
    private const float SofaYaw = 100f;
    /// <summary>Where the sitter's root is in the sofa's own space, in front of its back.</summary>
    private const float SofaRoot = -0.1f;

    /// <summary>
    /// Fills the palette before building, because a lookup by a missing name throws. Some names
    /// used below, such as "dark steel", come from Palette.Range. The returned layout holds
    /// placements only; the furniture is already in the scene by then.
    /// </summary>
    public static RoomLayout Build(Scene s)
    {
        var p = Palette.Range();
        p.Add("parquet", new Material(new Color(0.55f, 0.36f, 0.2f)) { Smoothness = 0.35f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.42f, 0.26f, 0.14f), PatternScale = 0.3f });
        p.Add("wallpaper", new Material(new Color(0.72f, 0.6f, 0.48f)) { Smoothness = 0.05f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.66f, 0.54f, 0.42f), PatternScale = 0.35f });
        p.Add("ceiling", new Material(new Color(0.9f, 0.88f, 0.84f)) { Smoothness = 0.05f });
        p.Add("sofa", new Material(new Color(0.55f, 0.16f, 0.14f)) { Smoothness = 0.15f });
        p.Add("cushion", new Material(new Color(0.65f, 0.22f, 0.18f)) { Smoothness = 0.15f });
        p.Add("rug", new Material(new Color(0.2f, 0.3f, 0.5f)) { Smoothness = 0.02f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.75f, 0.65f, 0.4f), PatternScale = 0.4f });
        p.Add("tv", new Material(new Color(0.05f, 0.05f, 0.06f)) { Smoothness = 0.8f });
        p.Add("screen", new Material(new Color(0.3f, 0.6f, 1f)) { Emission = new Color(0.25f, 0.5f, 0.9f), Unlit = true });
        p.Add("picture", new Material(new Color(1f, 0.95f, 0.6f)) { Emission = new Color(1f, 0.9f, 0.5f), Unlit = true });
        p.Add("curtain", new Material(new Color(0.4f, 0.12f, 0.2f)) { Smoothness = 0.05f });
        // Spelt as one word: "lamp shade" with a space is another entry, which Palette.Range makes
        // for hanging lamps.
        p.Add("lampshade", new Material(new Color(0.95f, 0.85f, 0.6f)) { Emission = new Color(0.35f, 0.28f, 0.15f) });
        p.Add("mug", new Material(new Color(0.92f, 0.9f, 0.85f)) { Smoothness = 0.6f });
        p.Add("mug red", new Material(new Color(0.8f, 0.15f, 0.12f)) { Smoothness = 0.6f });
        p.Add("frame", new Material(new Color(0.3f, 0.2f, 0.12f)) { Smoothness = 0.3f });
        p.Add("painting", new Material(new Color(0.3f, 0.5f, 0.65f)) { Smoothness = 0.1f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.85f, 0.7f, 0.35f), PatternScale = 0.25f });

        Lighting.Apply(s, LightingPreset.LivingRoomEvening);
        Interior.Build(s, new Shell(Width, Depth, Height, p["parquet"], p["wallpaper"], p["ceiling"], Surfaces.Wood(), Surfaces.Plaster(),
            new Opening(Wall.Far, 0.8f, 0.9f, 1.6f, 1.3f), p["frame"], p["frame"]));
        // The 0.8 repeats the first number of the Opening above, so the curtains stay with the
        // window only if both change together.
        Curtains(s, p, 0.8f);
        Interior.Trim(s, p["rug"], new Vector3(-1.3f, 0.005f, 0.4f), new Vector3(2.6f, 0.01f, 2.2f));
        Sofa(s, p);
        Television(s, p, new Vector3(2.4f, 0, 2.0f));
        CoffeeTable(s, p, new Vector3(-1.3f, 0, 0.55f));
        Interior.StandingLamp(s, p, "floor lamp", new Vector3(-3.05f, 0, 2.1f), 1.55f, p["lampshade"], new Color(1f, 0.75f, 0.45f), 5.5f);
        Interior.Block(s, "side table", p["frame"], new Vector3(-3.05f, 0, -1.25f), new Vector3(0.5f, 0.55f, 0.5f), Surfaces.Wood());
        // The lamp's foot is at 0.55, the height of the side table, and shares its x and z.
        Interior.StandingLamp(s, p, "table lamp", new Vector3(-3.05f, 0.55f, -1.25f), 0.3f, p["lampshade"], new Color(1f, 0.72f, 0.42f), 4f);
        // A painting over the sofa and a bookcase by the door.
        Interior.Trim(s, p["frame"], new Vector3(-Width * 0.5f + 0.02f, 1.75f, 0.3f), new Vector3(0.03f, 0.75f, 1.15f));
        // The frame spans 0.005 to 0.035 from the wall and the canvas 0.03 to 0.05, so the canvas
        // stands 0.015 proud and the two faces do not flicker against each other.
        Interior.Trim(s, p["painting"], new Vector3(-Width * 0.5f + 0.04f, 1.75f, 0.3f), new Vector3(0.02f, 0.62f, 1.0f));
        Bookcase(s, p, new Vector3(Width * 0.5f - 0.2f, 0, -1.6f));

        // Turns the sitter's root from the sofa's space into the world: (0, 0, -0.1) at 100
        // degrees becomes about (-0.098, 0, 0.017), so the character sits near (-2.85, 0, 0.32).
        var seat = SofaAt + Vector3.Transform(new Vector3(0, 0, SofaRoot), Rooms.Facing(SofaYaw));
        return new RoomLayout
        {
            PlayerFeet = new Vector3(0.6f, 0, -3f),
            PlayerYaw = -22f,
            Spots = [new CastSpot(seat, Rooms.Facing(SofaYaw), CharacterPose.Seated)],
        };
    }

    /// <summary>A three-seat sofa of cloth against the left wall, facing the television.</summary>
    private static void Sofa(Scene s, Palette p)
    {
        // The root stays unscaled at floor level and the slabs are its children, so their numbers
        // are in the sofa's space: x along its length, z towards the sitter's knees.
        var root = s.CreateObject("sofa");
        root.Transform.Position = SofaAt;
        root.Transform.Rotation = Rooms.Facing(SofaYaw);
        var t = root.Transform;
        var cloth = Surfaces.Cloth();
        // In the sofa's own space the sitter's root is at SofaRoot: the back cushions' face lies on
        // the pose's backrest and the seat ends where the knees bend.
        const float seat = CharacterPoses.SeatHeight;
        const float backFace = SofaRoot + CharacterPoses.BackrestZ;
        const float front = SofaRoot + CharacterPoses.SeatFrontZ;
        // The base stops 0.1 below the seat height, which leaves room for cushions 0.1 thick whose
        // tops then lie exactly at the seat height.
        RangeProps.Slab(s, "sofa base", p["sofa"], new Vector3(0, (seat - 0.1f) * 0.5f, (front - 0.5f) * 0.5f), new Vector3(2.3f, seat - 0.1f, front + 0.5f), t, cloth);
        // Places are 0.68 apart, so seat cushions 0.66 wide leave gaps of 0.02 and span -1.01 to
        // 1.01.
        for (var i = -1; i <= 1; i++)
        {
            RangeProps.Slab(s, "seat cushion", p["cushion"], new Vector3(i * 0.68f, seat - 0.05f, (backFace + front) * 0.5f), new Vector3(0.66f, 0.1f, front - backFace), t, cloth);
            RangeProps.Slab(s, "back cushion", p["cushion"], new Vector3(i * 0.68f, seat + 0.25f, backFace - 0.08f), new Vector3(0.64f, 0.45f, 0.16f), t, cloth);
        }
        // The board's front is at backFace - 0.16, just where the back cushions, 0.16 thick, end.
        RangeProps.Slab(s, "sofa back", p["sofa"], new Vector3(0, 0.55f, backFace - 0.22f), new Vector3(2.3f, 1.1f, 0.12f), t, cloth);
        foreach (var x in new[] { -1.22f, 1.22f })
        {
            // Each arm's inner side is at 1.13, 0.02 inside the base's end at 1.15, so no slit
            // shows between them.
            RangeProps.Slab(s, "sofa arm", p["sofa"], new Vector3(x, 0.33f, (backFace - 0.16f + front) * 0.5f), new Vector3(0.18f, 0.66f, front - backFace + 0.16f), t, cloth);
        }
    }

    /// <summary>A flat television on a low cabinet, turned towards the sofa, its picture changing.</summary>
    private static void Television(Scene s, Palette p, Vector3 foot)
    {
        var towards = SofaAt - foot;
        // Atan2 of x and z gives the yaw that turns +z towards the sofa: (-5.15, 0, -1.7) gives
        // about -108 degrees.
        var yaw = MathF.Atan2(towards.X, towards.Z) * MathUtil.Rad2Deg;
        var root = s.CreateObject("television");
        root.Transform.Position = foot;
        root.Transform.Rotation = Rooms.Facing(yaw);
        var t = root.Transform;
        RangeProps.Slab(s, "tv cabinet", p["frame"], new Vector3(0, 0.25f, 0), new Vector3(1.7f, 0.5f, 0.45f), t, Surfaces.Wood());
        RangeProps.Slab(s, "tv", p["tv"], new Vector3(0, 1.0f, -0.05f), new Vector3(1.5f, 0.88f, 0.07f), t, Surfaces.Metal());
        RangeProps.Piece(s, "tv foot", t, Mesh.Box, p["tv"], new Vector3(0, 0.53f, -0.05f), new Vector3(0.4f, 0.06f, 0.25f));
        // A copy, so that the material handed to TvPicture is not the palette's shared "screen"
        // entry.
        var screen = p["screen"].Clone();
        RangeProps.Piece(s, "screen", t, Mesh.Box, screen, new Vector3(0, 1.0f, -0.01f), new Vector3(1.38f, 0.77f, 0.01f)).CastShadows = false;

        // Something moving on the screen: a bright shape that runs across it.
        var shape = RangeProps.Piece(s, "picture", null, Mesh.Sphere, p["picture"], Vector3.Zero, new Vector3(0.22f, 0.22f, 0.01f), root.Transform.Rotation);
        shape.CastShadows = false;
        var slide = shape.Object.AddComponent<SlideBetween>();
        // The shape has no parent, so its end points must be world points, and the root needs its
        // position and rotation before this. With a radius of 0.11 the shape reaches x = 0.66,
        // inside the screen's half width of 0.69.
        slide.from = t.TransformPoint(new Vector3(-0.55f, 0.85f, 0.0f));
        slide.to = t.TransformPoint(new Vector3(0.55f, 1.2f, 0.0f));
        slide.speed = 0.7f;

        var glow = Interior.Glow(s, "tv glow", t.TransformPoint(new Vector3(0, 1.0f, 0.6f)), new Color(0.4f, 0.6f, 1f), 1.3f, 5f);
        var picture = root.AddComponent<TvPicture>();
        picture.screen = screen;
        picture.glow = glow;
        picture.colors = [new(0.3f, 0.6f, 1f), new(0.4f, 0.85f, 0.5f), new(1f, 0.55f, 0.3f), new(0.75f, 0.45f, 0.95f), new(0.95f, 0.9f, 0.75f)];
    }

    private static void CoffeeTable(Scene s, Palette p, Vector3 foot)
    {
        Interior.Table(s, "coffee table", p["frame"], p["frame"], foot, new Vector3(1.1f, 0.42f, 0.6f), SofaYaw);
        var top = foot.Y + 0.42f;
        var ceramic = Surfaces.Concrete();
        foreach (var (dx, dz, m) in new[] { (-0.2f, 0.1f, "mug"), (0.25f, -0.1f, "mug red") })
        {
            // The offsets run along the world's axes, not those of the turned table.
            Interior.Loose(s, "mug", new Vector3(foot.X + dx, top + 0.055f, foot.Z + dz), 0, 0.3f, ceramic,
                (Vector3.Zero, new Vector3(0.09f, 0.11f, 0.09f), p[m], Mesh.Cylinder));
        }
        Interior.Loose(s, "remote", new Vector3(foot.X + 0.05f, top + 0.015f, foot.Z + 0.15f), 30f, 0.2f, Surfaces.Wood(),
            (Vector3.Zero, new Vector3(0.06f, 0.025f, 0.2f), p["tv"], Mesh.Box));
    }

    private static void Curtains(Scene s, Palette p, float along)
    {
        // The cloth is 0.06 thick, so its back hangs 0.05 clear of the wall.
        var z = Depth * 0.5f - 0.08f;
        foreach (var dx in new[] { -1.05f, 1.05f })
        {
            Interior.Trim(s, p["curtain"], new Vector3(along + dx, 1.45f, z), new Vector3(0.45f, 2.0f, 0.06f));
        }
        // The curtains end at 1.45 + 1.0 = 2.45, which is the underside of this rod.
        Interior.Trim(s, p["dark steel"], new Vector3(along, 2.47f, z), new Vector3(2.7f, 0.04f, 0.04f));
    }

    private static void Bookcase(Scene s, Palette p, Vector3 foot)
    {
        Interior.Block(s, "bookcase", p["frame"], foot, new Vector3(0.36f, 1.9f, 1.1f), Surfaces.Wood());
        Color[] spines = [new(0.7f, 0.2f, 0.15f), new(0.2f, 0.4f, 0.6f), new(0.85f, 0.75f, 0.3f), new(0.25f, 0.5f, 0.3f)];
        for (var shelf = 0; shelf < 4; shelf++)
        {
            for (var i = 0; i < 6; i++)
            {
                // Shelf 0 takes colours 0, 1, 2, 3, 0, 1 and shelf 1 starts at 1, so neighbouring
                // shelves differ. Get makes each of the four materials once; key and colour must
                // keep using the same index.
                var m = p.Get("book " + (i + shelf) % 4, () => new Material(spines[(i + shelf) % 4]) { Smoothness = 0.2f });
                // Books are thin strips whose backs meet the case's front face, 0.18 from its
                // centre.
                Interior.Trim(s, m, foot + new Vector3(-0.19f, 0.3f + shelf * 0.44f, -0.4f + i * 0.16f), new Vector3(0.02f, 0.3f, 0.12f));
            }
        }
    }
}
