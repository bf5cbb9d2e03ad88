/*
 * Builds the daytime kitchen in a scene and returns a RoomLayout with the player's start and one
 * seated character. Build fills the palette first, because the helpers look materials up by key,
 * then raises the shell and calls a helper for each group of furniture and props. CounterTop and
 * CounterZ tie the counters, cookware and boxes together, so the things on the worktop follow when
 * it moves. Fixed furniture is made of solid blocks with drawn trims laid on them, while pots,
 * pans and chairs are loose bodies. The cubeFracture component is added only when the layout's
 * WithPlayer callback runs.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// "Cooking": a bright kitchen. Counters with a stove and a sink run along the far wall under
/// wall cabinets, a tall fridge stands in the corner, a window lets the day in. The character sits
/// at the table under a hanging lamp; pots and pans clang as metal, crates of produce knock as
/// wood, and a stack of boxes on the counter breaks on the right button.
/// </summary>
public static class KitchenRoom
{
    public const float Width = 8f;
    public const float Depth = 9f;
    public const float Height = 3f;
    /// <summary>
    /// Height of the worktop's upper face. The stove, sink, cookware and boxes are measured from
    /// it, but the wall cabinets and the hood have heights of their own and would not follow.
    /// </summary>
    private const float CounterTop = 0.92f;
    /// <summary>
    /// Middle line of the counter. The 0.33 is half of the depth of 0.66 in Counters, which brings
    /// the counter's back flush with the far wall at z 4.5.
    /// </summary>
    private const float CounterZ = Depth * 0.5f - 0.33f;

    public static RoomLayout Build(Scene s)
    {
        // "wood frame", "steel" and "dark steel" are used below without being added here, so they
        // have to come from Palette.Range.
        var p = Palette.Range();
        p.Add("kitchen floor", new Material(new Color(0.92f, 0.9f, 0.86f)) { Smoothness = 0.45f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.12f, 0.12f, 0.14f), PatternScale = 0.5f });
        p.Add("kitchen wall", new Material(new Color(0.96f, 0.88f, 0.66f)) { Smoothness = 0.1f });
        p.Add("ceiling", new Material(new Color(0.95f, 0.95f, 0.93f)) { Smoothness = 0.05f });
        p.Add("cabinet", new Material(new Color(0.5f, 0.66f, 0.58f)) { Smoothness = 0.3f });
        p.Add("worktop", new Material(new Color(0.18f, 0.17f, 0.18f)) { Smoothness = 0.7f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.26f, 0.25f, 0.26f), PatternScale = 0.6f });
        p.Add("tiles", new Material(new Color(0.88f, 0.93f, 0.95f)) { Smoothness = 0.6f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.6f, 0.68f, 0.72f), PatternScale = 0.15f });
        p.Add("appliance", new Material(new Color(0.9f, 0.91f, 0.92f)) { Smoothness = 0.7f, Metallic = 0.3f });
        p.Add("hob", new Material(new Color(0.06f, 0.06f, 0.07f)) { Smoothness = 0.85f });
        p.Add("burner", new Material(new Color(0.35f, 0.05f, 0.03f)) { Emission = new Color(0.5f, 0.06f, 0.02f) });
        p.Add("pan", new Material(new Color(0.2f, 0.2f, 0.22f)) { Smoothness = 0.6f, Metallic = 0.8f });
        p.Add("copper", new Material(new Color(0.75f, 0.42f, 0.25f)) { Smoothness = 0.7f, Metallic = 0.9f });
        p.Add("table", new Material(new Color(0.62f, 0.42f, 0.24f)) { Smoothness = 0.3f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.52f, 0.34f, 0.18f), PatternScale = 0.18f });
        p.Add("frame", new Material(new Color(0.95f, 0.95f, 0.95f)) { Smoothness = 0.4f });
        p.Add("apple", new Material(new Color(0.75f, 0.08f, 0.06f)) { Smoothness = 0.6f });
        p.Add("orange", new Material(new Color(0.95f, 0.5f, 0.05f)) { Smoothness = 0.4f });
        p.Add("cabbage", new Material(new Color(0.45f, 0.7f, 0.3f)) { Smoothness = 0.2f });
        p.Add("cereal", new Material(new Color(0.95f, 0.75f, 0.15f)) { Smoothness = 0.2f });
        p.Add("cereal alt", new Material(new Color(0.2f, 0.45f, 0.85f)) { Smoothness = 0.2f });

        Lighting.Apply(s, LightingPreset.KitchenDay);
        // On the left wall, distances run along +z, so the window is centred at z 0.6, level with
        // the table, and spans z -0.3 to 1.5. It rises from 1.0 to 2.3.
        Interior.Build(s, new Shell(Width, Depth, Height, p["kitchen floor"], p["kitchen wall"], p["ceiling"], Surfaces.Concrete(), Surfaces.Plaster(),
            new Opening(Wall.Left, 0.6f, 1.0f, 1.8f, 1.3f), p["frame"], p["cabinet"]));
        Outside(s, p);
        Counters(s, p);
        // Half the fridge's size plus 5 cm on each axis: 0.45 + 0.05 from the right wall and 0.4 +
        // 0.05 from the far wall.
        Fridge(s, p, new Vector3(Width * 0.5f - 0.5f, 0, Depth * 0.5f - 0.45f));
        Cookware(s, p);
        Produce(s, p);
        Boxes(s, p);

        // The table in the middle, chairs round it; the character sits on the far one facing the player.
        var tableAt = new Vector3(0, 0, 0.6f);
        Interior.Table(s, "table", p["table"], p["wood frame"], tableAt, new Vector3(1.8f, 0.76f, 1f));
        // The character's spot below repeats this offset and turn of 180. Change them together, or
        // the sitter and the chair part company.
        Chair(s, p, tableAt + new Vector3(0, 0, 0.95f), 180f);
        Chair(s, p, tableAt + new Vector3(-1.25f, 0, 0), 90f);
        Chair(s, p, tableAt + new Vector3(1.25f, 0, 0.1f), -80f);
        RangeProps.HangingLamp(s, p, "kitchen lamp", tableAt + new Vector3(0, Height, 0), 1.05f, 7f);
        Interior.Glow(s, "ceiling light", new Vector3(0, Height - 0.2f, -2.5f), new Color(1f, 0.96f, 0.9f), 0.9f, 9f);

        // The callback ignores the player it is given and makes the cubeFracture object in the
        // captured scene, so that object does not exist when Build returns.
        return new RoomLayout
        {
            PlayerFeet = new Vector3(0.5f, 0, -2.7f),
            PlayerYaw = -6f,
            Spots = [new CastSpot(tableAt + new Vector3(0, 0, 0.95f), Rooms.Facing(180f), CharacterPose.Seated)],
            WithPlayer = _ => s.CreateObject("cubeFracture").AddComponent<cubeFracture>(),
        };
    }

    /// <summary>Green lawn and a hedge beyond the window, under the day sky.</summary>
    private static void Outside(Scene s, Palette p)
    {
        var grass = new Material(new Color(0.36f, 0.58f, 0.28f)) { Smoothness = 0f };
        // The lawn lies at -0.5, level with the underside of the floor slab, and out along -x
        // because the window is in the left wall.
        RangeProps.Piece(s, "garden", null, Mesh.Plane, grass, new Vector3(-20f, -0.5f, 0), new Vector3(3f, 1, 4f)).CastShadows = false;
        var hedge = new Material(new Color(0.2f, 0.4f, 0.18f)) { Smoothness = 0f };
        foreach (var z in new[] { -3f, 0.5f, 4f })
        {
            RangeProps.Piece(s, "tree", null, Mesh.Sphere, hedge, new Vector3(-12f, 1.5f, z), new Vector3(3f, 3.5f, 3f)).CastShadows = false;
        }
    }

    private static void Counters(Scene s, Palette p)
    {
        var z = CounterZ;
        const float depth = 0.66f;
        // Base cabinets with doors, the worktop over them, the tiled splashback and wall cabinets.
        Interior.Block(s, "counter", p["cabinet"], new Vector3(-0.8f, 0, z), new Vector3(5.8f, CounterTop - 0.04f, depth), Surfaces.Wood());
        // The counter stops at 0.88 and this 0.04 slab fills the rest up to 0.92. It is 4 cm
        // deeper and shifted 2 cm forward, so the back stays flush with the wall and the front
        // overhangs by 4 cm.
        RangeProps.Slab(s, "worktop", p["worktop"], new Vector3(-0.8f, CounterTop - 0.02f, z - 0.02f), new Vector3(5.9f, 0.04f, depth + 0.04f), surface: Surfaces.Concrete());
        for (var i = 0; i < 9; i++)
        {
            var x = -3.45f + i * 0.64f;
            Interior.Trim(s, p["wood frame"], new Vector3(x, CounterTop - 0.12f, z - depth * 0.5f - 0.01f), new Vector3(0.14f, 0.02f, 0.02f));
            Interior.Trim(s, p["frame"], new Vector3(x + 0.31f, CounterTop * 0.48f, z - depth * 0.5f - 0.005f), new Vector3(0.015f, CounterTop - 0.2f, 0.01f));
        }
        // The tiles reach from the worktop at 0.92 up to 1.58, leaving 4 cm below the wall
        // cabinets.
        Interior.Trim(s, p["tiles"], new Vector3(-0.8f, CounterTop + 0.33f, Depth * 0.5f - 0.01f), new Vector3(5.8f, 0.66f, 0.02f));
        // The uneven spacing leaves a gap from x -0.85 to 0.65, where the hood hangs above the
        // stove.
        foreach (var x in new[] { -2.9f, -1.5f, 1.3f })
        {
            // Block treats the position as the underside, so a foot height of 1.62 hangs the
            // cabinet from 1.62 to 2.34.
            Interior.Block(s, "wall cabinet", p["cabinet"], new Vector3(x, 1.62f, Depth * 0.5f - 0.19f), new Vector3(1.3f, 0.72f, 0.36f));
            Interior.Trim(s, p["wood frame"], new Vector3(x, 1.7f, Depth * 0.5f - 0.38f), new Vector3(0.12f, 0.02f, 0.02f));
        }

        // The stove: a steel front with the oven window, a black hob with glowing burners.
        var stove = new Vector3(-0.15f, 0, z);
        // The stove overlaps the counter block. Its extra 2 cm of depth brings the front 1 cm
        // forward, because two faces in the same plane would flicker.
        Interior.Block(s, "stove", p["appliance"], stove, new Vector3(0.76f, CounterTop - 0.01f, depth + 0.02f), Surfaces.Metal());
        Interior.Trim(s, p["hob"], stove + new Vector3(0, 0.45f, -depth * 0.5f - 0.02f), new Vector3(0.6f, 0.4f, 0.01f));
        Interior.Trim(s, p["hob"], stove + new Vector3(0, CounterTop + 0.005f, 0), new Vector3(0.74f, 0.01f, depth - 0.02f));
        foreach (var (x, dz) in new[] { (-0.18f, -0.15f), (0.18f, -0.15f), (-0.18f, 0.15f), (0.18f, 0.15f) })
        {
            // The cylinder mesh is two units tall, as the halving in Interior.Loose shows, so
            // 0.004 makes a disc 8 mm thick. Its top is at 0.936, just above the hob.
            RangeProps.Piece(s, "burner", null, Mesh.Cylinder, p["burner"], stove + new Vector3(x, CounterTop + 0.012f, dz), new Vector3(0.2f, 0.004f, 0.2f)).CastShadows = false;
        }
        for (var i = 0; i < 4; i++)
        {
            // The quarter turn about x points the cylinder's axis out of the stove's front. The
            // four knobs sit at -0.24, -0.08, 0.08 and 0.24 from its middle.
            RangeProps.Piece(s, "knob", null, Mesh.Cylinder, p["hob"], stove + new Vector3(-0.24f + i * 0.16f, CounterTop - 0.08f, -depth * 0.5f - 0.02f),
                new Vector3(0.04f, 0.01f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).CastShadows = false;
        }
        // Extractor hood over it.
        Interior.Block(s, "hood", p["appliance"], new Vector3(-0.15f, 1.75f, Depth * 0.5f - 0.3f), new Vector3(0.8f, 0.25f, 0.55f), Surfaces.Metal());

        // The sink: a steel basin in the worktop and a tap.
        var sink = new Vector3(1.3f, CounterTop + 0.002f, z);
        Interior.Trim(s, p["steel"], sink, new Vector3(0.7f, 0.01f, 0.45f));
        // Nothing is cut out of the worktop: this darker, smaller plate lies 3 mm higher than the
        // steel one, and the steel left showing round it forms the rim.
        Interior.Trim(s, p["dark steel"], sink + new Vector3(0, 0.003f, 0), new Vector3(0.6f, 0.01f, 0.36f));
        // A scale of 0.15 gives a tap 0.3 tall, standing behind the basin's rear edge. The spout
        // runs forward from it over the basin.
        RangeProps.Piece(s, "tap", null, Mesh.Cylinder, p["steel"], sink + new Vector3(0, 0.15f, 0.26f), new Vector3(0.04f, 0.15f, 0.04f));
        RangeProps.Piece(s, "spout", null, Mesh.Box, p["steel"], sink + new Vector3(0, 0.29f, 0.16f), new Vector3(0.035f, 0.035f, 0.22f));
    }

    private static void Fridge(Scene s, Palette p, Vector3 foot)
    {
        var size = new Vector3(0.9f, 2.0f, 0.8f);
        Interior.Block(s, "fridge", p["appliance"], foot, size, Surfaces.Metal());
        // A plane 1 cm in front of the fridge's face. The trims are placed from it so that they
        // are not buried in the block.
        var front = foot.Z - size.Z * 0.5f - 0.01f;
        // The line at 1.32 divides the doors, and the handles keep to either side of it: 1.45 to
        // 1.85 above, 0.75 to 1.15 below.
        Interior.Trim(s, p["dark steel"], new Vector3(foot.X, 1.32f, front), new Vector3(size.X, 0.015f, 0.01f));
        Interior.Trim(s, p["steel"], new Vector3(foot.X - 0.34f, 1.65f, front - 0.02f), new Vector3(0.03f, 0.4f, 0.03f));
        Interior.Trim(s, p["steel"], new Vector3(foot.X - 0.34f, 0.95f, front - 0.02f), new Vector3(0.03f, 0.4f, 0.03f));
        // Magnets and a note on the door.
        Interior.Trim(s, p["frame"], new Vector3(foot.X + 0.1f, 1.6f, front - 0.005f), new Vector3(0.18f, 0.22f, 0.004f));
        // Set 5 mm further out than the note and across its upper edge at 1.71, so the magnet
        // appears to hold it.
        Interior.Trim(s, p["apple"], new Vector3(foot.X + 0.1f, 1.72f, front - 0.01f), new Vector3(0.04f, 0.04f, 0.01f));
    }

    /// <summary>Pots and pans on the hob and the worktop: loose metal that clangs and keeps bullet holes.</summary>
    private static void Cookware(Scene s, Palette p)
    {
        // Cookware starts 2 cm above the worktop, which clears the burner tops at 0.936, and then
        // settles under gravity.
        var top = CounterTop + 0.02f;
        var metal = Surfaces.Metal();
        // Stands over the front left burner, which is at x -0.15 - 0.18 = -0.33. The first pan
        // goes over the rear right one in the same way.
        Pot(s, p["copper"], new Vector3(-0.33f, top, CounterZ - 0.12f), 0.3f, 0.22f, metal);
        Pot(s, p["pan"], new Vector3(-2.2f, top, CounterZ), 0.26f, 0.18f, metal);
        Pan(s, p["pan"], new Vector3(0.05f, top, CounterZ + 0.12f), 25f, metal);
        Pan(s, p["pan"], new Vector3(-1.2f, top, CounterZ - 0.05f), -40f, metal);
        // This pot belongs on the table, so its height does not come from CounterTop: 0.78 is 2 cm
        // above the table top at 0.76.
        Pot(s, p["copper"], new Vector3(0.55f, 0.78f, 0.5f), 0.22f, 0.16f, metal);
    }

    /// <summary>
    /// The foot is the underside, so the body is raised by half its height. Handles at 0.55 of the
    /// diameter bite into the side: for 0.3 they begin at 0.135, inside the radius of 0.15. The pot
    /// is drawn round but collides as a box.
    /// </summary>
    private static void Pot(Scene s, Material m, Vector3 foot, float diameter, float height, PhysicsMaterial metal) =>
        Interior.Loose(s, "pot", foot + new Vector3(0, height * 0.5f, 0), 0, 1.2f, metal,
            (Vector3.Zero, new Vector3(diameter, height, diameter), m, Mesh.Cylinder),
            (new Vector3(diameter * 0.55f, height * 0.3f, 0), new Vector3(0.06f, 0.025f, 0.04f), m, Mesh.Box),
            (new Vector3(-diameter * 0.55f, height * 0.3f, 0), new Vector3(0.06f, 0.025f, 0.04f), m, Mesh.Box));

    /// <summary>
    /// The handle runs from z -0.41 to -0.15 and so meets the rim of the 0.3 wide pan. It is placed
    /// in the pan's own space, so yaw swings it round.
    /// </summary>
    private static void Pan(Scene s, Material m, Vector3 foot, float yaw, PhysicsMaterial metal) =>
        Interior.Loose(s, "pan", foot + new Vector3(0, 0.03f, 0), yaw, 0.8f, metal,
            (Vector3.Zero, new Vector3(0.3f, 0.05f, 0.3f), m, Mesh.Cylinder),
            (new Vector3(0, 0.01f, -0.28f), new Vector3(0.04f, 0.025f, 0.26f), m, Mesh.Box));

    /// <summary>Crates of apples, oranges and cabbages by the right wall.</summary>
    private static void Produce(Scene s, Palette p)
    {
        var x = Width * 0.5f - 0.5f;
        (Vector3 At, float Size, string Fruit)[] crates = [(new(x, 0, 1.6f), 0.55f, "apple"), (new(x - 0.1f, 0, 0.9f), 0.5f, "orange"), (new(x, 0.551f, 1.6f), 0.45f, "cabbage")];
        // The cabbage crate starts at 0.551, 1 mm above the 0.55 high apple crate, so the two do
        // not overlap at the start. Resizing the lower crate means changing that height too.
        foreach (var (at, size, fruit) in crates)
        {
            // The fruit's name is also its palette key, so a new kind needs a material added under
            // the same word in Build.
            var crate = RangeProps.Crate(s, p, "crate of " + fruit + "s", at, size, 8f);
            var r = fruit == "cabbage" ? 0.16f : 0.1f;
            var n = fruit == "cabbage" ? 2 : 3;
            for (var i = 0; i < n; i++)
            {
                for (var k = 0; k < n; k++)
                {
                    // Centres the grid on the crate: with n = 3 the steps are -1, 0 and 1, with n
                    // = 2 they are -0.5 and 0.5, each times size / n.
                    var off = (n - 1) * 0.5f;
                    // Parented to the crate, so the fruit moves with it. The pieces are only
                    // drawn, so apples poking out of the lower crate do not lift the one above.
                    RangeProps.Piece(s, fruit, crate.Transform, Mesh.Sphere, p[fruit],
                        new Vector3((i - off) * size / n, size * 0.5f + r * 0.3f, (k - off) * size / n), new Vector3(r * 1.8f));
                }
            }
        }
    }

    /// <summary>A stack of cereal boxes at the end of the worktop that shatters on the right button.</summary>
    private static void Boxes(Scene s, Palette p)
    {
        var baseAt = new Vector3(2.0f, CounterTop, CounterZ);
        const float b = 0.3f;
        var i = 0;
        // Two boxes below and one above, resting across both. The lower pair is 0.32 apart and
        // each box is 0.294 wide, which leaves a gap of about 2.6 cm.
        foreach (var (dx, row) in new[] { (-0.16f, 0), (0.16f, 0), (0f, 1) })
        {
            // The material is chosen before ++i runs, so the colours go cereal, cereal alt, cereal
            // while the names count from "box 1" to "box 3".
            RangeProps.Block(s, i % 2 == 0 ? p["cereal"] : p["cereal alt"], "box " + ++i, baseAt + new Vector3(dx, row * b, 0), b * 0.98f);
        }
    }

    /// <summary>A wooden chair: one loose body with seat, back and legs.</summary>
    private static void Chair(Scene s, Palette p, Vector3 foot, float yaw)
    {
        var wood = p["wood frame"];
        // Seat and back where a seated character expects them.
        const float seat = CharacterPoses.SeatHeight;
        // The backrest is 0.04 thick, so moving its centre back by 0.02 puts its front face
        // exactly at BackrestZ.
        const float back = CharacterPoses.BackrestZ - 0.02f;
        const float front = CharacterPoses.SeatFrontZ;
        // The seat's upper face is at SeatHeight, since its centre is lowered by half its
        // thickness. The legs run from the floor to that same height. The parts form one body of
        // mass 5, so the chair tips and slides as a whole.
        Interior.Loose(s, "chair", foot, yaw, 5f, Surfaces.Wood(),
            (new Vector3(0, seat - 0.025f, (back + front) * 0.5f), new Vector3(0.46f, 0.05f, front - back), p["table"], Mesh.Box),
            (new Vector3(0, seat + 0.3f, back), new Vector3(0.44f, 0.5f, 0.04f), wood, Mesh.Box),
            (new Vector3(-0.19f, seat * 0.5f, -0.18f), new Vector3(0.04f, seat, 0.04f), wood, Mesh.Box),
            (new Vector3(0.19f, seat * 0.5f, -0.18f), new Vector3(0.04f, seat, 0.04f), wood, Mesh.Box),
            (new Vector3(-0.19f, seat * 0.5f, 0.18f), new Vector3(0.04f, seat, 0.04f), wood, Mesh.Box),
            (new Vector3(0.19f, seat * 0.5f, 0.18f), new Vector3(0.04f, seat, 0.04f), wood, Mesh.Box));
    }
}
