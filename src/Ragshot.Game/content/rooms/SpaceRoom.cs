/*
 * Builds the space station room and returns the layout that places the player and one floating
 * character in it. Build fills one palette by name, sets the weak gravity and the lighting, raises
 * the shell with its far window, then hands over to View for what lies outside, Fittings for what
 * is fixed inside and Drifting for the loose objects. The helpers return nothing: they add to the
 * scene, and Fittings and Drifting look up materials in the palette Build filled, so it has to be
 * complete first. Motion is given only as starting velocities, to the crates and panels at once
 * and to the character later through the layout's WithCast.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// "At space": a module of a station in orbit. A long window in the far wall looks onto the stars
/// and a blue planet; consoles glow along the walls and light strips run across the ceiling.
/// Gravity is weak here, so the character, the crates and the loose metal panels drift and tumble
/// slowly, and a shot sends them sailing.
/// </summary>
public static class SpaceRoom
{
    /// <summary>
    /// The room is centred on the origin with its deck at y 0, so it runs from -4.5 to 4.5 in x,
    /// from -5.5 to 5.5 in z and up to y 4. The window is on the +z side and the hatch on the -z
    /// side.
    /// </summary>
    public const float Width = 9f;
    public const float Depth = 11f;
    public const float Height = 4f;
    /// <summary>The station's weak pull: about a twentieth of the Earth's.</summary>
    public static readonly Vector3 Gravity = new(0, -0.45f, 0);

    public static RoomLayout Build(Scene s)
    {
        // The shared range palette supplies entries that are not added here, such as the "cable"
        // used in the hatch stripes; the names added below must match the lookups in Fittings and
        // Drifting.
        var p = Palette.Range();
        p.Add("deck", new Material(new Color(0.3f, 0.32f, 0.35f)) { Smoothness = 0.5f, Metallic = 0.6f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.18f, 0.19f, 0.21f), PatternScale = 0.5f });
        p.Add("panel wall", new Material(new Color(0.86f, 0.88f, 0.9f)) { Smoothness = 0.5f, Metallic = 0.2f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.6f, 0.63f, 0.68f), PatternScale = 1.2f });
        p.Add("accent", new Material(new Color(0.1f, 0.5f, 1f)) { Emission = new Color(0.05f, 0.35f, 0.9f) });
        p.Add("warning", new Material(new Color(1f, 0.55f, 0.05f)) { Emission = new Color(0.4f, 0.2f, 0.02f) });
        p.Add("strip", new Material(new Color(0.95f, 0.97f, 1f)) { Emission = new Color(0.9f, 0.95f, 1f) });
        p.Add("console", new Material(new Color(0.2f, 0.22f, 0.26f)) { Smoothness = 0.6f, Metallic = 0.5f });
        p.Add("screen", new Material(new Color(0.1f, 0.8f, 0.6f)) { Emission = new Color(0.05f, 0.6f, 0.45f) });
        p.Add("screen red", new Material(new Color(0.9f, 0.2f, 0.2f)) { Emission = new Color(0.6f, 0.08f, 0.06f) });
        p.Add("panel", new Material(new Color(0.7f, 0.72f, 0.76f)) { Smoothness = 0.7f, Metallic = 0.85f });

        // This sets the pull for the scene's whole physics world, not just for the objects made
        // here.
        s.System<PhysicsWorld>().Gravity = Gravity;
        Lighting.Apply(s, LightingPreset.StationOrbit);
        Interior.Build(s, new Shell(Width, Depth, Height, p["deck"], p["panel wall"], p["panel wall"], Surfaces.Metal(), Surfaces.Metal(),
            new Opening(Wall.Far, 0, 0.7f, 7f, 2.6f), p["console"], p["accent"]));
        View(s);
        Fittings(s, p);
        Drifting(s, p);

        // The player starts at z -5.5 + 1.4 = -4.1, and the character floats 0.9 above the deck at
        // z 1.5, turned 180 degrees to face the player. The quaternion product applies the
        // right-hand tilt first, so the character leans in its own frame before it is turned.
        return new RoomLayout
        {
            PlayerFeet = new Vector3(0, 0, -Depth * 0.5f + 1.4f),
            Spots = [new CastSpot(new Vector3(0.3f, 0.9f, 1.5f), Rooms.Facing(180f) * MathUtil.FromEuler(-15f, 0, 20f), CharacterPose.Standing)],
            // The character drifts up and turns over slowly.
            WithCast = cast =>
            {
                // Each body gets the same velocity, so the doll sets off as a whole instead of its
                // joints being pulled apart. The callback needs at least one character in the
                // list.
                foreach (var body in cast[0].Doll.Bodies)
                {
                    // Against the pull of 0.45, an upward speed of 0.35 lasts about 0.8 seconds
                    // and lifts the body about 0.14, damping aside; after that it sinks slowly.
                    body.Velocity = new Vector3(0.1f, 0.35f, -0.1f);
                    body.AngularVelocity = new Vector3(0.3f, 0.15f, 0.2f);
                }
            },
        };
    }

    /// <summary>Stars, a blue planet with its thin atmosphere and a grey moon beyond the window.</summary>
    private static void View(Scene s)
    {
        Interior.Stars(s, new Vector3(0, 10f, 70f), new Vector3(70f, 35f, 10f), 160, 0x9e3779b9u);
        var ocean = new Material(new Color(0.12f, 0.35f, 0.8f)) { Smoothness = 0.6f, Emission = new Color(0.01f, 0.03f, 0.08f) };
        var land = new Material(new Color(0.3f, 0.55f, 0.25f)) { Smoothness = 0.1f };
        var cloud = new Material(new Color(1f, 1f, 1f, 0.55f)) { Smoothness = 0.1f };
        var air = new Material(new Color(0.4f, 0.7f, 1f, 0.18f)) { Emission = new Color(0.1f, 0.25f, 0.5f) };
        // The ocean, land, clouds and atmosphere are placed relative to this centre and move
        // together with it. It lies below deck level, so the window shows the planet's upper part.
        var planet = new Vector3(-14f, -22f, 62f);
        // Shadows are off for this and the other spheres outside, so bodies this large do not
        // darken the station.
        RangeProps.Piece(s, "planet", null, Mesh.Sphere, ocean, planet, new Vector3(56f)).CastShadows = false;
        // The two continents are flattened spheres centred about 21 and 24 from the planet's
        // centre, inside the ocean sphere, so only what breaks its surface shows as land. The
        // negative z offset puts them on the side facing the window.
        RangeProps.Piece(s, "continent", null, Mesh.Sphere, land, planet + new Vector3(8f, 14f, -14f), new Vector3(20f, 14f, 18f)).CastShadows = false;
        RangeProps.Piece(s, "continent", null, Mesh.Sphere, land, planet + new Vector3(-12f, 18f, -10f), new Vector3(14f, 8f, 12f)).CastShadows = false;
        RangeProps.Piece(s, "clouds", null, Mesh.Sphere, cloud, planet + new Vector3(2f, 20f, -12f), new Vector3(24f, 6f, 16f)).CastShadows = false;
        // At 59 against the ocean's 56 this translucent shell is about 5 percent larger, which
        // leaves a thin rim of air around the planet.
        RangeProps.Piece(s, "atmosphere", null, Mesh.Sphere, air, planet, new Vector3(59f)).CastShadows = false;
        var rock = new Material(new Color(0.6f, 0.6f, 0.62f)) { Smoothness = 0.05f };
        RangeProps.Piece(s, "moon", null, Mesh.Sphere, rock, new Vector3(22f, 16f, 70f), new Vector3(7f)).CastShadows = false;
    }

    /// <summary>
    /// Heights under the ceiling, distances to the side walls and the hatch's z follow the room
    /// constants, but the z positions of strips and consoles are fixed numbers and need checking if
    /// Depth changes.
    /// </summary>
    private static void Fittings(Scene s, Palette p)
    {
        // Light strips across the ceiling and the lights they give.
        foreach (var z in new[] { -1.5f, 1.5f, 4f })
        {
            Interior.Trim(s, p["strip"], new Vector3(0, Height - 0.02f, z), new Vector3(Width - 1f, 0.03f, 0.25f));
        }
        // Two glows serve the three strips, so they sit at z -2.5 and 2.5 rather than under each
        // strip.
        Interior.Glow(s, "strip light", new Vector3(0, Height - 0.4f, -2.5f), new Color(0.85f, 0.92f, 1f), 1.1f, 9f);
        Interior.Glow(s, "strip light", new Vector3(0, Height - 0.4f, 2.5f), new Color(0.85f, 0.92f, 1f), 0.9f, 9f);
        // Consoles along both walls, screens lit.
        foreach (var side in new[] { -1f, 1f })
        {
            // This gives x = 4.1 or -4.1; a console 0.8 wide then reaches from 3.7 to 4.5, with
            // its back against the wall.
            var x = side * (Width * 0.5f - 0.4f);
            for (var i = 0; i < 3; i++)
            {
                // The consoles stand at z -1.6, 0.9 and 3.4; each is 1.6 long, which leaves gaps
                // of 0.9.
                var z = -1.6f + i * 2.5f;
                Interior.Block(s, "console", p["console"], new Vector3(x, 0, z), new Vector3(0.8f, 1f, 1.6f), Surfaces.Metal());
                // Subtracting side times an offset moves towards the room's middle on both walls.
                // The console's front is 0.4 from its centre, so 0.41 lets the screen stand just
                // proud of it: 3.69 against 3.7 on the right.
                Interior.Trim(s, i == 1 ? p["screen red"] : p["screen"], new Vector3(x - side * 0.41f, 0.78f, z), new Vector3(0.02f, 0.3f, 1.1f));
                Interior.Trim(s, p["screen"], new Vector3(x - side * 0.2f, 1.005f, z + 0.4f), new Vector3(0.3f, 0.01f, 0.4f));
                Interior.Trim(s, p["warning"], new Vector3(x - side * 0.41f, 0.5f, z - 0.5f), new Vector3(0.02f, 0.06f, 0.2f));
            }
        }
        // The hatch behind the player, with warning stripes.
        var near = -Depth * 0.5f + 0.01f;
        // The panel is 0.02 thick and centred 0.01 inside the wall, so its back lies on the wall
        // plane.
        Interior.Trim(s, p["console"], new Vector3(0, 1.1f, near), new Vector3(1.4f, 2.2f, 0.02f));
        for (var i = 0; i < 5; i++)
        {
            // Five stripes of 0.28 centred from -0.56 to 0.56 cover -0.7 to 0.7, exactly the
            // hatch's width of 1.4; even ones are warning coloured, so both ends are.
            Interior.Trim(s, i % 2 == 0 ? p["warning"] : p["cable"], new Vector3(-0.56f + i * 0.28f, 2.3f, near), new Vector3(0.28f, 0.12f, 0.03f));
        }
    }

    /// <summary>Crates and metal panels that hang in the air, drifting and turning.</summary>
    private static void Drifting(Scene s, Palette p)
    {
        (Vector3 At, float Size, Vector3 Drift, Vector3 Spin)[] crates =
        [
            (new(-2.4f, 1.4f, 1.5f), 0.7f, new(0.08f, 0.2f, 0f), new(0.2f, 0.4f, 0.1f)),
            (new(2.6f, 2.2f, 0.5f), 0.6f, new(-0.1f, 0.1f, 0.05f), new(-0.3f, 0.1f, 0.3f)),
            (new(-1.2f, 2.8f, 3.2f), 0.5f, new(0.05f, -0.05f, -0.1f), new(0.1f, -0.3f, 0.2f)),
            (new(1.6f, 0.6f, 3.4f), 0.8f, new(0f, 0.25f, 0f), new(0.15f, 0.05f, -0.2f)),
        ];
        // Drift and spin are starting values that nothing here renews, so gravity and collisions
        // take over from the first step.
        foreach (var (at, size, drift, spin) in crates)
        {
            var crate = RangeProps.Crate(s, p, "crate", at, size, 20f);
            // The crate builder must put the physics body on the object it returns, or the next
            // line fails on null.
            var body = crate.GetComponent<PhysicsBody>()!;
            body.Velocity = drift;
            body.AngularVelocity = spin;
        }
        (Vector3 At, float Yaw, Vector3 Drift, Vector3 Spin)[] panels =
        [
            (new(-1.6f, 2.2f, -0.6f), 30f, new(0.05f, 0.1f, 0f), new(0.5f, 0.2f, 0.1f)),
            (new(2.2f, 1.2f, 2.4f), -20f, new(-0.05f, 0.15f, 0.05f), new(0.1f, 0.6f, 0.3f)),
            (new(0.6f, 3.1f, 0.2f), 60f, new(0f, -0.05f, 0.1f), new(0.3f, 0.1f, 0.5f)),
        ];
        foreach (var (at, yaw, drift, spin) in panels)
        {
            // The stripe is 0.02 thick and centred at 0.03, so it rests on the plate's top face at
            // 0.02.
            var panel = Interior.Loose(s, "metal panel", at, yaw, 4f, Surfaces.Metal(),
                (Vector3.Zero, new Vector3(0.9f, 0.04f, 0.6f), p["panel"], Mesh.Box),
                (new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.02f, 0.08f), p["warning"], Mesh.Box));
            var body = panel.GetComponent<PhysicsBody>()!;
            body.Velocity = drift;
            body.AngularVelocity = spin;
        }
    }
}
