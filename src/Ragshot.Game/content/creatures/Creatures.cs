/*
 * Holds the creature designs and the code that dresses each one in primitive shapes. A design is
 * data plus a Dress delegate; CreatureKit.Build makes skeleton, ragdoll, agent and health from it
 * and calls Dress last, so a dresser can measure bones through BoneOf. Body lays skin on the
 * two-legged creatures other than the skeleton, and clothes, head and eyes go over it; the
 * skeleton and crawler place all their own pieces. Static fields initialise in written order, so
 * designs come before All, and All before Templates. Sizes here are unscaled, because Build puts
 * Scale on the root.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The eight creatures of the level mode and the sandbox panel. Each reads at a glance: the
/// zombie a green, ragged man; the skeleton white bones; the alien a thin grey figure with a huge
/// head; the monster a red horned brute; the hobgoblin a small orange imp with big ears; the earth
/// troll a hunched stone-grey lump; the big troll a towering tusked giant; the crawler a low black
/// four-legged bug.
/// </summary>
public static class Creatures
{
    // Prefab names: the playable characters of the same kind are registered under the plain name.
    public const string Zombie = "enemy zombie";
    public const string Skeleton = "enemy skeleton";
    public const string Alien = "enemy alien";
    public const string Monster = "enemy monster";
    public const string Hobgoblin = "enemy hobgoblin";
    public const string EarthTroll = "enemy earth troll";
    public const string BigTroll = "enemy big troll";
    public const string Crawler = "enemy crawler";

    /// <summary>
    /// Naming DressZombie here only makes a delegate. The dressers read Sides and BipedParts, which
    /// are initialised further down, so no creature may be dressed while these fields are still
    /// being set up.
    /// </summary>
    public static readonly CreatureDesign ZombieDesign = new()
    {
        Name = Zombie, Kind = CreatureKind.Humanoid, Health = 50, Speed = 2, Mass = 30, Dress = DressZombie,
    };

    public static readonly CreatureDesign SkeletonDesign = new()
    {
        Name = Skeleton, Kind = CreatureKind.Upright, Health = 30, Speed = 2, Mass = 18, Radius = 0.3f, Dress = DressSkeleton,
    };

    /// <summary>
    /// Shares the Upright body plan with the skeleton, so within a scene both use the one clip set
    /// and controller that CreatureAssets keeps for that kind. Only the numbers and the dresser
    /// tell them apart.
    /// </summary>
    public static readonly CreatureDesign AlienDesign = new()
    {
        Name = Alien, Kind = CreatureKind.Upright, Health = 40, Speed = 3, Mass = 22, Radius = 0.3f, Dress = DressAlien,
    };

    /// <summary>
    /// Uses the troll body plan shrunk to 0.85. Build multiplies the radius by the scale, giving an
    /// agent 0.45 * 0.85 = 0.3825 wide from its centre, and runs the animator at 1 / 0.85, about
    /// 1.18 times normal speed, to suit the shorter stride.
    /// </summary>
    public static readonly CreatureDesign MonsterDesign = new()
    {
        Name = Monster, Kind = CreatureKind.Troll, Health = 90, Speed = 2, Scale = 0.85f, Mass = 60, Radius = 0.45f, Dress = DressMonster,
    };

    /// <summary>
    /// Leaves Radius at its default of 0.35, so the scaled agent radius is 0.35 * 0.72 = 0.252.
    /// </summary>
    public static readonly CreatureDesign HobgoblinDesign = new()
    {
        Name = Hobgoblin, Kind = CreatureKind.Humanoid, Health = 40, Speed = 3, Scale = 0.72f, Mass = 20, Dress = DressHobgoblin,
    };

    public static readonly CreatureDesign EarthTrollDesign = new()
    {
        Name = EarthTroll, Kind = CreatureKind.Troll, Health = 160, Speed = 2, Mass = 90, Radius = 0.5f, Dress = DressEarthTroll,
    };

    /// <summary>
    /// Sets WidestRadius: 0.5 * 1.45 = 0.725, against 0.5 for the earth troll, the next widest.
    /// Raising either number here also widens the margin that the sandbox bakes into its navigation
    /// surface, for all creatures.
    /// </summary>
    public static readonly CreatureDesign BigTrollDesign = new()
    {
        Name = BigTroll, Kind = CreatureKind.Troll, Health = 400, Speed = 2, Scale = 1.45f, Mass = 160, Radius = 0.5f, Dress = DressBigTroll,
    };

    public static readonly CreatureDesign CrawlerDesign = new()
    {
        Name = Crawler, Kind = CreatureKind.Crawler, Health = 20, Speed = 3, Mass = 15, Radius = 0.4f, Dress = DressCrawler,
    };

    /// <summary>
    /// Must stay below the eight designs and above Templates: static initialisers run from top to
    /// bottom, and a design listed before it is set would be null. The order also shows in
    /// CreatureLineup, which places entry i at x = -7.7 + i * 2.2, so the alien stands at -7.7 and
    /// the crawler at 7.7. Names must be unique, since Design returns the first match.
    /// </summary>
    public static readonly IReadOnlyList<CreatureDesign> All =
    [
        AlienDesign, MonsterDesign, SkeletonDesign, ZombieDesign, HobgoblinDesign, EarthTrollDesign, BigTrollDesign, CrawlerDesign,
    ];

    /// <summary>The design registered under a prefab name.</summary>
    public static CreatureDesign Design(string name) =>
        All.FirstOrDefault(d => d.Name == name) ?? throw new KeyNotFoundException($"no creature is called \"{name}\"");

    /// <summary>The widest agent radius of any creature: navigation surfaces bake for it once.</summary>
    public static float WidestRadius => All.Max(d => d.Radius * d.Scale);

    /// <summary>One template per creature, for the prefab registry.</summary>
    public static readonly IReadOnlyList<Template> Templates = All.Select(CreatureKit.Template).ToArray();

    /// <summary>
    /// Suffixes of the paired bones, as in "hand_l". Dressers that mirror a piece turn "l" into -1
    /// and "r" into 1 and multiply X offsets and angles by it.
    /// </summary>
    private static readonly string[] Sides = ["l", "r"];

    /// <summary>
    /// These must match the ragdoll part names of the two-legged skeletons, because Body looks each
    /// one up by name. Spine, neck, hands and feet are not listed; Body gives them pieces of their
    /// own.
    /// </summary>
    private static readonly string[] BipedParts =
        ["hips", "chest", "head", "upperarm_l", "forearm_l", "upperarm_r", "forearm_r", "thigh_l", "shin_l", "thigh_r", "shin_r"];

    /// <summary>Skin over every body part, with hands and feet, for a two-legged creature.</summary>
    private static void Body(CharacterDresser d, Material skin, Material? hands = null, Material? feet = null, float inflate = 0f)
    {
        // The head is left out because each dresser shapes its own from HeadCentre and HeadSize. A
        // negative inflate draws the skin in, as the alien does for thin limbs. Clothes added
        // later need a larger inflate than the skin to lie outside it.
        foreach (var part in BipedParts)
        {
            if (part != "head") d.Cover(part, skin, inflate);
        }
        // The spine bone is not a ragdoll part and has no measured size, so the belly that fills
        // the gap between hips and chest borrows the chest's width and depth at nine tenths.
        var spine = d.BoneOf("chest");
        d.Box("spine", "belly", skin, new Vector3(0, 0.1f, 0), new Vector3(spine.Size.X * 0.9f, 0.24f, spine.Size.Z * 0.9f));
        d.Cylinder("neck", "neck", skin, new Vector3(0, 0.05f, 0), 0.09f, 0.12f);
        foreach (var s in Sides)
        {
            // Hands and feet have fixed sizes and ignore inflate. A null material falls back to
            // the skin.
            d.Ball("hand_" + s, "hand", hands ?? skin, new Vector3(0, -0.05f, 0), new Vector3(0.09f, 0.12f, 0.07f));
            d.Box("foot_" + s, "foot", feet ?? skin, new Vector3(0, -0.04f, 0.06f), new Vector3(0.1f, 0.07f, 0.24f));
        }
    }

    /// <summary>A head ball of the given width, height and depth (as shares of the head bone), centred on the bone's middle.</summary>
    private static Vector3 HeadCentre(CharacterDresser d) => d.BoneOf("head").Center;

    /// <summary>
    /// The head is a sphere whose Size.X is its radius, set by RagdollBones, so doubling it gives
    /// the full width. Dressers multiply this by shares: h * 0.88 is 88 percent of the head's
    /// width.
    /// </summary>
    private static float HeadSize(CharacterDresser d) => d.BoneOf("head").Size.X * 2;

    /// <summary>
    /// The offset is applied unchanged to both eye bones and is not mirrored, so a nonzero X would
    /// shift both eyes to the same side; callers move them only up, down, forward or back. A given
    /// scale replaces size altogether.
    /// </summary>
    private static void Eyes(CharacterDresser d, Material eye, float size, Vector3 offset = default, Vector3? scale = null)
    {
        foreach (var s in Sides)
        {
            d.Ball("eye_" + s, "eye", eye, offset, scale ?? new Vector3(size));
        }
    }

    private static Material Glow(CharacterDresser d, Color c)
    {
        var m = d.Paint(c, 0.6f);
        // Emission is the paint's own colour at 0.8 strength, so the zombie's 0.9, 0.85, 0.3 glows
        // at 0.72, 0.68, 0.24.
        m.Emission = c * 0.8f;
        return m;
    }

    private static void DressZombie(CharacterDresser d)
    {
        var skin = d.Paint(new Color(0.46f, 0.6f, 0.36f), 0.2f);
        var rot = d.Paint(new Color(0.32f, 0.4f, 0.25f), 0.15f);
        var shirt = d.Paint(new Color(0.3f, 0.36f, 0.45f), 0.05f);
        var trousers = d.Paint(new Color(0.35f, 0.26f, 0.18f), 0.05f);
        var blood = d.Paint(new Color(0.45f, 0.05f, 0.04f), 0.5f);
        // Skin goes on with no inflation, and the shirt and trousers follow at 0.012, which keeps
        // the cloth surfaces outside the skin instead of level with it.
        Body(d, skin, feet: d.Paint(new Color(0.18f, 0.14f, 0.1f), 0.2f));
        // Torn clothes: a shirt with one sleeve gone, ragged trousers.
        d.Cover("chest", shirt, 0.012f);
        d.Cover("upperarm_r", shirt, 0.012f);
        d.Cover("hips", trousers, 0.012f);
        foreach (var s in Sides)
        {
            d.Cover("thigh_" + s, trousers, 0.012f);
            // Limbs hang down their bone's negative Y, so a rag 0.16 tall centred at -0.08 runs
            // from the knee down to -0.16 and leaves the rest of the shin bare.
            d.Box("shin_" + s, "rag", trousers, new Vector3(0, -0.08f, 0), new Vector3(0.13f, 0.16f, 0.13f));
        }
        d.Box("chest", "tear", skin, new Vector3(0.06f, 0.12f, 0.11f), new Vector3(0.12f, 0.1f, 0.02f));
        d.Box("chest", "stain", blood, new Vector3(-0.07f, 0.05f, 0.115f), new Vector3(0.09f, 0.12f, 0.01f));
        d.Box("forearm_l", "wound", rot, new Vector3(0, -0.12f, 0.04f), new Vector3(0.07f, 0.08f, 0.03f));
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "skull", skin, c, new Vector3(h * 0.88f, h, h * 0.95f));
        d.Ball("head", "bald patch", rot, c + new Vector3(0.03f, h * 0.3f, -0.02f), new Vector3(h * 0.5f, h * 0.35f, h * 0.6f));
        d.Box("head", "jaw", rot, c + new Vector3(0, -h * 0.32f, h * 0.3f), new Vector3(h * 0.45f, h * 0.12f, h * 0.2f));
        d.Box("head", "mouth", blood, c + new Vector3(0, -h * 0.22f, h * 0.44f), new Vector3(h * 0.3f, h * 0.05f, 0.02f));
        Eyes(d, d.Paint(new Color(0.08f, 0.06f, 0.04f), 0.2f), 0.05f);
        // A second, smaller pair set into the dark sockets. The socket reaches 0.025 forward and
        // this ball 0.018 + 0.009 = 0.027, so only a small glowing tip shows; without the offset
        // it would be hidden inside.
        Eyes(d, Glow(d, new Color(0.9f, 0.85f, 0.3f)), 0.018f, new Vector3(0, 0, 0.018f));
    }

    private static void DressSkeleton(CharacterDresser d)
    {
        // Body is not called here, so nothing fills the space between the bones and the gaps stay
        // open.
        var bone = d.Paint(new Color(0.92f, 0.9f, 0.82f), 0.35f);
        var dark = d.Paint(new Color(0.05f, 0.04f, 0.04f), 0.2f);
        // Thin bones along each limb, knobs at the joints.
        foreach (var limb in new[] { "upperarm", "forearm", "thigh", "shin" })
        {
            foreach (var s in Sides)
            {
                var b = d.BoneOf(limb + "_" + s);
                // A limb capsule stores half its thickness in X and its length plus half its
                // thickness in Y, so the difference is the bone's true length. With thickness 0.1
                // and length 0.3 the size is 0.05 by 0.35, and len is 0.3. This holds only for
                // capsules, not for limbs that RagdollBones makes into boxes.
                var len = b.Size.Y - b.Size.X;
                d.Cylinder(limb + "_" + s, "bone", bone, new Vector3(0, -len * 0.5f, 0), 0.045f, len);
                d.Ball(limb + "_" + s, "knob", bone, Vector3.Zero, new Vector3(0.075f));
            }
        }
        foreach (var s in Sides)
        {
            d.Ball("hand_" + s, "hand", bone, new Vector3(0, -0.05f, 0), new Vector3(0.07f, 0.12f, 0.04f));
            d.Box("foot_" + s, "foot", bone, new Vector3(0, -0.04f, 0.05f), new Vector3(0.07f, 0.04f, 0.2f));
        }
        // Pelvis, spine and a rib cage of bars.
        d.Box("hips", "pelvis", bone, new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.09f, 0.12f));
        d.Cylinder("spine", "backbone", bone, new Vector3(0, 0.11f, -0.03f), 0.05f, 0.24f);
        d.Cylinder("chest", "backbone", bone, new Vector3(0, 0.13f, -0.06f), 0.05f, 0.26f);
        for (var i = 0; i < 4; i++)
        {
            // Ribs climb from y 0.04 to 0.205 while narrowing from 0.26 to 0.215. Each bar runs
            // from z -0.07 to 0.09, deep enough to meet the backbone behind and the sternum in
            // front.
            d.Box("chest", "rib", bone, new Vector3(0, 0.04f + i * 0.055f, 0.01f), new Vector3(0.26f - i * 0.015f, 0.025f, 0.16f));
        }
        d.Box("chest", "sternum", bone, new Vector3(0, 0.12f, 0.085f), new Vector3(0.035f, 0.18f, 0.02f));
        d.Box("chest", "collar", bone, new Vector3(0, 0.25f, 0), new Vector3(0.36f, 0.03f, 0.06f));
        d.Cylinder("neck", "neck", bone, new Vector3(0, 0.08f, 0), 0.04f, 0.16f);
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "skull", bone, c + new Vector3(0, 0.02f, 0), new Vector3(h * 0.85f, h * 0.9f, h));
        d.Box("head", "jaw", bone, c + new Vector3(0, -h * 0.35f, h * 0.18f), new Vector3(h * 0.5f, h * 0.14f, h * 0.45f));
        d.Box("head", "teeth", dark, c + new Vector3(0, -h * 0.27f, h * 0.4f), new Vector3(h * 0.4f, 0.012f, 0.01f));
        Eyes(d, dark, 0.07f, new Vector3(0, 0, -0.005f));
        d.Box("head", "nose", dark, c + new Vector3(0, -h * 0.1f, h * 0.47f), new Vector3(0.025f, 0.04f, 0.01f));
    }

    private static void DressAlien(CharacterDresser d)
    {
        var skin = d.Paint(new Color(0.62f, 0.72f, 0.7f), 0.45f);
        var suit = d.Paint(new Color(0.35f, 0.22f, 0.5f), 0.6f, 0.3f);
        var eye = d.Paint(new Color(0.02f, 0.02f, 0.03f), 0.95f);
        // Shrinking the skin by 0.01 thins the limbs, while the suit at 0.008 stands 0.018 proud
        // of it. Shins and arms get no suit and keep the thin look.
        Body(d, skin, inflate: -0.01f);
        d.Cover("chest", suit, 0.008f);
        d.Cover("hips", suit, 0.008f);
        d.Box("chest", "emblem", Glow(d, new Color(0.3f, 1f, 0.6f)), new Vector3(0, 0.16f, 0.1f), new Vector3(0.06f, 0.06f, 0.01f));
        foreach (var s in Sides)
        {
            d.Cover("thigh_" + s, suit, 0.008f);
            // Long three-fingered hands.
            for (var f = -1; f <= 1; f++)
            {
                // Fingers sit at x -0.025, 0 and 0.025 and reach from y -0.07 to -0.19. The palm
                // ball ends at -0.11, so the two overlap and no gap opens.
                d.Cylinder("hand_" + s, "finger", skin, new Vector3(f * 0.025f, -0.13f, 0), 0.018f, 0.12f);
            }
        }
        // The huge bulb of a head on a thin neck, with big black almond eyes.
        var c = HeadCentre(d);
        var h = HeadSize(d);
        // Raised by a quarter of h and 1.5 h tall, the cranium spans from half of h below the
        // head's centre to a full h above it.
        d.Ball("head", "cranium", skin, c + new Vector3(0, h * 0.25f, -0.02f), new Vector3(h * 1.55f, h * 1.5f, h * 1.6f));
        d.Ball("head", "chin", skin, c + new Vector3(0, -h * 0.25f, h * 0.1f), new Vector3(h * 0.6f, h * 0.6f, h * 0.6f));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // Placed on the eye bones directly instead of through Eyes, because each eye needs its own
        // outward shift and slant. The inverse rotation gives the right eye the mirror image of
        // the left.
        d.Ball("eye_l", "almond", eye, new Vector3(-0.02f, 0.01f, 0.02f), new Vector3(0.11f, 0.05f, 0.04f), tilt);
        d.Ball("eye_r", "almond", eye, new Vector3(0.02f, 0.01f, 0.02f), new Vector3(0.11f, 0.05f, 0.04f), Quaternion.Inverse(tilt));
    }

    private static void DressMonster(CharacterDresser d)
    {
        var hide = d.Paint(new Color(0.62f, 0.12f, 0.16f), 0.25f);
        var belly = d.Paint(new Color(0.85f, 0.55f, 0.35f), 0.2f);
        var horn = d.Paint(new Color(0.9f, 0.86f, 0.7f), 0.5f);
        var claw = d.Paint(new Color(0.12f, 0.1f, 0.1f), 0.6f);
        Body(d, hide, hands: claw);
        d.Box("chest", "belly", belly, new Vector3(0, 0.12f, 0.2f), new Vector3(0.42f, 0.32f, 0.06f));
        // Spikes down the back and on the shoulders.
        for (var i = 0; i < 4; i++)
        {
            // Four spikes at heights 0.05 to 0.35. The turn of -1.1 radians, about 63 degrees,
            // about X lays them back towards negative Z, away from the face.
            d.Piece("chest", "spike", Mesh.Cylinder, horn, new Vector3(0, 0.05f + i * 0.1f, -0.24f), new Vector3(0.06f, 0.08f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f));
        }
        foreach (var s in Sides)
        {
            var sx = s == "l" ? -1 : 1;
            d.Piece("upperarm_" + s, "shoulder spike", Mesh.Cylinder, horn, new Vector3(0, 0.02f, 0), new Vector3(0.06f, 0.1f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * 2.6f));
        }
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "head", hide, c, new Vector3(h * 1.1f, h * 0.9f, h));
        d.Box("head", "snout", hide, c + new Vector3(0, -h * 0.12f, h * 0.42f), new Vector3(h * 0.6f, h * 0.35f, h * 0.35f));
        d.Box("head", "fangs", horn, c + new Vector3(0, -h * 0.3f, h * 0.56f), new Vector3(h * 0.5f, 0.04f, 0.03f));
        foreach (var s in Sides)
        {
            var sx = s == "l" ? -1 : 1;
            // Curling horns: two segments sweeping up and out.
            d.Piece("head", "horn", Mesh.Cylinder, horn, c + new Vector3(sx * h * 0.4f, h * 0.45f, 0), new Vector3(0.07f, 0.12f, 0.07f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * 0.7f));
            // The tip starts further out and higher than the lower segment and leans only 0.2
            // radians against its 0.7, so the horn seems to curl upright.
            d.Piece("head", "horn tip", Mesh.Cylinder, horn, c + new Vector3(sx * h * 0.62f, h * 0.72f, -0.03f), new Vector3(0.045f, 0.1f, 0.045f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * 0.2f));
        }
        Eyes(d, Glow(d, new Color(1f, 0.85f, 0.1f)), 0.06f, new Vector3(0, 0, 0.01f));
    }

    private static void DressHobgoblin(CharacterDresser d)
    {
        var skin = d.Paint(new Color(0.85f, 0.5f, 0.2f), 0.25f);
        var leather = d.Paint(new Color(0.36f, 0.24f, 0.14f), 0.15f);
        var belt = d.Paint(new Color(0.15f, 0.1f, 0.07f), 0.3f);
        Body(d, skin, feet: leather);
        d.Cover("chest", leather, 0.015f);
        d.Cover("hips", leather, 0.015f);
        d.Box("hips", "belt", belt, new Vector3(0, 0.1f, 0), new Vector3(0.34f, 0.05f, 0.24f));
        foreach (var s in Sides)
        {
            // Each half of the skirt hangs on its own thigh, so it swings with the leg instead of
            // being cut through by it.
            d.Box("thigh_" + s, "skirt", leather, new Vector3(0, -0.1f, 0), new Vector3(0.17f, 0.2f, 0.17f));
        }
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "head", skin, c, new Vector3(h * 1.05f, h, h));
        d.Piece("head", "nose", Mesh.Cylinder, skin, c + new Vector3(0, -h * 0.05f, h * 0.55f), new Vector3(0.06f, 0.08f, 0.06f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f));
        d.Box("head", "grin", belt, c + new Vector3(0, -h * 0.28f, h * 0.42f), new Vector3(h * 0.5f, 0.02f, 0.02f));
        foreach (var s in Sides)
        {
            // The ear's rotation is a product, and the right-hand factor acts first: the ear is
            // swept about Y, then raised about Z. Swapping the factors gives a different pose.
            // Both angles carry sx so the ears mirror.
            var sx = s == "l" ? -1 : 1;
            // Big pointed ears sweeping out and back.
            d.Piece("head", "ear", Mesh.Box, skin, c + new Vector3(sx * h * 0.62f, h * 0.12f, -0.02f), new Vector3(0.22f, 0.08f, 0.02f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, sx * 0.4f));
        }
        Eyes(d, Glow(d, new Color(1f, 0.95f, 0.2f)), 0.05f);
    }

    /// <summary>Lumps on the back and shoulders of a troll.</summary>
    private static void Lumps(CharacterDresser d, Material m, float size)
    {
        // Size multiplies only the dimensions, not the position, so the big troll's 1.1 gives a
        // hump 0.605 wide around the same centre.
        d.Ball("chest", "hump", m, new Vector3(0, 0.28f, -0.2f), new Vector3(0.55f, 0.4f, 0.35f) * size);
        foreach (var s in Sides)
        {
            d.Ball("upperarm_" + s, "shoulder", m, new Vector3(0, -0.03f, 0), new Vector3(0.32f, 0.28f, 0.3f) * size);
        }
    }

    private static void DressEarthTroll(CharacterDresser d)
    {
        var stone = d.Paint(new Color(0.5f, 0.46f, 0.4f), 0.05f);
        var moss = d.Paint(new Color(0.3f, 0.42f, 0.18f), 0.02f);
        var cloth = d.Paint(new Color(0.3f, 0.22f, 0.14f), 0.05f);
        Body(d, stone, inflate: 0.01f);
        Lumps(d, stone, 1f);
        d.Ball("chest", "moss back", moss, new Vector3(0.05f, 0.36f, -0.26f), new Vector3(0.3f, 0.12f, 0.2f));
        d.Ball("upperarm_l", "moss", moss, new Vector3(0, 0.03f, -0.05f), new Vector3(0.18f, 0.08f, 0.18f));
        d.Box("hips", "loincloth", cloth, new Vector3(0, -0.02f, 0.13f), new Vector3(0.3f, 0.3f, 0.04f));
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "head", stone, c, new Vector3(h * 1.3f, h * 1.15f, h * 1.3f));
        d.Box("head", "brow", stone, c + new Vector3(0, h * 0.2f, h * 0.5f), new Vector3(h * 1.1f, h * 0.2f, h * 0.3f));
        d.Ball("head", "nose", stone, c + new Vector3(0, -h * 0.05f, h * 0.68f), new Vector3(h * 0.4f, h * 0.4f, h * 0.4f));
        d.Box("head", "mouth", cloth, c + new Vector3(0, -h * 0.35f, h * 0.58f), new Vector3(h * 0.6f, 0.03f, 0.02f));
        // The head is drawn 1.3 times the measured width, so the eyes are pushed 0.06 forward,
        // further than on any other creature that uses Eyes. A larger head needs a larger offset.
        Eyes(d, Glow(d, new Color(0.95f, 0.55f, 0.15f)), 0.06f, new Vector3(0, 0, 0.06f));
    }

    private static void DressBigTroll(CharacterDresser d)
    {
        var skin = d.Paint(new Color(0.3f, 0.45f, 0.42f), 0.15f);
        var belly = d.Paint(new Color(0.5f, 0.58f, 0.45f), 0.15f);
        var tusk = d.Paint(new Color(0.95f, 0.92f, 0.8f), 0.5f);
        var hide = d.Paint(new Color(0.42f, 0.28f, 0.15f), 0.05f);
        var club = d.Paint(new Color(0.38f, 0.25f, 0.12f), 0.1f);
        Body(d, skin, inflate: 0.02f);
        Lumps(d, skin, 1.1f);
        // Hung on the spine bone over the belly box from Body, and centred 0.12 forward so that it
        // bulges out in front.
        d.Ball("spine", "gut", belly, new Vector3(0, 0.12f, 0.12f), new Vector3(0.62f, 0.55f, 0.5f));
        d.Box("hips", "hide skirt", hide, new Vector3(0, -0.05f, 0), new Vector3(0.5f, 0.32f, 0.38f));
        // A tree-trunk club in the right hand.
        d.Cylinder("hand_r", "club", club, new Vector3(0, -0.3f, 0.05f), 0.16f, 0.7f);
        // The shaft is 0.7 long and centred at -0.3, so its lower end is at -0.65, where this ball
        // is centred. Change the shaft's length or position and this must move too.
        d.Ball("hand_r", "club head", club, new Vector3(0, -0.65f, 0.05f), new Vector3(0.26f, 0.3f, 0.26f));
        var c = HeadCentre(d);
        var h = HeadSize(d);
        d.Ball("head", "head", skin, c, new Vector3(h * 0.9f, h * 0.85f, h * 0.95f));
        d.Box("head", "jaw", skin, c + new Vector3(0, -h * 0.3f, h * 0.2f), new Vector3(h * 0.85f, h * 0.3f, h * 0.55f));
        foreach (var s in Sides)
        {
            var sx = s == "l" ? -1 : 1;
            d.Piece("head", "tusk", Mesh.Cylinder, tusk, c + new Vector3(sx * h * 0.28f, -h * 0.12f, h * 0.45f), new Vector3(0.05f, 0.08f, 0.05f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.25f));
            d.Ball("head", "ear", skin, c + new Vector3(sx * h * 0.5f, h * 0.05f, 0), new Vector3(0.06f, 0.12f, 0.08f));
        }
        Eyes(d, Glow(d, new Color(1f, 0.3f, 0.15f)), 0.045f);
    }

    /// <summary>
    /// Upper leg names only. DressCrawler adds "_low" for the lower half, so each entry needs both
    /// bones in the skeleton.
    /// </summary>
    private static readonly string[] CrawlerLegs = ["leg_fl", "leg_fr", "leg_bl", "leg_br"];

    /// <summary>A thin cylinder from a bone's origin to the far end of its body part.</summary>
    private static void Strut(CharacterDresser d, string bone, Material m, float diameter)
    {
        // RagdollBones sets Center to half the tip, so doubling it recovers the far end: a centre
        // of 0.15, 0.2, 0 gives a tip of 0.3, 0.4, 0 and a length of 0.5. The tip must not be
        // zero, or normalising it yields no direction.
        var tip = d.BoneOf(bone).Center * 2;
        var len = tip.Length();
        // Cylinders stand along Y, while LookRotation aims Z. The quarter turn about X acts first
        // and brings Y onto Z, then the look rotation carries that onto the tip's direction.
        var turn = MathUtil.LookRotation(Vector3.Normalize(tip), Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        d.Cylinder(bone, "strut", m, tip * 0.5f, diameter, len, turn);
    }

    private static void DressCrawler(CharacterDresser d)
    {
        var shell = d.Paint(new Color(0.1f, 0.08f, 0.12f), 0.75f, 0.2f);
        var joint = d.Paint(new Color(0.35f, 0.12f, 0.35f), 0.4f);
        var spike = d.Paint(new Color(0.55f, 0.1f, 0.1f), 0.5f);
        // The crawler has none of the arm, shin, hand or foot pieces that Body dresses, so its
        // shell is placed by hand in fixed sizes.
        d.Ball("hips", "abdomen", shell, new Vector3(0, 0.05f, 0.05f), new Vector3(0.5f, 0.36f, 0.7f));
        d.Ball("chest", "thorax", shell, new Vector3(0, 0.02f, 0.18f), new Vector3(0.42f, 0.3f, 0.42f));
        for (var i = 0; i < 3; i++)
        {
            d.Piece("hips", "back spike", Mesh.Cylinder, spike, new Vector3(0, 0.2f, -0.1f + i * 0.15f), new Vector3(0.05f, 0.08f, 0.05f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
        }
        foreach (var leg in CrawlerLegs)
        {
            Strut(d, leg, shell, 0.07f);
            Strut(d, leg + "_low", shell, 0.05f);
            // The lower bone's origin is the joint itself. At 0.1 across, the ball is wider than
            // both struts, 0.07 and 0.05, and hides where they meet at an angle.
            d.Ball(leg + "_low", "knee", joint, Vector3.Zero, new Vector3(0.1f));
            // Twice the centre is the far end of the lower leg, the same point where Strut ends
            // its cylinder.
            d.Piece(leg + "_low", "claw", Mesh.Cylinder, spike, d.BoneOf(leg + "_low").Center * 2, new Vector3(0.03f, 0.04f, 0.03f));
        }
        var c = d.BoneOf("head").Center;
        d.Ball("head", "head", shell, c, new Vector3(0.3f, 0.22f, 0.34f));
        foreach (var s in Sides)
        {
            var sx = s == "l" ? -1 : 1;
            d.Piece("head", "mandible", Mesh.Cylinder, spike, c + new Vector3(sx * 0.07f, -0.06f, 0.17f), new Vector3(0.035f, 0.07f, 0.035f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.4f));
        }
        var red = Glow(d, new Color(1f, 0.1f, 0.05f));
        Eyes(d, red, 0.06f);
        // A second, smaller pair on the same eye bones, raised 0.05 and set back 0.04, gives the
        // crawler four eyes sharing one material.
        Eyes(d, red, 0.035f, new Vector3(0, 0.05f, -0.04f));
    }
}
