/*
 * Places a fixed set of scenery and targets into a scene by literal coordinates and returns a
 * layout that tells the caller where the player and the seated figures go. Build is the entry
 * point: it makes one palette, passes it to a private helper for each area, and leaves everything
 * that needs the player's HUD to the WithPlayer callback. The helpers keep no state, but they do
 * share numbers: floor level is y = 0, lane centres are x = -9, -3, 3 and 9, and targets lie
 * towards positive z. Moving one piece can therefore mean changing a matching value in another
 * helper.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The shooting range: a covered firing point looks down four lanes: wooden and big crates, the
/// character sitting against sandbags, steel plates and a swinging gong, breakable blocks and the
/// robot. Lamps hang from a gantry, a searchlight turns on the arrow keys, and creatures can be
/// dropped on the open ground beyond the lanes to be hunted.
/// </summary>
public static class RangeRoom
{
    // Names the built-in player, replays and tests rely on.
    public const string MarkerName = "instantiateposition";
    public const string SpawnerName = "instantiateragdolls";
    public const string SearchlightName = "searchlight";
    public const string RobotName = "robot";
    /// <summary>The virtual button that drops an enemy soldier (key T, gamepad Y).</summary>
    public const string SpawnButton = "Spawn";
    /// <summary>The virtual button that restarts the scene (key F5, gamepad Back).</summary>
    public const string RestartButton = "Restart";

    /// <summary>
    /// Centred between the two shed benches and 0.9 behind the firing line, which Grounds paints at
    /// z = -2.6.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0, 0, -3.5f);

    /// <summary>
    /// Centre of the seated figures' lane. Sandbags builds the bench and bags around it and Build
    /// spreads the cast spots from it, so the two stay aligned.
    /// </summary>
    private const float ToyLane = -3f;
    /// <summary>
    /// The plane where the figures' backs meet the bags: front face of the sandbag wall and rear
    /// edge of the bench.
    /// </summary>
    private const float SandbagZ = 7.9f;

    /// <summary>
    /// Scenery is created at once, while the bindings, creature panel and restart button wait until
    /// WithPlayer is called with a rig. The callback captures the scene and extras, so both must
    /// still be valid then.
    /// </summary>
    public static RoomLayout Build(Scene s, SceneExtras extras)
    {
        var p = Palette.Range();
        Lighting.Apply(s, LightingPreset.RangeDay);
        Grounds(s, p);
        Lanes(s, p);
        Shed(s, p);
        Gantries(s, p);

        CrateLane(s, p, -9f);
        Sandbags(s, p, ToyLane);
        MetalLane(s, p, 3f);
        BlockLane(s, p, 9f, extras.HasFlag(SceneExtras.RobotFigure));
        Searchlight(s, p, new Vector3(-6f, 0, -1.6f));

        // On a bench facing the firing point, leaning back against the bags; the others of a group beside.
        var facing = Rooms.Facing(180f);
        var spots = new List<CastSpot>();
        // The lane centre comes first, so the first spot in the list is the middle seat. The other
        // two lie 1.15 to each side, within the 3.4 wide bench.
        foreach (var dx in new[] { 0f, -1.15f, 1.15f })
        {
            // The half turn flips the pose's own z axis, so adding BackrestZ here puts the pose's
            // back plane exactly on SandbagZ and its seat front on the bench's front edge.
            spots.Add(new CastSpot(new Vector3(ToyLane + dx, 0, SandbagZ + CharacterPoses.BackrestZ), facing, CharacterPose.Seated));
        }
        return new RoomLayout
        {
            PlayerFeet = PlayerStart,
            Spots = spots,
            WithPlayer = rig =>
            {
                // Runs before the panel and the restart button are built, as both refer to these
                // virtual buttons by name.
                EnsureBindings(s.Engine);
                if (extras.HasFlag(SceneExtras.CreaturePanel))
                {
                    var spawner = Spawner(s);
                    CreaturePanel.Build(s, rig.Hud.Transform, spawner, SpawnButton);
                }
                var blocks = s.CreateObject("cubeFracture").AddComponent<cubeFracture>();
                RestartOn(rig.Hud.Transform, blocks);
            },
        };
    }
    /// <summary>The scene's extra virtual buttons; a player's own bindings for them are kept.</summary>
    internal static void EnsureBindings(Engine engine)
    {
        var buttons = engine.Input.Bindings.Buttons;
        // TryAdd leaves an existing entry alone, which is what preserves a player's choice and
        // makes repeated calls harmless.
        buttons.TryAdd(SpawnButton, new ButtonBinding { Keys = { Key.T }, Gamepad = { GamepadButton.Y } });
        buttons.TryAdd(RestartButton, new ButtonBinding { Keys = { Key.F5 }, Gamepad = { GamepadButton.Back } });
    }

    private static void Grounds(Scene s, Palette p)
    {
        // Dirt and scrub outside the walls, drawn only.
        var outside = RangeProps.Piece(s, "outside ground", null, Mesh.Plane, new Material(new Color(0.42f, 0.45f, 0.3f)) { Smoothness = 0.02f },
            new Vector3(0, -0.02f, 10), new Vector3(30, 1, 30));
        // The plane lies 0.02 below the floor's top face, so the two surfaces do not fight for the
        // same depth where they overlap.
        outside.CastShadows = false;
        foreach (var (x, z, w, h) in new[] { (-70f, 120f, 70f, 18f), (10f, 140f, 90f, 26f), (80f, 110f, 60f, 14f), (-120f, 40f, 50f, 12f), (120f, 30f, 60f, 16f) })
        {
            // Each centre is sunk by 0.4 of h, so part of the sphere is buried and a low mound
            // shows. For h = 18 the centre is at y = -7.2.
            var hill = RangeProps.Piece(s, "hill", null, Mesh.Sphere, new Material(new Color(0.38f, 0.44f, 0.3f)) { Smoothness = 0f },
                new Vector3(x, -h * 0.4f, z), new Vector3(w, h * 2, w * 0.6f));
            hill.CastShadows = false;
        }

        // Slab positions are centres: 1 thick at y = -0.5 puts the top face at y = 0, the level
        // everything else stands on. The floor spans x -15 to 15 and z -14 to 26, and the walls'
        // inner faces sit on those edges.
        RangeProps.Slab(s, "floor", p["concrete"], new Vector3(0, -0.5f, 6), new Vector3(30, 1, 40));
        RangeProps.Slab(s, "wall left", p["wall"], new Vector3(-15.25f, 1.75f, 6), new Vector3(0.5f, 3.5f, 40));
        RangeProps.Slab(s, "wall right", p["wall"], new Vector3(15.25f, 1.75f, 6), new Vector3(0.5f, 3.5f, 40));
        RangeProps.Slab(s, "wall back", p["wall"], new Vector3(0, 1.75f, -14.25f), new Vector3(31, 3.5f, 0.5f));
        // The backstop: a high wall with an earth berm in front of it.
        RangeProps.Slab(s, "backstop", p["wall"], new Vector3(0, 3f, 26.25f), new Vector3(31, 6f, 0.5f));
        RangeProps.Slab(s, "berm", p["berm"], new Vector3(0, 0.6f, 24.6f), new Vector3(30, 2.4f, 2.6f), rotation: MathUtil.FromEuler(-28f, 0, 0));
        RangeProps.Slab(s, "berm top", p["berm"], new Vector3(0, 1.6f, 25.4f), new Vector3(30, 1.4f, 1.4f));
        // Half its 0.01 thickness above zero, so the stripe rests on the floor instead of sharing
        // its surface.
        RangeProps.Slab(s, "firing line", p["stripe"], new Vector3(0, 0.005f, -2.6f), new Vector3(30, 0.01f, 0.15f));
        RangeProps.Slab(s, "far line", p["stripe"], new Vector3(0, 0.005f, 12.2f), new Vector3(30, 0.01f, 0.12f));
    }

    /// <summary>Low concrete dividers make the lanes (the middle one wide); a numbered marker on the floor of each.</summary>
    private static void Lanes(Scene s, Palette p)
    {
        // No divider stands at x = 0, so lanes -3 and 3 share one 12 wide bay. Each divider runs
        // from z = -2 to 11.
        foreach (var x in new[] { -12f, -6f, 6f, 12f })
        {
            RangeProps.Slab(s, "divider", p["divider"], new Vector3(x, 0.55f, 4.5f), new Vector3(0.3f, 1.1f, 13f));
            RangeProps.Piece(s, "divider cap", null, Mesh.Box, p["stripe"], new Vector3(x, 1.11f, -1.9f), new Vector3(0.32f, 0.02f, 0.3f));
        }
        var lane = 0;
        foreach (var x in new[] { -9f, -3f, 3f, 9f })
        {
            lane++;
            // Lane numbers as rows of dots on the floor: easy to read without text.
            for (var i = 0; i < lane; i++)
            {
                // The row is centred on the lane: dots are 0.4 apart and start 0.2 to the left for
                // each dot after the first. Lane 3 at x = 3 gets dots at 2.6, 3.0 and 3.4.
                var dot = RangeProps.Piece(s, "lane mark", null, Mesh.Cylinder, p["number"],
                    new Vector3(x - (lane - 1) * 0.2f + i * 0.4f, 0.006f, -1.4f), new Vector3(0.25f, 0.004f, 0.25f));
                dot.CastShadows = false;
            }
        }
    }

    /// <summary>The roof over the firing point, on four posts, with two lamps under it.</summary>
    private static void Shed(Scene s, Palette p)
    {
        // The underside is at y = 3.6, which is also the post height and the lamps' hanging
        // height; change them together.
        RangeProps.Slab(s, "shed roof", p["roof"], new Vector3(0, 3.7f, -8.4f), new Vector3(30.5f, 0.2f, 11.8f));
        foreach (var x in new[] { -14.6f, -5f, 5f, 14.6f })
        {
            RangeProps.Slab(s, "shed post", p["beam"], new Vector3(x, 1.8f, -2.75f), new Vector3(0.22f, 3.6f, 0.22f));
        }
        RangeProps.Slab(s, "shed beam", p["beam"], new Vector3(0, 3.5f, -2.75f), new Vector3(30.2f, 0.25f, 0.25f));
        var bench = new Material(new Color(0.5f, 0.36f, 0.22f)) { Smoothness = 0.2f };
        foreach (var x in new[] { -9f, 9f })
        {
            RangeProps.Slab(s, "bench", bench, new Vector3(x, 0.9f, -3.4f), new Vector3(3.5f, 0.08f, 0.7f));
            RangeProps.Slab(s, "bench leg", p["dark steel"], new Vector3(x - 1.5f, 0.45f, -3.4f), new Vector3(0.08f, 0.9f, 0.6f));
            RangeProps.Slab(s, "bench leg", p["dark steel"], new Vector3(x + 1.5f, 0.45f, -3.4f), new Vector3(0.08f, 0.9f, 0.6f));
        }
        RangeProps.HangingLamp(s, p, "shed lamp left", new Vector3(-5f, 3.6f, -7f), 1.1f, 10f);
        RangeProps.HangingLamp(s, p, "shed lamp right", new Vector3(5f, 3.6f, -7f), 1.1f, 10f);
    }

    /// <summary>A steel gantry over the lanes with a lamp hanging above each lane.</summary>
    private static void Gantries(Scene s, Palette p)
    {
        const float z = 5f;
        // Height of the beam's centre, not its upper edge. The underside is 0.15 lower at 4.45,
        // where the lamps hang and where MetalLane hangs the gong.
        const float top = 4.6f;
        RangeProps.Slab(s, "gantry beam", p["beam"], new Vector3(0, top, z), new Vector3(30.4f, 0.3f, 0.3f));
        foreach (var x in new[] { -14.7f, 14.7f })
        {
            RangeProps.Slab(s, "gantry post", p["beam"], new Vector3(x, top * 0.5f, z), new Vector3(0.3f, top, 0.3f));
        }
        foreach (var x in new[] { -9f, -3f, 3f, 9f })
        {
            // Gives "lamp l9", "lamp l3", "lamp r3" and "lamp r9". The letter carries the side, so
            // the sign is dropped, and the invariant culture keeps the names the same on every
            // machine.
            RangeProps.HangingLamp(s, p, "lamp " + (x < 0 ? "l" : "r") + MathF.Abs(x).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(x, top - 0.15f, z), 1.5f, 9f);
        }
    }

    /// <summary>
    /// Crate positions give the centre of the base, unlike slabs, so y is the height of the surface
    /// a crate stands on.
    /// </summary>
    private static void CrateLane(Scene s, Palette p, float x)
    {
        const float c = 0.8f;
        var z = 6.5f;
        // A pyramid of small crates.
        for (var row = 0; row < 3; row++)
        {
            var count = 3 - row;
            for (var i = 0; i < count; i++)
            {
                // Centres each row on the lane with a 0.04 gap between crates. The bottom row lies
                // at x - 0.84, x and x + 0.84; the row of two at x - 0.42 and x + 0.42.
                var cx = x + (i - (count - 1) * 0.5f) * (c + 0.04f);
                // The yaw comes from the crate's index, so the stack looks uneven yet is identical
                // in every build: -6, -2 and 2 degrees along the bottom, 18 at the top.
                RangeProps.Crate(s, p, "crate", new Vector3(cx, row * c + 0.001f, z), c, yaw: (row * 3 + i) * 4f - 6f);
            }
        }
        RangeProps.Crate(s, p, "crate", new Vector3(x - 1.9f, 0, 3.2f), 0.6f, 25f);
        RangeProps.Crate(s, p, "crate", new Vector3(x + 1.6f, 0, 4.0f), 0.7f, -15f);
        // Stands on the 0.7 crate below it, with 0.001 of clearance so the two do not start out
        // overlapping. The upper big crate does the same at 1.101.
        RangeProps.Crate(s, p, "crate", new Vector3(x + 1.6f, 0.701f, 4.0f), 0.5f, 10f);
        var big = new Vector3(1.5f, 1.1f, 1.1f);
        RangeProps.BigCrate(s, p, "big crate", new Vector3(x - 0.9f, 0, 9.6f), big, 3f);
        RangeProps.BigCrate(s, p, "big crate", new Vector3(x + 0.8f, 0, 9.9f), big, -4f);
        // Bridges the 0.2 gap between the two lower crates, so it rests on both.
        RangeProps.BigCrate(s, p, "big crate", new Vector3(x, 1.101f, 9.75f), big, 8f);
    }

    /// <summary>A low wall of sandbags across the character's lane, with a plank bench before it.</summary>
    private static void Sandbags(Scene s, Palette p, float x)
    {
        // Taken from the pose constants, so the bench follows the seated pose if those change.
        const float seatDepth = CharacterPoses.SeatFrontZ - CharacterPoses.BackrestZ;
        RangeProps.Slab(s, "bench", p["wood"], new Vector3(x, CharacterPoses.SeatHeight * 0.5f, SandbagZ - seatDepth * 0.5f),
            new Vector3(3.4f, CharacterPoses.SeatHeight, seatDepth), surface: Surfaces.Wood());
        for (var row = 0; row < 4; row++)
        {
            var y = 0.14f + row * 0.26f;
            var offset = row % 2 == 0 ? 0f : 0.3f;
            // Each row's slab has its front face on SandbagZ and is 0.26 high, equal to the row
            // step, so the rows meet without gaps.
            var wall = RangeProps.Slab(s, "sandbags", p["sandbag"], new Vector3(x, y, SandbagZ + 0.3f), new Vector3(3.6f, 0.26f, 0.6f));
            // Hides the plain box while the object stays as the parent of the rounded bags. This
            // must come before the bags are added, so that the search can only find the slab's own
            // renderer.
            wall.GetComponentInChildren<MeshRenderer>()!.Enabled = false;
            for (var i = 0; i < 6; i++)
            {
                // Bags are 0.6 apart and odd rows shift by half of that, which staggers the
                // joints: even rows start at x - 1.65, odd rows at x - 1.35.
                var bx = x - 1.5f + i * 0.6f + offset - 0.15f;
                if (bx > x + 1.65f) continue;
                // The position is relative to the row's slab, which is already at x, hence bx - x.
                RangeProps.Piece(s, "sandbag", wall.Transform, Mesh.Sphere, p["sandbag"], new Vector3(bx - x, 0, 0), new Vector3(0.64f, 0.3f, 0.6f));
            }
        }
    }

    private static void MetalLane(Scene s, Palette p, float x)
    {
        RangeProps.SteelPlate(s, p, "steel plate", new Vector3(x - 1.4f, 0, 8.2f), 0.9f, 0.9f, 1.1f);
        RangeProps.SteelPlate(s, p, "steel plate", new Vector3(x + 1.5f, 0, 9.5f), 0.7f, 1.1f, 0.9f);
        RangeProps.SteelPlate(s, p, "steel plate", new Vector3(x + 0.1f, 0, 10.6f), 1.2f, 0.8f, 1.6f);
        RangeProps.SteelPlate(s, p, "steel plate small", new Vector3(x - 0.3f, 0, 6.4f), 0.45f, 0.45f, 0.7f);
        // Height and z repeat the gantry beam's underside (4.6 - 0.15) and its z of 5, so the gong
        // hangs from the beam; move both together.
        RangeProps.SwingingPlate(s, p, "gong", new Vector3(x + 1.4f, 4.45f, 5f), 0.9f, 1.8f);
    }

    /// <summary>
    /// Builds a stepped wall of ten blocks in rows of 4, 3, 2 and 1, and adds the robot behind it
    /// only when asked.
    /// </summary>
    private static void BlockLane(Scene s, Palette p, float x, bool robot)
    {
        const float b = 0.6f;
        var i = 0;
        for (var row = 0; row < 4; row++)
        {
            var count = 4 - row;
            for (var k = 0; k < count; k++)
            {
                var bx = x - 0.6f + (k - (count - 1) * 0.5f) * b;
                var m = (row + k) % 2 == 0 ? p["block"] : p["block alt"];
                // Names run from "block 1" at the bottom left to "block 10" at the top. Blocks are
                // 2% smaller than their 0.6 spacing, which leaves a gap of 0.012 so neighbours do
                // not touch at the start.
                RangeProps.Block(s, m, "block " + ++i, new Vector3(bx, row * b, 5.8f), b * 0.98f);
            }
        }
        if (robot) RangeProps.Robot(s, p, RobotName, new Vector3(x + 1.2f, 0, 9.2f), 180f);
    }

    /// <summary>A searchlight on a stand near the firing line; its head turns with the arrow keys.</summary>
    private static void Searchlight(Scene s, Palette p, Vector3 foot)
    {
        RangeProps.Slab(s, "searchlight stand", p["dark steel"], foot + new Vector3(0, 0.9f, 0), new Vector3(0.1f, 1.8f, 0.1f));
        RangeProps.Slab(s, "searchlight foot", p["dark steel"], foot + new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f));
        var head = s.CreateObject(SearchlightName);
        head.Transform.Position = foot + new Vector3(0, 1.95f, 0);
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 14f * MathUtil.Deg2Rad);
        head.AddComponent<PointLight>();
        // Pitch sits on a child so that it stays separate from the head's yaw. Body, lens and beam
        // all hang below this child and follow the head when it turns.
        var tilt = s.CreateObject("searchlight lamp", head.Transform);
        tilt.Transform.LocalRotation = MathUtil.FromEuler(6f, 0, 0);
        // A cylinder's axis is its local y; this quarter turn lays it along z, the direction the
        // lamp points.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        RangeProps.Piece(s, "searchlight body", tilt.Transform, Mesh.Cylinder, p["dark steel"], Vector3.Zero, new Vector3(0.34f, 0.22f, 0.34f), along);
        var lens = RangeProps.Piece(s, "searchlight lens", tilt.Transform, Mesh.Cylinder, p["bulb"], new Vector3(0, 0, 0.225f), new Vector3(0.3f, 0.01f, 0.3f), along);
        lens.CastShadows = false;
        var lightObj = s.CreateObject("searchlight beam", tilt.Transform);
        // Ahead of the lens at 0.225, so the light starts outside the housing.
        lightObj.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        var light = lightObj.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.SpotAngle = 28f;
        light.Range = 30f;
        light.Intensity = 2.2f;
        light.Color = new Color(0.85f, 0.92f, 1f);
        light.Shadows = false;
    }

    /// <summary>The creature drops, at a marker that slides across the open ground beyond the lanes.</summary>
    private static instantiateragdolls Spawner(Scene s)
    {
        var marker = s.CreateObject(MarkerName);
        marker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var slide = marker.AddComponent<SlideBetween>();
        // The path crosses at z = 15.5, past the dividers' end at 11 and the far line at 12.2, and
        // in front of the berm.
        slide.from = new Vector3(-8f, 0.03f, 15.5f);
        slide.to = new Vector3(8f, 0.03f, 15.5f);
        slide.speed = 1.3f;
        // Puts the marker on its path straight away, so a drop before the slide first moves it
        // does not happen at the scene's origin.
        marker.Transform.Position = slide.from;
        var spawner = s.CreateObject(SpawnerName).AddComponent<instantiateragdolls>();
        spawner.instantiateposition = marker.Transform;
        return spawner;
    }

    private static void RestartOn(Transform hud, cubeFracture blocks)
    {
        // A click calls restartscene on the cubeFracture component created in Build. The F5 in the
        // label is plain text that repeats the default key from EnsureBindings, so change the two
        // together.
        var button = UiBuild.Button(hud, "restart", "RESTART [F5]", new Vector2(1, 1), new Vector2(-24, -62), new Vector2(200, 40),
            blocks.restartscene, new Color(0.15f, 0.15f, 0.15f, 0.7f), 18).Localized();
        // Ties the button to the virtual button instead of a fixed key, so keyboard and gamepad
        // bindings both reach it.
        button.UiRect!.Shortcut = RestartButton;
    }
}
