/*
 * Builds the park into a scene from code and returns where the player stands and where the giant
 * sits. Build fills a palette, applies the lighting and lays a lawn whose top is y = 0, then
 * places the scenery through small private methods that take a ground point and add their own
 * heights. The giant's place is worked out from the oak's position and radius and the seated
 * pose's constants times GiantScale, and Boulder uses the same constants, so tree, giant and seat
 * fit together. Crowns, hills, water and flowers are drawn without colliders.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// "In the park": a sunny park of lawns and sandy paths with trees, benches, lamp posts, flower
/// beds and a pond. The character is a giant, four times a person's size, sitting back against
/// the big oak across the lawn; it can be shot about and dragged like anyone else.
/// </summary>
public static class ParkRoom
{
    /// <summary>How many times a person's size the park's character is.</summary>
    public const float GiantScale = 4f;
    /// <summary>
    /// Half the lawn's edge. The slab is 80 by 80 and centred on the origin, and the first path
    /// runs its full width.
    /// </summary>
    private const float Half = 40f;
    /// <summary>
    /// Used both for the oak's trunk, as a diameter of 1.8, and for the giant's distance from it,
    /// so the back still touches the bark if this changes.
    /// </summary>
    private const float OakRadius = 0.9f;

    /// <summary>
    /// Starts from Palette.Range because the flower beds, the picnic crate and the bin's lid use
    /// its "berm", "wood", "wood frame" and "steel" entries.
    /// </summary>
    public static RoomLayout Build(Scene s)
    {
        var p = Palette.Range();
        p.Add("grass", new Material(new Color(0.36f, 0.6f, 0.26f)) { Smoothness = 0.02f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.33f, 0.56f, 0.24f), PatternScale = 2f });
        p.Add("path", new Material(new Color(0.82f, 0.72f, 0.52f)) { Smoothness = 0.02f });
        p.Add("bark", new Material(new Color(0.38f, 0.26f, 0.16f)) { Smoothness = 0.05f });
        p.Add("leaves", new Material(new Color(0.22f, 0.48f, 0.18f)) { Smoothness = 0.05f });
        p.Add("leaves light", new Material(new Color(0.34f, 0.58f, 0.2f)) { Smoothness = 0.05f });
        p.Add("water", new Material(new Color(0.2f, 0.45f, 0.65f, 0.85f)) { Smoothness = 0.95f, Emission = new Color(0.02f, 0.05f, 0.08f) });
        p.Add("stone", new Material(new Color(0.6f, 0.6f, 0.58f)) { Smoothness = 0.1f });
        p.Add("bench wood", new Material(new Color(0.6f, 0.38f, 0.2f)) { Smoothness = 0.25f });
        p.Add("iron", new Material(new Color(0.12f, 0.14f, 0.12f)) { Smoothness = 0.4f, Metallic = 0.7f });
        p.Add("red flower", new Material(new Color(0.9f, 0.15f, 0.2f)) { Smoothness = 0.3f });
        p.Add("yellow flower", new Material(new Color(1f, 0.85f, 0.15f)) { Smoothness = 0.3f });
        p.Add("ball", new Material(new Color(0.95f, 0.95f, 0.95f)) { Smoothness = 0.5f, Pattern = SurfacePattern.Checker, PatternColor = new Color(0.1f, 0.1f, 0.1f), PatternScale = 0.12f });

        Lighting.Apply(s, LightingPreset.ParkAfternoon);
        // One thick and centred at -0.5, which puts the walking surface at y = 0, the level the
        // other methods count from.
        RangeProps.Slab(s, "lawn", p["grass"], new Vector3(0, -0.5f, 0), new Vector3(Half * 2, 1f, Half * 2), surface: Surfaces.Earth());
        Paths(s, p);
        Hills(s, p);

        // The big oak the giant leans on, and trees round the lawn.
        var oak = new Vector3(1f, 0, 10f);
        Tree(s, p, oak, OakRadius * 2, 5.5f, 7f);
        foreach (var (x, z, k) in new[] { (-9f, 9f, 1f), (9f, 7f, 1.2f), (-14f, -2f, 0.9f), (13f, -4f, 1.1f), (-6f, 20f, 1.3f), (12f, 20f, 1f), (-18f, 14f, 1.1f), (18f, 12f, 0.9f) })
        {
            // One factor scales trunk, height and crown alike: k = 1.2 gives a trunk 0.6 thick,
            // 3.84 tall, with a crown size of 5.04.
            Tree(s, p, new Vector3(x, 0, z), 0.5f * k, 3.2f * k, 4.2f * k);
        }
        Pond(s, p, new Vector3(-7f, 0, 3f), 3.2f);
        Bench(s, p, new Vector3(4.6f, 0, 5.5f), -70f);
        Bench(s, p, new Vector3(-3.5f, 0, -1.5f), 100f);
        Bench(s, p, new Vector3(-11f, 0, 6.5f), 160f);
        Interior.StandingLamp(s, p, "lamp post", new Vector3(3f, 0, -1f), 3.2f, p["iron"], new Color(1f, 0.9f, 0.7f), 6f);
        Interior.StandingLamp(s, p, "lamp post", new Vector3(-2f, 0, 8f), 3.2f, p["iron"], new Color(1f, 0.9f, 0.7f), 6f);
        Flowers(s, p, new Vector3(6f, 0, 9f));
        Flowers(s, p, new Vector3(-4f, 0, 11.5f));
        Loose(s, p);

        // Sitting on a boulder with its back against the oak, facing the player.
        var root = oak - new Vector3(0, 0, OakRadius - GiantScale * CharacterPoses.BackrestZ);
        Boulder(s, p, root);
        return new RoomLayout
        {
            PlayerFeet = new Vector3(0.5f, 0, -1.5f),
            Spots = [new CastSpot(root, Rooms.Facing(180f), CharacterPose.Seated, GiantScale)],
        };
    }

    /// <summary>A giant's seat: a flat-topped boulder as high as the giant's knees.</summary>
    private static void Boulder(Scene s, Palette p, Vector3 root)
    {
        // Pose measures are for a person of normal size, so each is multiplied by GiantScale
        // before it is used as a world length.
        const float seat = CharacterPoses.SeatHeight * GiantScale;
        const float back = CharacterPoses.BackrestZ * GiantScale;
        const float front = CharacterPoses.SeatFrontZ * GiantScale;
        // The giant faces -z, so its seat runs from the trunk (+z) towards the player.
        var rock = RangeProps.Slab(s, "boulder", p["stone"], root + new Vector3(0, seat * 0.5f, -(back + front) * 0.5f),
            new Vector3(3.2f, seat, front - back), surface: Surfaces.Concrete());
        // Only the look changes. Slab keeps its renderer on a child object, so swapping the mesh
        // and scale there leaves the box collider with its flat top at the seat height. The drawn
        // sphere is larger than the box: at its middle it rises to 1.125 times the seat height,
        // and it dips below the ground by an eighth of it.
        rock.GetComponentInChildren<MeshRenderer>()!.Mesh = Mesh.Sphere;
        rock.GetComponentInChildren<MeshRenderer>()!.Transform.LocalScale = new Vector3(3.6f, seat * 1.25f, (front - back) * 1.3f);
    }

    private static void Paths(Scene s, Palette p)
    {
        Interior.Trim(s, p["path"], new Vector3(0, 0.005f, -2f), new Vector3(Half * 2, 0.01f, 2.2f)).Object.Name = "path";
        // The near end, at about (8, -1.7), overlaps the first path. Both tops are at 0.01, so
        // they need the same material for the overlap not to show.
        Interior.Trim(s, p["path"], new Vector3(5.5f, 0.005f, 10f), new Vector3(2f, 0.01f, 24f), Rooms.Facing(-12f)).Object.Name = "path";
    }

    /// <summary>Low green hills far beyond the park, drawn only.</summary>
    private static void Hills(Scene s, Palette p)
    {
        foreach (var (x, z, w, h) in new[] { (-60f, 90f, 70f, 14f), (20f, 110f, 90f, 20f), (90f, 80f, 60f, 12f), (-110f, 20f, 50f, 10f), (110f, 10f, 60f, 12f) })
        {
            // The sphere's vertical radius is h and its centre is 0.4 h below ground, so 0.6 h
            // shows: a hill with h = 20 rises to 12.
            RangeProps.Piece(s, "hill", null, Mesh.Sphere, p["leaves"], new Vector3(x, -h * 0.4f, z), new Vector3(w, h * 2, w * 0.6f)).CastShadows = false;
        }
    }

    /// <summary>A tree: a solid trunk and a crown of leafy balls.</summary>
    private static void Tree(Scene s, Palette p, Vector3 foot, float trunk, float height, float crown)
    {
        var t = s.CreateObject("tree");
        // The object sits at half height because collider and trunk are centred on it.
        t.Transform.Position = foot + new Vector3(0, height * 0.5f, 0);
        var c = t.AddComponent<CapsuleCollider>();
        c.Radius = trunk * 0.5f;
        c.Height = height;
        c.Material = Surfaces.Wood();
        // The cylinder mesh is 2 tall at scale 1, hence half the height here, while its x and z
        // scales are diameters.
        RangeProps.Piece(s, "trunk", t.Transform, Mesh.Cylinder, p["bark"], Vector3.Zero, new Vector3(trunk, height * 0.5f, trunk));
        var top = foot + new Vector3(0, height, 0);
        // The crown's balls have no parent and take world positions from the top of the trunk, so
        // moving the tree object later would leave them behind.
        RangeProps.Piece(s, "crown", null, Mesh.Sphere, p["leaves"], top + new Vector3(0, crown * 0.25f, 0), new Vector3(crown * 1.1f, crown * 0.8f, crown * 1.1f));
        RangeProps.Piece(s, "crown", null, Mesh.Sphere, p["leaves light"], top + new Vector3(crown * 0.3f, crown * 0.45f, -crown * 0.15f), new Vector3(crown * 0.7f));
        RangeProps.Piece(s, "crown", null, Mesh.Sphere, p["leaves"], top + new Vector3(-crown * 0.3f, crown * 0.5f, crown * 0.2f), new Vector3(crown * 0.65f));
    }

    /// <summary>A round pond with a rim of stones.</summary>
    private static void Pond(Scene s, Palette p, Vector3 centre, float radius)
    {
        // The water is 0.02 thick and spans 0.01 to 0.03 above the ground, which keeps it from
        // flickering against the lawn.
        RangeProps.Piece(s, "pond", null, Mesh.Cylinder, p["water"], centre + new Vector3(0, 0.02f, 0), new Vector3(radius * 2, 0.01f, radius * 2)).CastShadows = false;
        const int stones = 22;
        for (var i = 0; i < stones; i++)
        {
            // Steps of about 16.4 degrees, or some 0.9 along the rim, so stones 0.55 wide leave
            // gaps.
            var a = i * MathF.Tau / stones;
            var at = centre + new Vector3(MathF.Cos(a) * radius, 0.08f, MathF.Sin(a) * radius);
            // Turning by 37 degrees per stone gives each of the 22 a different yaw. A stone's
            // underside is 0.03 below the ground.
            RangeProps.Slab(s, "stone", p["stone"], at, new Vector3(0.55f, 0.22f, 0.45f), surface: Surfaces.Concrete(), rotation: Rooms.Facing(i * 37f));
        }
    }

    /// <summary>A park bench: slatted seat and back on iron legs.</summary>
    private static void Bench(Scene s, Palette p, Vector3 foot, float yaw)
    {
        var root = s.CreateObject("bench");
        root.Transform.Position = foot;
        root.Transform.Rotation = Rooms.Facing(yaw);
        var t = root.Transform;
        for (var i = 0; i < 3; i++)
        {
            // Slats 0.12 deep at a spacing of 0.15 leave gaps of 0.03. The back is on the +z side,
            // so a sitter looks along the bench's -z.
            RangeProps.Slab(s, "bench slat", p["bench wood"], new Vector3(0, 0.45f, -0.15f + i * 0.15f), new Vector3(1.8f, 0.04f, 0.12f), t, Surfaces.Wood());
        }
        RangeProps.Slab(s, "bench back", p["bench wood"], new Vector3(0, 0.75f, 0.24f), new Vector3(1.8f, 0.12f, 0.04f), t, Surfaces.Wood());
        RangeProps.Slab(s, "bench back", p["bench wood"], new Vector3(0, 0.92f, 0.26f), new Vector3(1.8f, 0.12f, 0.04f), t, Surfaces.Wood());
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            RangeProps.Slab(s, "bench leg", p["iron"], new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.45f), t, Surfaces.Metal());
            RangeProps.Slab(s, "bench arm", p["iron"], new Vector3(x, 0.6f, 0.05f), new Vector3(0.06f, 0.05f, 0.45f), t, Surfaces.Metal());
        }
    }

    private static void Flowers(Scene s, Palette p, Vector3 centre)
    {
        Interior.Trim(s, p["berm"], centre + new Vector3(0, 0.05f, 0), new Vector3(3f, 0.1f, 1.2f));
        for (var i = 0; i < 12; i++)
        {
            // Two rows of six: i % 6 picks the column from x = -1.3 to 1.3, and i < 6 the row.
            // Each ball sinks 0.04 into the bed.
            var at = centre + new Vector3(-1.3f + (i % 6) * 0.52f, 0.16f, i < 6 ? -0.3f : 0.3f);
            // Yellow falls on 0, 3, 6 and 9, which are columns 0 and 3 of both rows.
            RangeProps.Piece(s, "flower", null, Mesh.Sphere, i % 3 == 0 ? p["yellow flower"] : p["red flower"], at, new Vector3(0.2f)).CastShadows = false;
        }
    }

    /// <summary>Things to knock about: a football, a picnic crate and a metal bin.</summary>
    private static void Loose(Scene s, Palette p)
    {
        var ball = s.CreateObject("football");
        // The centre is 0.01 higher than the radius, so the ball starts just clear of the lawn and
        // not inside it.
        ball.Transform.Position = new Vector3(1.5f, 0.12f, 3f);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.11f;
        sphere.Material = new PhysicsMaterial(0.5f, 0.4f, 0.6f) { Name = "rubber" };
        ball.AddComponent<PhysicsBody>().Mass = 0.45f;
        // A sphere's scale is its diameter, twice the collider's radius of 0.11.
        RangeProps.Piece(s, "ball", ball.Transform, Mesh.Sphere, p["ball"], Vector3.Zero, new Vector3(0.22f));
        Interior.Sounding(ball, Surfaces.WoodName);

        RangeProps.Crate(s, p, "picnic crate", new Vector3(-2.5f, 0, 4f), 0.5f, 15f);
        // The bin is placed by its centre, so 0.45 is half its 0.9 height, whereas Crate above
        // takes a ground point and adds half the height itself.
        Interior.Loose(s, "bin", new Vector3(5.6f, 0.45f, -1f), 0, 6f, Surfaces.Metal(),
            (Vector3.Zero, new Vector3(0.5f, 0.9f, 0.5f), p["iron"], Mesh.Cylinder),
            (new Vector3(0, 0.47f, 0), new Vector3(0.56f, 0.05f, 0.56f), p["steel"], Mesh.Cylinder));
    }
}
