/*
 * Builds the night bedroom in a scene and returns a RoomLayout that says where the player and the
 * one sleeper go. Build fills a palette first, because the later steps look materials up by key,
 * then raises the shell with its window and places the furniture. BedAt is shared by the bed, the
 * bedside table, its lamp and the sleeper's spot, so moving it carries them all along. The sleeper
 * is dealt with later: the layout's WithCast callback passes it to Asleep, which fits a
 * switched-off animation player and a Sleeper that refers to it.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// "Nightmare": a dim bedroom at night. The character lies asleep in the bed, head on the
/// pillow; moonlight falls through the window, a small lamp glows on the bedside table, a tall
/// wardrobe stands against the wall. The wake-up rifle on the middle button makes the sleeper sit
/// up and look about before it flops back.
/// </summary>
public static class BedroomRoom
{
    public const float Width = 6.5f;
    public const float Depth = 7f;
    public const float Height = 2.7f;
    /// <summary>
    /// Has to agree with the mattress slab in Bed: centre 0.47 plus half of 0.22 gives 0.58. The
    /// sleeper, duvet and pillows are placed from this value, so changing only one of the two
    /// leaves them floating or sunk.
    /// </summary>
    public const float MattressTop = 0.58f;
    /// <summary>
    /// Middle of the bed's footprint, at floor level. The headboard's back ends at z 2.2 + 1.14 +
    /// 0.04 = 3.38, short of the far wall's inner face at 3.5.
    /// </summary>
    public static readonly Vector3 BedAt = new(0.3f, 0, 2.2f);
    /// <summary>
    /// Names the clip in Waking and is also handed to the Sleeper in Asleep, so the two stay in
    /// step.
    /// </summary>
    public const string WakeClip = "wake";

    public static RoomLayout Build(Scene s)
    {
        // "steel", "dark steel", "cable" and "bulb" are looked up while the room is built but not
        // added here, so they have to come from Palette.Range.
        var p = Palette.Range();
        p.Add("floorboards", new Material(new Color(0.42f, 0.3f, 0.2f)) { Smoothness = 0.3f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.3f, 0.2f, 0.12f), PatternScale = 0.25f });
        p.Add("night wall", new Material(new Color(0.36f, 0.42f, 0.6f)) { Smoothness = 0.05f });
        p.Add("ceiling", new Material(new Color(0.6f, 0.62f, 0.7f)) { Smoothness = 0.05f });
        p.Add("bed wood", new Material(new Color(0.45f, 0.28f, 0.16f)) { Smoothness = 0.35f });
        p.Add("sheet", new Material(new Color(0.9f, 0.92f, 0.96f)) { Smoothness = 0.1f });
        p.Add("duvet", new Material(new Color(0.3f, 0.38f, 0.7f)) { Smoothness = 0.1f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.26f, 0.33f, 0.62f), PatternScale = 0.3f });
        p.Add("lampshade", new Material(new Color(1f, 0.8f, 0.5f)) { Emission = new Color(0.45f, 0.3f, 0.12f) });
        p.Add("moon", new Material(new Color(0.95f, 0.95f, 0.85f)) { Emission = new Color(0.9f, 0.9f, 0.8f), Unlit = true });
        p.Add("frame", new Material(new Color(0.85f, 0.85f, 0.88f)) { Smoothness = 0.3f });
        p.Add("rug", new Material(new Color(0.5f, 0.2f, 0.25f)) { Smoothness = 0.02f });
        p.Add("poster", new Material(new Color(0.1f, 0.1f, 0.2f)) { Smoothness = 0.1f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.8f, 0.7f, 0.2f), PatternScale = 0.2f });

        Lighting.Apply(s, LightingPreset.BedroomNight);
        // The window spans x -2.35 to -1.05 and rises from 0.9 to 2.15, which keeps it clear of
        // the bed, whose boards begin at x -0.575.
        Interior.Build(s, new Shell(Width, Depth, Height, p["floorboards"], p["night wall"], p["ceiling"], Surfaces.Wood(), Surfaces.Plaster(),
            new Opening(Wall.Far, -1.7f, 0.9f, 1.3f, 1.25f), p["frame"], p["bed wood"]));
        Night(s, p);
        Bed(s, p);
        Interior.Block(s, "bedside table", p["bed wood"], BedAt + new Vector3(1.25f, 0, 0.95f), new Vector3(0.5f, 0.55f, 0.45f), Surfaces.Wood());
        // The foot height of 0.55 is the height of the bedside table, so the lamp stands on its
        // top. Change both together.
        Interior.StandingLamp(s, p, "bedside lamp", BedAt + new Vector3(1.25f, 0.55f, 0.95f), 0.28f, p["lampshade"], new Color(1f, 0.7f, 0.4f), 3.5f);
        // The position is the middle of the base: 0.35 from the wall less half the 0.6 depth
        // leaves a 5 cm gap behind.
        Wardrobe(s, p, new Vector3(-Width * 0.5f + 0.35f, 0, 0.8f));
        Interior.Trim(s, p["rug"], new Vector3(0.2f, 0.005f, 0.3f), new Vector3(2f, 0.01f, 1.3f));
        Interior.Trim(s, p["poster"], new Vector3(Width * 0.5f - 0.02f, 1.6f, 1.2f), new Vector3(0.02f, 0.8f, 0.6f));
        // Half of the 0.06 height puts the sole at floor level. The rug has no collider, so the
        // floor carries the slipper.
        Interior.Loose(s, "slipper", new Vector3(1.1f, 0.03f, 0.6f), 20f, 0.2f, Surfaces.Cloth(), (Vector3.Zero, new Vector3(0.1f, 0.06f, 0.26f), p["rug"], Mesh.Box));
        Interior.Loose(s, "slipper", new Vector3(1.3f, 0.03f, 0.55f), 5f, 0.2f, Surfaces.Cloth(), (Vector3.Zero, new Vector3(0.1f, 0.06f, 0.26f), p["rug"], Mesh.Box));
        // A faint blue fill, as eyes get used to the dark.
        Interior.Glow(s, "night fill", new Vector3(0, Height - 0.3f, -0.5f), new Color(0.45f, 0.55f, 0.9f), 0.8f, 8f);

        // On its back on the mattress, head towards the headboard.
        var lying = BedAt + new Vector3(0, MattressTop, 0.05f);
        // There is one spot, and the callback reads cast[0], so it needs a cast of at least one
        // character.
        return new RoomLayout
        {
            PlayerFeet = new Vector3(1.4f, 0, -2.2f),
            PlayerYaw = -14f,
            Spots = [new CastSpot(lying, Rooms.Facing(180f), CharacterPose.Lying)],
            WithCast = cast => Asleep(cast[0]),
        };
    }

    /// <summary>The sleeper wakes when its animation player is switched on.</summary>
    private static void Asleep(Character who)
    {
        var clips = who.Root.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(Waking());
        clips.Enabled = false;
        var sleeper = who.Root.AddComponent<Sleeper>();
        sleeper.clips = clips;
        // The spread copies the references into a new collection, so bodies added to the doll
        // afterwards would not show up here.
        sleeper.bodies = [.. who.Doll.Bodies];
        sleeper.wake = WakeClip;
    }

    /// <summary>Sits up, looks left and right, and sinks back down.</summary>
    private static AnimationClip Waking()
    {
        var clip = new AnimationClip(WakeClip, 3f, ClipWrap.Once);
        // Two equal keys hold the spine at 65 degrees from 0.6 s to 2.3 s. It is back at zero at 3
        // s, the clip's full length, so the clip ends in the pose it began with.
        clip.Bone("spine").Euler(0, 0, 0, 0).Euler(0.6f, 65f, 0, 0).Euler(2.3f, 65f, 0, 0).Euler(3f, 0, 0, 0);
        // The head swings from 35 to -35 degrees between 0.9 s and 1.5 s and is straight again at
        // 2.2 s, just before the spine starts down.
        clip.Bone("head").Euler(0, 0, 0, 0).Euler(0.9f, 10f, 35f, 0).Euler(1.5f, 10f, -35f, 0).Euler(2.2f, 0, 0, 0).Euler(3f, 0, 0, 0);
        return clip;
    }

    private static void Bed(Scene s, Palette p)
    {
        var cloth = Surfaces.Cloth();
        var b = BedAt;
        // The frame's top is at 0.36, exactly where the mattress begins (0.47 - 0.11).
        RangeProps.Slab(s, "bed frame", p["bed wood"], b + new Vector3(0, 0.18f, 0), new Vector3(1.7f, 0.36f, 2.2f), surface: Surfaces.Wood());
        RangeProps.Slab(s, "mattress", p["sheet"], b + new Vector3(0, 0.47f, -0.02f), new Vector3(1.6f, 0.22f, 2.08f), surface: cloth);
        // The boards' inner faces lie 1.10 from the bed's middle, flush with the ends of the 2.2
        // long frame.
        RangeProps.Slab(s, "headboard", p["bed wood"], b + new Vector3(0, 0.6f, 1.14f), new Vector3(1.75f, 1.2f, 0.08f), surface: Surfaces.Wood());
        RangeProps.Slab(s, "footboard", p["bed wood"], b + new Vector3(0, 0.35f, -1.14f), new Vector3(1.75f, 0.7f, 0.08f), surface: Surfaces.Wood());
        // The duvet pulled down to the foot of the bed.
        RangeProps.Slab(s, "duvet", p["duvet"], b + new Vector3(0, MattressTop + 0.06f, -0.78f), new Vector3(1.64f, 0.12f, 0.5f), surface: cloth);
        // The pillow under the sleeper's head, and a spare one against the headboard.
        Interior.Trim(s, p["sheet"], b + new Vector3(0, MattressTop + 0.01f, 0.82f), new Vector3(0.62f, 0.04f, 0.36f));
        // Both pillows are trims without colliders, so they cannot push against the sleeper's
        // body.
        Interior.Trim(s, p["sheet"], b + new Vector3(0.45f, MattressTop + 0.18f, 1.02f), new Vector3(0.6f, 0.32f, 0.1f), MathUtil.FromEuler(-15f, 0, 0));
    }

    /// <summary>
    /// The details go on the +x side, so this wardrobe only makes sense with its back to the left
    /// wall.
    /// </summary>
    private static void Wardrobe(Scene s, Palette p, Vector3 foot)
    {
        var size = new Vector3(0.6f, 2.15f, 1.3f);
        Interior.Block(s, "wardrobe", p["bed wood"], foot, size, Surfaces.Wood());
        var face = foot.X + size.X * 0.5f + 0.01f;
        Interior.Trim(s, p["cable"], new Vector3(face, 1.1f, foot.Z), new Vector3(0.01f, 1.95f, 0.015f));
        Interior.Trim(s, p["steel"], new Vector3(face + 0.02f, 1.1f, foot.Z - 0.08f), new Vector3(0.03f, 0.2f, 0.03f));
        Interior.Trim(s, p["steel"], new Vector3(face + 0.02f, 1.1f, foot.Z + 0.08f), new Vector3(0.03f, 0.2f, 0.03f));
        Interior.Trim(s, p["cable"], new Vector3(face, 0.25f, foot.Z), new Vector3(0.01f, 0.015f, size.Z - 0.1f));
    }

    /// <summary>Stars and a full moon beyond the window.</summary>
    private static void Night(Scene s, Palette p)
    {
        // The seed fixes the sky, and another one gives another pattern. It must not be zero: the
        // shift steps would stay at zero and stack the stars on one point.
        Interior.Stars(s, new Vector3(-10f, 14f, 45f), new Vector3(25f, 10f, 4f), 70, 0x85ebca6bu);
        // Lined up with the player's start: the line from (1.4, -2.2) to (-20, 38) crosses the far
        // wall near x -1.6, inside the window.
        RangeProps.Piece(s, "moon", null, Mesh.Sphere, p["moon"], new Vector3(-20f, 2.4f, 38f), new Vector3(4f)).CastShadows = false;
        var grass = new Material(new Color(0.06f, 0.08f, 0.1f)) { Smoothness = 0f };
        RangeProps.Piece(s, "garden", null, Mesh.Plane, grass, new Vector3(0, -0.5f, 24f), new Vector3(4f, 1, 2f)).CastShadows = false;
    }
}
