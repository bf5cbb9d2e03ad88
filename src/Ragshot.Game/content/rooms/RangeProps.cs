/*
 * Holds the named materials of a scene and the builders that assemble its props from boxes,
 * spheres and cylinders. Piece makes a drawn object and Slab adds a box collider to one; the
 * larger props combine these with bodies, joints, sounds and lights. A room gets a palette from
 * Palette.Range, adds its own entries, and passes it to the builders, which look materials up by
 * name. Builders that play sounds take their clips from the engine's Sounds service, so that must
 * be available before they run. Objects without a PhysicsBody of their own or on a parent stay
 * fixed.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Props of the sandbox scenes, built from primitives: crates, steel plates, hanging lamps, the
/// robot figure, breakable blocks and plain scenery. Materials are shared through one
/// <see cref="Palette"/> per scene so equal surfaces draw together.
/// </summary>
public sealed class Palette
{
    /// <summary>
    /// Keys are compared exactly, including case and spaces.
    /// </summary>
    private readonly Dictionary<string, Material> _byName = new();

    /// <summary>
    /// Throws on an unknown name, so a misspelt material stops the build at once. Use Get where the
    /// entry may not exist yet.
    /// </summary>
    public Material this[string name] => _byName.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"no material '{name}'");

    /// <summary>
    /// Replaces an entry of the same name, so a room can override one from Range. Pieces built
    /// earlier keep the material they were given; overrides therefore belong before building.
    /// </summary>
    public Material Add(string name, Material m)
    {
        _byName[name] = m;
        return m;
    }

    /// <summary>The material called <paramref name="name"/>, made on first use where the palette has none.</summary>
    public Material Get(string name, Func<Material> make)
    {
        // The factory runs only on a miss, and its result is stored, so later calls return the
        // same instance and ignore their own factory.
        if (!_byName.TryGetValue(name, out var m)) _byName[name] = m = make();
        return m;
    }

    /// <summary>
    /// Makes new materials on each call, so what one room adds, replaces or changes does not reach
    /// another room's palette. The builders below count on these names: removing "dark steel", for
    /// instance, makes BigCrate, SteelPlate and SwingingPlate throw.
    /// </summary>
    public static Palette Range()
    {
        var p = new Palette();
        p.Add("concrete", new Material(new Color(0.56f, 0.55f, 0.52f)) { Smoothness = 0.1f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.47f, 0.46f, 0.44f), PatternScale = 2f });
        p.Add("wall", new Material(new Color(0.72f, 0.68f, 0.6f)) { Smoothness = 0.05f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.62f, 0.58f, 0.5f), PatternScale = 0.6f });
        p.Add("divider", new Material(new Color(0.42f, 0.44f, 0.47f)) { Smoothness = 0.1f });
        p.Add("stripe", new Material(new Color(0.95f, 0.75f, 0.1f)) { Smoothness = 0.3f });
        p.Add("wood", new Material(new Color(0.66f, 0.48f, 0.28f)) { Smoothness = 0.12f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.5f, 0.35f, 0.19f), PatternScale = 0.25f });
        p.Add("wood frame", new Material(new Color(0.45f, 0.31f, 0.17f)) { Smoothness = 0.1f });
        p.Add("big crate", new Material(new Color(0.36f, 0.42f, 0.3f)) { Smoothness = 0.2f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.28f, 0.33f, 0.23f), PatternScale = 0.5f });
        p.Add("stencil", new Material(new Color(0.9f, 0.88f, 0.8f)) { Smoothness = 0.2f });
        p.Add("steel", new Material(new Color(0.5f, 0.53f, 0.56f)) { Smoothness = 0.65f, Metallic = 0.9f });
        p.Add("dark steel", new Material(new Color(0.16f, 0.17f, 0.18f)) { Smoothness = 0.5f, Metallic = 0.8f });
        p.Add("target paint", new Material(new Color(0.85f, 0.2f, 0.12f)) { Smoothness = 0.4f, Metallic = 0.3f });
        p.Add("white paint", new Material(new Color(0.9f, 0.9f, 0.86f)) { Smoothness = 0.4f, Metallic = 0.3f });
        p.Add("cable", new Material(new Color(0.08f, 0.08f, 0.08f)) { Smoothness = 0.3f });
        p.Add("lamp shade", new Material(new Color(0.2f, 0.32f, 0.26f)) { Smoothness = 0.6f, Metallic = 0.6f });
        p.Add("bulb", new Material(new Color(1f, 0.93f, 0.75f)) { Emission = new Color(1f, 0.85f, 0.55f), Smoothness = 0.9f });
        p.Add("robot", new Material(new Color(0.78f, 0.8f, 0.84f)) { Smoothness = 0.7f, Metallic = 0.85f });
        p.Add("robot joint", new Material(new Color(0.2f, 0.22f, 0.26f)) { Smoothness = 0.5f, Metallic = 0.7f });
        p.Add("robot eye", new Material(new Color(0.2f, 0.9f, 1f)) { Emission = new Color(0.1f, 0.8f, 1f) });
        p.Add("block", new Material(new Color(0.3f, 0.55f, 0.85f)) { Smoothness = 0.35f });
        p.Add("block alt", new Material(new Color(0.9f, 0.45f, 0.2f)) { Smoothness = 0.35f });
        p.Add("sandbag", new Material(new Color(0.62f, 0.55f, 0.4f)) { Smoothness = 0.05f });
        p.Add("beam", new Material(new Color(0.25f, 0.27f, 0.3f)) { Smoothness = 0.4f, Metallic = 0.7f });
        p.Add("roof", new Material(new Color(0.35f, 0.36f, 0.38f)) { Smoothness = 0.2f, Metallic = 0.3f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.28f, 0.29f, 0.31f), PatternScale = 1f });
        p.Add("number", new Material(new Color(0.95f, 0.95f, 0.92f)) { Smoothness = 0.2f });
        p.Add("berm", new Material(new Color(0.46f, 0.38f, 0.27f)) { Smoothness = 0.02f });
        p.Add("glass", new Material(new Color(0.9f, 0.95f, 1f, 0.35f)) { Smoothness = 0.95f });
        return p;
    }
}

/// <summary>
/// Sizes are full edge lengths and angles passed as yaw are degrees. The sphere mesh has a diameter
/// of 1 at scale 1; the cylinder is 1 across but 2 tall, so the builders here halve its length in
/// the y scale.
/// </summary>
public static class RangeProps
{
    public static PhysicsMaterial Metal() => Surfaces.Metal();
    public static PhysicsMaterial Wood() => Surfaces.Wood();

    /// <summary>A drawn piece with no collider.</summary>
    public static MeshRenderer Piece(Scene s, string name, Transform? parent, Mesh mesh, Material m, Vector3 localPosition, Vector3 scale, Quaternion? rotation = null)
    {
        // With a null parent the local values are world values. The renderer is returned, not the
        // object, so that callers can turn off shadows or reach the object through it.
        var obj = s.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        return r;
    }

    /// <summary>A static box of scenery with its collider: floors, walls, dividers.</summary>
    public static SceneObject Slab(Scene s, string name, Material m, Vector3 center, Vector3 size, Transform? parent = null, PhysicsMaterial? surface = null, Quaternion? rotation = null)
    {
        // The object keeps a scale of 1; the size goes into the collider and into the scale of a
        // child that holds the mesh. Anything parented to a slab is therefore not stretched, and
        // the drawn shape can be changed without touching the collider.
        var obj = s.CreateObject(name, parent);
        obj.Transform.LocalPosition = center;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        // With no surface given, the collider keeps the physics material it was created with.
        if (surface != null) box.Material = surface;
        Piece(s, name + " mesh", obj.Transform, Mesh.Box, m, Vector3.Zero, size);
        return obj;
    }

    /// <summary>A wooden crate of the given edge length: a loose body with plank faces and a dark frame.</summary>
    public static SceneObject Crate(Scene s, Palette p, string name, Vector3 at, float size, float yaw = 0)
    {
        var obj = s.CreateObject(name);
        // The point passed in is on the ground under the crate; the object's origin is its centre,
        // so it is raised by half the edge.
        obj.Transform.Position = at + new Vector3(0, size * 0.5f, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.Material = Wood();
        var body = obj.AddComponent<PhysicsBody>();
        // Grows with the volume on top of a fixed 2, which keeps small crates from becoming too
        // light: an edge of 0.5 gives 6 * 0.125 + 2 = 2.75.
        body.Mass = 6f * size * size * size + 2f;
        Piece(s, "planks", obj.Transform, Mesh.Box, p["wood"], Vector3.Zero, new Vector3(size));
        // The frame's bars are 9 percent of the edge thick, so they keep their proportion at each
        // crate size.
        Frame(s, obj.Transform, p["wood frame"], size, size * 0.09f);
        obj.AddComponent<AudioSource>().Spatial = true;
        obj.AddComponent<cratessounds>().woodsound = s.Engine.Service<Sounds>().WoodKnock;
        return obj;
    }

    /// <summary>A big military crate: heavier, painted, stencilled, with its own thud as the source's clip.</summary>
    public static SceneObject BigCrate(Scene s, Palette p, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var sounds = s.Engine.Service<Sounds>();
        var obj = s.CreateObject(name);
        // Placed by the ground point like the small crate, but width, height and depth may differ.
        obj.Transform.Position = at + new Vector3(0, size.Y * 0.5f, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = Wood();
        var body = obj.AddComponent<PhysicsBody>();
        // The same rule with larger numbers: a crate of 1 by 1 by 1 weighs 50, one of 2 by 1 by 1
        // weighs 90.
        body.Mass = 40f * size.X * size.Y * size.Z + 10f;
        Piece(s, "boards", obj.Transform, Mesh.Box, p["big crate"], Vector3.Zero, size);
        var rim = 0.07f;
        foreach (var y in new[] { -1f, 1f })
        {
            // The bands are drawn only. Each is centred 0.07 in from the top or bottom and stands
            // out 0.01 on each side, so the boards do not show through it.
            Piece(s, "band", obj.Transform, Mesh.Box, p["dark steel"], new Vector3(0, y * (size.Y * 0.5f - rim), 0), new Vector3(size.X + 0.02f, rim, size.Z + 0.02f));
        }
        // The panel's back is 0.001 off the boards, enough to keep the two surfaces from
        // flickering. The one on the -z face mirrors it.
        Piece(s, "stencil", obj.Transform, Mesh.Box, p["stencil"], new Vector3(0, 0, size.Z * 0.5f + 0.006f), new Vector3(size.X * 0.5f, size.Y * 0.12f, 0.01f));
        Piece(s, "stencil back", obj.Transform, Mesh.Box, p["stencil"], new Vector3(0, 0, -size.Z * 0.5f - 0.006f), new Vector3(size.X * 0.5f, size.Y * 0.12f, 0.01f));
        var audio = obj.AddComponent<AudioSource>();
        audio.Clip = sounds.BigCrateThud;
        audio.Spatial = true;
        obj.AddComponent<BIGcratessounds>();
        return obj;
    }

    /// <summary>Dark edges on a cube of edge <paramref name="size"/>: four posts and eight rails.</summary>
    private static void Frame(Scene s, Transform parent, Material m, float size, float t)
    {
        // Centre line of the bars. It puts their outer faces 0.004 outside the planks: with size
        // 0.5 and t 0.045, h is 0.2315 and the outer face is at 0.254 against the planks' 0.25.
        // The 0.008 added to the lengths below is this margin at both ends.
        var h = size * 0.5f - t * 0.5f + 0.004f;
        foreach (var x in new[] { -h, h })
        {
            foreach (var z in new[] { -h, h })
            {
                Piece(s, "post", parent, Mesh.Box, m, new Vector3(x, 0, z), new Vector3(t, size + 0.008f, t));
            }
        }
        // For each of two heights and two sides there is one rail along x and one along z, which
        // makes the eight. The second loop value serves as z for the first rail and as x for the
        // second.
        foreach (var y in new[] { -h, h })
        {
            foreach (var q in new[] { -h, h })
            {
                Piece(s, "rail", parent, Mesh.Box, m, new Vector3(0, y, q), new Vector3(size + 0.008f, t, t));
                Piece(s, "rail", parent, Mesh.Box, m, new Vector3(q, y, 0), new Vector3(t, t, size + 0.008f));
            }
        }
        // A diagonal brace on the front and back faces.
        var brace = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        foreach (var z in new[] { -h, h })
        {
            Piece(s, "brace", parent, Mesh.Box, m, new Vector3(0, 0, z), new Vector3(size * 1.3f, t * 0.8f, t * 0.6f), brace);
        }
    }

    /// <summary>
    /// A steel plate target on a post: static, with metal's static friction, so shots leave holes;
    /// painted with a bull's-eye on its face (towards -z).
    /// </summary>
    public static SceneObject SteelPlate(Scene s, Palette p, string name, Vector3 foot, float width, float height, float plateHeight)
    {
        // The post is as tall as plateHeight, which is the height of the plate's lower edge and
        // not of its centre. It is set 0.05 back, so the painted side stays free.
        Slab(s, name + " post", p["dark steel"], foot + new Vector3(0, plateHeight * 0.5f, 0.05f), new Vector3(0.08f, plateHeight, 0.08f));
        var plate = s.CreateObject(name);
        // Half the plate's own height is added because the box is centred on the object.
        plate.Transform.Position = foot + new Vector3(0, plateHeight + height * 0.5f, 0);
        var box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, height, 0.04f);
        box.Material = Metal();
        Piece(s, "plate", plate.Transform, Mesh.Box, p["steel"], Vector3.Zero, new Vector3(width, height, 0.04f));
        // The cylinder's axis is y; a quarter turn about x lays it along z, so the thin discs lie
        // flat on the plate.
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The smaller side sets the size of the discs, so they fit on oblong plates: 0.6 by 0.8
        // gives a ring 0.42 across and a centre 0.24 across.
        var ring = MathF.Min(width, height);
        // Paint is layered by depth. The plate's face is at -0.02, the ring's front at -0.023 and
        // the bull's front at -0.026, so each covers the one behind it without flicker.
        Piece(s, "ring", plate.Transform, Mesh.Cylinder, p["white paint"], new Vector3(0, 0, -0.021f), new Vector3(ring * 0.7f, 0.002f, ring * 0.7f), face);
        Piece(s, "bull", plate.Transform, Mesh.Cylinder, p["target paint"], new Vector3(0, 0, -0.024f), new Vector3(ring * 0.4f, 0.002f, ring * 0.4f), face);
        Clang(plate);
        return plate;
    }

    /// <summary>
    /// A steel gong that hangs from a kinematic hook on a ball joint and swings when shot.
    /// </summary>
    public static SceneObject SwingingPlate(Scene s, Palette p, string name, Vector3 hook, float size, float chain)
    {
        var anchor = s.CreateObject(name + " hook");
        anchor.Transform.Position = hook;
        // Kinematic, so the pull of the hanging plate does not move it, yet it is a body the joint
        // can be connected to.
        anchor.AddComponent<PhysicsBody>().IsKinematic = true;
        Piece(s, "hook", anchor.Transform, Mesh.Box, p["dark steel"], Vector3.Zero, new Vector3(0.1f, 0.06f, 0.1f));

        var plate = s.CreateObject(name);
        // The chain is measured from the hook to the plate's upper edge. With a chain of 0.8 and a
        // size of 0.5 the centre hangs 1.05 below the hook.
        plate.Transform.Position = hook - new Vector3(0, chain + size * 0.5f, 0);
        var box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, size, 0.05f);
        box.Material = Metal();
        var body = plate.AddComponent<PhysicsBody>();
        body.Mass = 25f;
        body.AngularDrag = 0.4f;
        body.Drag = 0.05f;
        Piece(s, "plate", plate.Transform, Mesh.Box, p["steel"], Vector3.Zero, new Vector3(size, size, 0.05f));
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Piece(s, "bull", plate.Transform, Mesh.Cylinder, p["target paint"], new Vector3(0, 0, -0.027f), new Vector3(size * 0.45f, 0.002f, size * 0.45f), face);
        // The chain is only drawn, as a child of the plate, so it swings along but nothing can hit
        // it. Its centre is halfway between the plate's upper edge and the hook.
        Piece(s, "chain", plate.Transform, Mesh.Cylinder, p["cable"], new Vector3(0, size * 0.5f + chain * 0.5f, 0), new Vector3(0.025f, chain * 0.5f, 0.025f));
        var joint = plate.AddComponent<RagdollJoint>();
        // In the plate's own space this is the hook's position, 1.05 up in the example above. It
        // must match the offset used to place the plate, or the joint would start out stretched.
        joint.Anchor = new Vector3(0, size * 0.5f + chain, 0);
        joint.SwingLimit = 70;
        joint.LowTwistLimit = -30;
        joint.HighTwistLimit = 30;
        joint.ConnectedBody = anchor.GetComponent<PhysicsBody>();
        Clang(plate);
        return plate;
    }

    /// <summary>Metal sounds when something hits it faster than a walk.</summary>
    private static void Clang(SceneObject metal)
    {
        // Adds the audio source itself, so a caller should not add another. Both steel targets end
        // with this call.
        metal.AddComponent<AudioSource>().Spatial = true;
        var clang = metal.AddComponent<metalhit>();
        clang.metalsound = metal.Engine.Service<Sounds>().MetalHit;
        clang.mag = 2f;
    }

    /// <summary>
    /// A lamp hanging on a cable from a kinematic hook: a loose body tagged "light" with its audio
    /// source, the glass sounds of a knock and a warm point light that a shot or a hard hit puts out.
    /// </summary>
    public static (SceneObject Lamp, Light Light) HangingLamp(Scene s, Palette p, string name, Vector3 hook, float cable, float range = 9f)
    {
        var sounds = s.Engine.Service<Sounds>();
        var anchor = s.CreateObject(name + " hook");
        anchor.Transform.Position = hook;
        // Kinematic for the same reason as the gong's hook: it carries the lamp and stays put.
        anchor.AddComponent<PhysicsBody>().IsKinematic = true;
        Piece(s, "ceiling rose", anchor.Transform, Mesh.Cylinder, p["beam"], Vector3.Zero, new Vector3(0.14f, 0.03f, 0.14f));

        var lamp = s.CreateObject(name);
        lamp.Tag = Tags.Light;
        // The lamp's origin is the cable's lower end, with the shade and bulb about it; cable is
        // the distance from there up to the hook.
        lamp.Transform.Position = hook - new Vector3(0, cable, 0);
        var box = lamp.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.28f, 0.5f);
        // The box spans -0.22 to 0.06, so it takes in the bulb, whose lowest point is -0.2 and
        // which sticks out below the shade.
        box.Center = new Vector3(0, -0.08f, 0);
        var body = lamp.AddComponent<PhysicsBody>();
        body.Mass = 3f;
        body.AngularDrag = 0.5f;
        body.Drag = 0.1f;
        Piece(s, "cable", lamp.Transform, Mesh.Cylinder, p["cable"], new Vector3(0, cable * 0.5f, 0), new Vector3(0.015f, cable * 0.5f, 0.015f));
        Piece(s, "shade", lamp.Transform, Mesh.Cylinder, p["lamp shade"], new Vector3(0, -0.02f, 0), new Vector3(0.5f, 0.07f, 0.5f));
        Piece(s, "shade top", lamp.Transform, Mesh.Sphere, p["lamp shade"], new Vector3(0, 0.04f, 0), new Vector3(0.36f, 0.16f, 0.36f));
        var bulb = Piece(s, "bulb", lamp.Transform, Mesh.Sphere, p["bulb"], new Vector3(0, -0.12f, 0), new Vector3(0.16f));
        // The light sits at the lamp's origin, close to the bulb, so the bulb is kept out of the
        // shadows.
        bulb.CastShadows = false;
        var audio = lamp.AddComponent<AudioSource>();
        audio.Spatial = true;
        var crash = lamp.AddComponent<lamp_crash>();
        crash.crashSoft = sounds.GlassSoftCrash;
        crash.crashHard = sounds.GlassHardCrash;

        // On the lamp's own object: a hard hit switches it off there.
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.82f, 0.55f);
        light.Intensity = 1.6f;
        light.Range = range;
        light.Shadows = false;
        // Comes after the bulb has its material and the light exists, because both are recorded
        // there.
        DarkWhenOut(lamp, light, bulb, p);

        var joint = lamp.AddComponent<RagdollJoint>();
        // The hook as seen from the lamp, equal to the offset the lamp was placed with, so the
        // joint starts at rest. If the cable length changes after building, the anchor and the
        // drawn cable must change too.
        joint.Anchor = new Vector3(0, cable, 0);
        joint.SwingLimit = 80;
        joint.LowTwistLimit = -60;
        joint.HighTwistLimit = 60;
        joint.ConnectedBody = anchor.GetComponent<PhysicsBody>();
        return (lamp, light);
    }

    /// <summary>The bulb of a lamp goes dark with its light.</summary>
    public static void DarkWhenOut(SceneObject lamp, Light light, MeshRenderer bulb, Palette p)
    {
        var glow = lamp.AddComponent<LampBulb>();
        glow.lamp = light;
        glow.bulb = bulb;
        // Takes whatever the bulb wears now as its lit look, so call this while the lamp is on and
        // after its material is set.
        glow.lit = bulb.Material;
        // Made at the first lamp and shared by the other lamps of the same palette.
        glow.dark = p.Get("bulb out", () => new Material(new Color(0.25f, 0.24f, 0.22f)) { Smoothness = 0.9f });
    }

    /// <summary>
    /// The robot figure: a boxy chrome robot of one loose body (head, chest, arms and legs as its
    /// colliders) with glowing eyes. Its skin is metal, so it keeps bullet holes.
    /// </summary>
    public static SceneObject Robot(Scene s, Palette p, string name, Vector3 foot, float yaw)
    {
        var sounds = s.Engine.Service<Sounds>();
        var robot = s.CreateObject(name);
        // The origin is on the ground between the feet, and the heights below are counted from it.
        // At yaw 0 the face looks along +z.
        robot.Transform.Position = foot;
        robot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // The only body of the figure. Parts are children with colliders but no bodies of their
        // own, so the robot tips and slides as one stiff piece.
        var body = robot.AddComponent<PhysicsBody>();
        body.Mass = 60f;
        body.AngularDrag = 0.2f;
        var metal = Metal();
        // Adds one solid part: a child at the given centre with a box collider, and the mesh on a
        // further child. The parts share one metal surface instance.
        void Part(string part, Vector3 center, Vector3 size, Material m)
        {
            var obj = s.CreateObject(part, robot.Transform);
            obj.Transform.LocalPosition = center;
            var c = obj.AddComponent<BoxCollider>();
            c.Size = size;
            c.Material = metal;
            Piece(s, part + " mesh", obj.Transform, Mesh.Box, m, Vector3.Zero, size);
        }
        // The parts stack without overlap: legs 0 to 0.84, chest 0.84 to 1.56, head 1.62 to 1.94.
        // Changing one height means moving those above it.
        Part("leg l", new Vector3(-0.16f, 0.42f, 0), new Vector3(0.18f, 0.84f, 0.22f), p["robot"]);
        Part("leg r", new Vector3(0.16f, 0.42f, 0), new Vector3(0.18f, 0.84f, 0.22f), p["robot"]);
        Part("chest", new Vector3(0, 1.2f, 0), new Vector3(0.62f, 0.72f, 0.36f), p["robot"]);
        Part("arm l", new Vector3(-0.42f, 1.14f, 0), new Vector3(0.14f, 0.74f, 0.16f), p["robot"]);
        Part("arm r", new Vector3(0.42f, 1.14f, 0), new Vector3(0.14f, 0.74f, 0.16f), p["robot"]);
        Part("head", new Vector3(0, 1.78f, 0), new Vector3(0.36f, 0.32f, 0.32f), p["robot"]);
        var t = robot.Transform;
        // From here on the pieces are drawn only, so they neither stop shots nor change how the
        // robot stands. The waist hides the seam at 0.84, and the neck fills the gap between chest
        // and head.
        Piece(s, "waist", t, Mesh.Cylinder, p["robot joint"], new Vector3(0, 0.86f, 0), new Vector3(0.46f, 0.04f, 0.3f));
        Piece(s, "neck", t, Mesh.Cylinder, p["robot joint"], new Vector3(0, 1.6f, 0), new Vector3(0.16f, 0.04f, 0.16f));
        Piece(s, "eye l", t, Mesh.Sphere, p["robot eye"], new Vector3(-0.08f, 1.8f, 0.16f), new Vector3(0.07f, 0.05f, 0.03f));
        Piece(s, "eye r", t, Mesh.Sphere, p["robot eye"], new Vector3(0.08f, 1.8f, 0.16f), new Vector3(0.07f, 0.05f, 0.03f));
        Piece(s, "mouth", t, Mesh.Box, p["robot joint"], new Vector3(0, 1.7f, 0.162f), new Vector3(0.18f, 0.03f, 0.01f));
        Piece(s, "antenna", t, Mesh.Cylinder, p["robot joint"], new Vector3(0, 2.02f, 0), new Vector3(0.02f, 0.08f, 0.02f));
        Piece(s, "antenna tip", t, Mesh.Sphere, p["target paint"], new Vector3(0, 2.11f, 0), new Vector3(0.05f));
        // The chest's front is at z = 0.18; the panel reaches 0.187 and the lights lie further
        // out, so they show in front of it.
        Piece(s, "chest panel", t, Mesh.Box, p["robot joint"], new Vector3(0, 1.25f, 0.182f), new Vector3(0.34f, 0.26f, 0.01f));
        Piece(s, "chest light", t, Mesh.Sphere, p["robot eye"], new Vector3(0.1f, 1.3f, 0.19f), new Vector3(0.05f, 0.05f, 0.02f));
        Piece(s, "chest light 2", t, Mesh.Sphere, p["target paint"], new Vector3(-0.1f, 1.3f, 0.19f), new Vector3(0.05f, 0.05f, 0.02f));
        foreach (var x in new[] { -0.16f, 0.16f })
        {
            Piece(s, "foot", t, Mesh.Box, p["robot joint"], new Vector3(x, 0.04f, 0.05f), new Vector3(0.2f, 0.08f, 0.32f));
        }
        var audio = robot.AddComponent<AudioSource>();
        audio.Spatial = true;
        robot.AddComponent<robotkylesound>().robotsound = sounds.RobotVoice;
        return robot;
    }

    /// <summary>
    /// A breakable block tagged "blocky": a static cube with its breaking sound, its burst and,
    /// as hidden children, a 2×2×2 heap of fragments that drop out when it breaks.
    /// </summary>
    public static SceneObject Block(Scene s, Material m, string name, Vector3 at, float size)
    {
        var sounds = s.Engine.Service<Sounds>();
        var block = s.CreateObject(name);
        block.Tag = Tags.Blocky;
        block.Transform.Position = at + new Vector3(0, size * 0.5f, 0);
        // The block's own mesh is drawn at its object's scale, so the block is a unit cube scaled
        // up; its fragments inherit the scale.
        block.Transform.LocalScale = new Vector3(size);
        // Unit size, because the object's scale already brings the collider to the block's size;
        // passing size here would apply it twice.
        block.AddComponent<BoxCollider>().Size = Vector3.One;
        var mesh = block.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Box;
        mesh.Material = m;
        var audio = block.AddComponent<AudioSource>();
        audio.Clip = sounds.BreakingBlock;
        audio.Spatial = true;
        var burst = block.AddComponent<ParticleBurst>();
        // Held back at the start, since the burst belongs to the moment of breaking.
        burst.PlayOnStart = false;
        burst.Count = 40;
        burst.Duration = 0;
        burst.Shape = BurstShape.Sphere;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 4f;
        burst.MinLifetime = 0.3f;
        burst.MaxLifetime = 0.8f;
        burst.MinSize = 0.03f;
        burst.MaxSize = 0.08f;
        burst.Gravity = 1f;
        burst.Look = ParticleLook.Shard;
        // The shards take the block's own colour and fade out by going to the same colour with no
        // alpha.
        burst.StartColor = m.Color;
        burst.EndColor = m.Color.WithAlpha(0);

        // Offsets and edge are fractions of the block, because the fragments inherit its scale.
        // Each has a cell of 0.5 and fills 0.45 of it; in a block of size 0.4 a fragment is 0.18
        // across, with its centre 0.1 from the middle on each axis.
        const float half = 0.25f;
        const float piece = 0.45f;
        var i = 0;
        foreach (var x in new[] { -half, half })
        {
            foreach (var y in new[] { -half, half })
            {
                foreach (var z in new[] { -half, half })
                {
                    // The counter is raised before use, so names run from 1 to 8 and even the
                    // first fragment gets a tilt.
                    var frag = s.CreateObject("fragment " + ++i, block.Transform);
                    frag.Transform.LocalPosition = new Vector3(x, y, z);
                    // Angles are in radians and grow with the counter, so the heap looks irregular
                    // but is the same for each block: fragment 1 has a yaw of 0.4, fragment 8 one
                    // of 3.2.
                    frag.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.25f, 0);
                    var c = frag.AddComponent<BoxCollider>();
                    c.Size = new Vector3(piece);
                    var b = frag.AddComponent<PhysicsBody>();
                    // A fixed mass per fragment, whatever the size of the block.
                    b.Mass = 0.5f;
                    Piece(s, "fragment mesh", frag.Transform, Mesh.Box, m, Vector3.Zero, new Vector3(piece));
                    // Switched off once it is complete, so that its body and collider take no part
                    // while the block is whole. Whatever breaks the block has to switch the
                    // fragments on.
                    frag.SetActive(false);
                }
            }
        }
        return block;
    }
}
