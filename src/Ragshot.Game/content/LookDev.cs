/*
 * Assembles a small demo scene that puts the renderer's features side by side: lit and shadowed
 * meshes, glass, a mesh made at run time, point lights, decals, particles and canvas text. Build
 * is the entry point; it sets the scene's render settings and camera, then runs the private
 * builders in turn. The builders return nothing and never look each other's objects up, so what
 * ties them together is matching coordinates, such as the shards that burst just above a crate.
 * Meshes go through Shape, which hands back the renderer for further changes.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A lit room with one of everything the renderer draws, for checking the look.</summary>
public static class LookDev
{
    public const string SceneName = "lookdev";

    public static void Build(Scene scene)
    {
        var look = scene.System<RenderSettings>();
        look.SkyColor = new Color(0.33f, 0.52f, 0.8f);
        look.HorizonColor = new Color(0.78f, 0.84f, 0.9f);
        look.GroundColor = new Color(0.35f, 0.33f, 0.3f);
        look.AmbientSkyColor = new Color(0.36f, 0.4f, 0.48f);
        look.AmbientGroundColor = new Color(0.2f, 0.17f, 0.14f);
        // The vector is the way the light travels, so Y is negative. It is already about unit
        // length (0.2025 + 0.64 + 0.16 = 1.0025); keep it near 1 when turning the sun.
        look.SunDirection = new Vector3(0.45f, -0.8f, 0.4f);
        look.SunColor = new Color(1f, 0.93f, 0.82f);
        look.SunIntensity = 1.1f;
        look.FogEnabled = true;
        // Fog takes the horizon's colour so far surfaces fade into the sky behind them. This must
        // stay after HorizonColor is set, or it would copy the earlier value.
        look.FogColor = look.HorizonColor;
        // The back wall's face is about 13 units ahead of the camera (z from -6.2 to 7), nearer
        // than the 18 where fog begins, so the room itself stays clear.
        look.FogStart = 18f;
        look.FogEnd = 80f;
        look.ShadowDistance = 24f;

        var cam = scene.CreateObject("Main Camera", new Vector3(0.4f, 2.1f, -6.2f));
        cam.Tag = Camera.MainCameraTag;
        // Aiming depends on where the camera stands, so the position is given at creation, before
        // this call.
        cam.Transform.LookAt(new Vector3(0.2f, 0.9f, 2.4f));
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.AddComponent<CrosshairOverlay>();

        BuildRoom(scene);
        BuildProps(scene);
        BuildLamps(scene);
        BuildMetalPlate(scene);
        BuildUi(scene);
    }

    /// <summary>
    /// Position, scale and angles are local: with a parent they are relative to it, without one
    /// they are world values. Leaving out the angles keeps the rotation the object was created
    /// with.
    /// </summary>
    private static MeshRenderer Shape(Scene scene, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }

    private static void BuildRoom(Scene scene)
    {
        var floor = new Material(new Color(0.58f, 0.5f, 0.42f))
        {
            Pattern = SurfacePattern.Tiles,
            PatternColor = new Color(0.38f, 0.32f, 0.27f),
            PatternScale = 1f,
            Smoothness = 0.35f,
        };
        // Everything else stands at or above y = 0, so a shadow cast by the floor would have
        // nothing to land on.
        Shape(scene, "Floor", Mesh.Plane, Vector3.Zero, new Vector3(1.6f, 1, 1.6f), floor).CastShadows = false;
        var wall = new Material(new Color(0.86f, 0.84f, 0.8f)) { Smoothness = 0.1f };
        var trim = new Material(new Color(0.3f, 0.34f, 0.4f)) { Smoothness = 0.3f };
        // Centre 7.15 with depth 0.3 puts the inner face at z = 7. The width of 16.6 is the
        // 16-unit room plus a 0.3 wall on each side, which closes the corners.
        Shape(scene, "Back wall", Mesh.Box, new Vector3(0, 2.5f, 7.15f), new Vector3(16.6f, 5, 0.3f), wall);
        Shape(scene, "Left wall", Mesh.Box, new Vector3(-8.15f, 2.5f, 0), new Vector3(0.3f, 5, 16), wall);
        // Half the height of the other walls and only from z = -4 to 8, so sky shows over it and
        // past its near end.
        Shape(scene, "Right wall", Mesh.Box, new Vector3(8.15f, 1.25f, 2), new Vector3(0.3f, 2.5f, 12), wall);
        // Spans z from 6.95 to 7.01: it sinks 0.01 into the wall, so no two faces share a plane
        // and flicker, and stands out by 0.05.
        Shape(scene, "Skirting back", Mesh.Box, new Vector3(0, 0.12f, 6.98f), new Vector3(16, 0.24f, 0.06f), trim);
        Shape(scene, "Skirting left", Mesh.Box, new Vector3(-7.98f, 0.12f, 0), new Vector3(0.06f, 0.24f, 16), trim);
        // A window in the back wall: a sky-coloured pane that glows a little.
        var pane = new Material(new Color(0.55f, 0.7f, 0.9f)) { Emission = new Color(0.25f, 0.32f, 0.42f), Smoothness = 0.9f };
        // No hole is cut in the wall; the pane lies on its face, from z = 6.96 to 7.
        Shape(scene, "Window", Mesh.Box, new Vector3(2.5f, 2.8f, 6.98f), new Vector3(3.2f, 1.6f, 0.04f), pane).CastShadows = false;
        // Only the sill is built: its top, 1.95 + 0.05 = 2.0, meets the pane's lower edge at 2.8 -
        // 0.8 = 2.0.
        Shape(scene, "Window frame", Mesh.Box, new Vector3(2.5f, 1.95f, 6.95f), new Vector3(3.4f, 0.1f, 0.12f), trim);
    }

    private static void BuildProps(Scene scene)
    {
        var crate = new Material(new Color(0.66f, 0.47f, 0.28f)) { Smoothness = 0.15f };
        var crateDark = new Material(new Color(0.52f, 0.36f, 0.21f)) { Smoothness = 0.15f };
        // Boxes are placed by their centre, so half the height as Y rests them on the floor. The
        // one on top follows the same sum: 1.0 for this crate plus 0.35 for half of its own 0.7.
        Shape(scene, "Crate", Mesh.Box, new Vector3(-3.2f, 0.5f, 2.2f), Vector3.One, crate, new Vector3(0, 12, 0));
        Shape(scene, "Crate top", Mesh.Box, new Vector3(-3.1f, 1.35f, 2.15f), new Vector3(0.7f, 0.7f, 0.7f), crateDark, new Vector3(0, -20, 0));
        Shape(scene, "Crate low", Mesh.Box, new Vector3(-1.9f, 0.3f, 3.1f), new Vector3(0.6f, 0.6f, 0.6f), crate, new Vector3(0, 35, 0));
        // Red on +x: it must show on the right of a camera looking along +z.
        Shape(scene, "Red box", Mesh.Box, new Vector3(3f, 0.45f, 1.2f), new Vector3(0.9f, 0.9f, 0.9f),
            new Material(new Color(0.78f, 0.12f, 0.1f)) { Smoothness = 0.45f }, new Vector3(0, -18, 0));
        // The alpha of 0.35 makes this the see-through mesh of the set. Its underside is at 0.95
        // and the red box ends at 0.9, so the two faces never coincide.
        Shape(scene, "Glass", Mesh.Box, new Vector3(3f, 1.25f, 1.2f), new Vector3(0.6f),
            new Material(new Color(0.7f, 0.9f, 1f, 0.35f)) { Smoothness = 0.95f }, new Vector3(0, 30, 0)).CastShadows = false;
        Shape(scene, "Sphere", Mesh.Sphere, new Vector3(0.3f, 0.6f, 1.8f), new Vector3(1.2f),
            new Material(new Color(0.18f, 0.36f, 0.78f)) { Smoothness = 0.85f });
        Shape(scene, "Capsule standing", Mesh.Capsule, new Vector3(1.6f, 0.9f, 3.6f), new Vector3(0.6f, 0.9f, 0.6f),
            new Material(new Color(0.95f, 0.6f, 0.15f)) { Smoothness = 0.5f });
        // The 90 degrees about Z lay the long axis level, so the resting height is half the 0.6
        // thickness and not the Y scale, as it is for the standing capsule.
        Shape(scene, "Capsule lying", Mesh.Capsule, new Vector3(-0.9f, 0.3f, 0.4f), new Vector3(0.6f, 0.7f, 0.6f),
            new Material(new Color(0.3f, 0.68f, 0.35f)) { Smoothness = 0.4f }, new Vector3(0, 30, 90));
        Shape(scene, "Cylinder", Mesh.Cylinder, new Vector3(-4.9f, 0.45f, 0.8f), new Vector3(0.7f, 0.45f, 0.7f),
            new Material(new Color(0.45f, 0.5f, 0.55f)) { Smoothness = 0.6f, Metallic = 0.7f });
        // The negative X scale mirrors the mesh and so reverses its winding, which shows whether
        // the renderer still draws the right side of mirrored objects. Y is 0 because the prism's
        // own base lies at 0.
        Shape(scene, "Prism", PrismMesh(), new Vector3(4.8f, 0f, 2.6f), new Vector3(-1.2f, 1.2f, 1.2f),
            new Material(new Color(0.62f, 0.3f, 0.62f)) { Smoothness = 0.3f }, new Vector3(0, 25, 0));
    }

    /// <summary>A triangular prism built in code (the renderer draws meshes made at run time too).</summary>
    private static Mesh PrismMesh()
    {
        // The outline a, b, c is the near end at z = -0.4 and adding back gives the far end at
        // 0.4. Two ends and three two-triangle sides make 8 triangles, or 24 vertices.
        var mesh = new Mesh("prism");
        Vector3 a = new(-0.5f, 0, -0.4f), b = new(0.5f, 0, -0.4f), c = new(0, 0.9f, -0.4f);
        var back = new Vector3(0, 0, 0.8f);
        var v = new List<Vector3>();
        var t = new List<int>();
        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            // The start index is read before the three adds: the second triangle gets 3, 4, 5.
            // Corners are repeated for each triangle and not shared, so neighbouring faces can
            // keep separate normals and hard edges.
            var i = v.Count;
            v.Add(p);
            v.Add(q);
            v.Add(r);
            t.AddRange([i, i + 1, i + 2]);
        }
        // Splits along the diagonal from p to r, so the corners must be given in order around the
        // edge.
        void Quad(Vector3 p, Vector3 q, Vector3 r, Vector3 s)
        {
            Tri(p, q, r);
            Tri(p, r, s);
        }
        // Corner order decides which side is the front. In each call below, the cross product of
        // (q - p) and (r - p) points out of the prism; swapping two corners would turn that face
        // inwards.
        Tri(a, c, b);
        Tri(a + back, b + back, c + back);
        Quad(a, b, b + back, a + back);
        Quad(b, c, c + back, b + back);
        Quad(c, a, a + back, c + back);
        mesh.SetTriangles(v, t);
        return mesh;
    }

    private static void BuildLamps(Scene scene)
    {
        var pole = new Material(new Color(0.15f, 0.15f, 0.17f)) { Smoothness = 0.6f, Metallic = 0.8f };
        // The lamp's root stands on the floor and its parts are children with local heights, so
        // moving this one object moves the base, pole, bulb and light together.
        var lamp = scene.CreateObject("Lamp", new Vector3(-5.6f, 0, 4.6f));
        lamp.Tag = "light";
        Shape(scene, "Lamp base", Mesh.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.6f, 0.04f, 0.6f), pole, parent: lamp.Transform);
        Shape(scene, "Lamp pole", Mesh.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.08f, 1.3f, 0.08f), pole, parent: lamp.Transform);
        var bulb = Shape(scene, "Lamp bulb", Mesh.Sphere, new Vector3(0, 2.7f, 0), new Vector3(0.42f),
            new Material(new Color(1f, 0.9f, 0.7f)) { Emission = new Color(1f, 0.75f, 0.4f) }, parent: lamp.Transform);
        // The light sits at the bulb's centre, so a bulb that cast shadows would enclose its own
        // light.
        bulb.CastShadows = false;
        var light = bulb.Object.AddComponent<Light>();
        light.Color = new Color(1f, 0.72f, 0.4f);
        light.Intensity = 2.2f;
        light.Range = 7f;

        // A cold light low by the metal plate, reaching only a few units.
        var cold = scene.CreateObject("Cold light", new Vector3(4.2f, 0.6f, 3.4f));
        var l2 = cold.AddComponent<Light>();
        l2.Color = new Color(0.45f, 0.7f, 1f);
        l2.Intensity = 1.6f;
        // The plate's centre is about 1.6 units away, well within this range.
        l2.Range = 3.5f;
        l2.Halo = false;

        // Dust motes drifting up through the lamp's light (the legacy emitter).
        var dust = scene.CreateObject("Dust", new Vector3(-5.2f, 1.6f, 4.2f));
        var e = dust.AddComponent<ParticleEmitter>();
        e.Look = ParticleLook.Glow;
        // Equal limits give a steady rate, while energy and size below vary between theirs.
        e.MinEmission = e.MaxEmission = 14;
        e.MinEnergy = 1.5f;
        e.MaxEnergy = 3f;
        e.MinSize = 0.04f;
        e.MaxSize = 0.09f;
        e.Ellipsoid = new Vector3(0.9f, 0.8f, 0.9f);
        e.WorldVelocity = new Vector3(0, 0.15f, 0);
        e.RandomVelocity = new Vector3(0.1f, 0.05f, 0.1f);
        e.StartColor = new Color(1f, 0.85f, 0.6f, 0.7f);
        // Alpha falls from 0.7 to 0, so motes fade out instead of vanishing at once.
        e.EndColor = new Color(1f, 0.7f, 0.4f, 0f);
    }

    private static void BuildMetalPlate(Scene scene)
    {
        var stand = new Material(new Color(0.2f, 0.2f, 0.22f)) { Smoothness = 0.5f, Metallic = 0.6f };
        Shape(scene, "Plate stand", Mesh.Box, new Vector3(3.9f, 0.6f, 4.6f), new Vector3(0.1f, 1.2f, 0.1f), stand);
        Shape(scene, "Plate stand 2", Mesh.Box, new Vector3(5.5f, 0.6f, 4.6f), new Vector3(0.1f, 1.2f, 0.1f), stand);
        var plate = Shape(scene, "Metal plate", Mesh.Box, new Vector3(4.7f, 1.6f, 4.55f), new Vector3(2.0f, 1.3f, 0.06f),
            new Material(new Color(0.55f, 0.57f, 0.6f)) { Smoothness = 0.8f, Metallic = 1f, Pattern = SurfacePattern.Tiles, PatternColor = new Color(0.4f, 0.42f, 0.45f), PatternScale = 0.65f }, new Vector3(0, -8, 0));
        // Bullet holes on the plate's face towards the camera, as children so they move with it.
        var face = plate.Transform;
        // Turns local up (+Y) to -Z, the side of the plate the camera sees. The decals and the
        // spark cone both use it to point out of the metal.
        var normalUpToFront = MathUtil.FromEuler(-90, 0, 0);
        Vector2[] holes = [new(-0.25f, 0.12f), new(0.08f, -0.18f), new(0.3f, 0.22f)];
        foreach (var h in holes)
        {
            var hole = scene.CreateObject("Bullet hole", face);
            // These are fractions of the plate, which is a scaled unit box: Z of -0.5 is its front
            // face, and X of -0.25 on a 2.0-wide plate is half a unit left of centre.
            hole.Transform.LocalPosition = new Vector3(h.X, h.Y, -0.5f);
            hole.Transform.LocalRotation = normalUpToFront;
            var d = hole.AddComponent<Decal>();
            d.Size = 0.16f;
            d.Shape = DecalShape.BulletHole;
        }
        var sparks = scene.CreateObject("Sparks");
        // The same point as the second hole, turned into world space once. The sparks are not a
        // child of the plate, which spares them its flattened scale, but a change to that hole or
        // to the plate after this must be repeated here.
        sparks.Transform.Position = face.TransformPoint(new Vector3(0.08f, -0.18f, -0.5f));
        sparks.Transform.Rotation = face.Rotation * normalUpToFront;
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Shape = BurstShape.Cone;
        burst.ConeAngle = 55;
        burst.MinSpeed = 2.5f;
        burst.MaxSpeed = 6f;
        burst.MinLifetime = 0.3f;
        burst.MaxLifetime = 0.8f;
        burst.MinSize = 0.025f;
        burst.MaxSize = 0.05f;
        burst.StartColor = new Color(1f, 0.9f, 0.55f);
        burst.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        sparks.AddComponent<LookDevRepeat>().Burst = burst;
        sparks.GetComponent<LookDevRepeat>()!.Every = 0.5f;

        // Sits 0.1 above the top of "Crate low" (0.3 + 0.3 = 0.6) and shares its X and Z; move the
        // two together.
        var shards = scene.CreateObject("Shards", new Vector3(-1.9f, 0.7f, 3.1f));
        var sb = shards.AddComponent<ParticleBurst>();
        sb.Look = ParticleLook.Shard;
        sb.Count = 14;
        sb.Shape = BurstShape.Hemisphere;
        sb.MinSpeed = 1.5f;
        sb.MaxSpeed = 3.5f;
        sb.MinLifetime = 0.8f;
        sb.MaxLifetime = 1.4f;
        sb.MinSize = 0.06f;
        sb.MaxSize = 0.12f;
        sb.StartColor = new Color(0.6f, 0.42f, 0.25f);
        sb.EndColor = new Color(0.5f, 0.35f, 0.2f);
        shards.AddComponent<LookDevRepeat>().Burst = sb;
    }

    private static void BuildUi(Scene scene)
    {
        var canvas = Canvas.Create(scene, "Canvas", 1280, 720);
        // Anchor (0, 1) is the top left corner and Y grows upwards, so the negative offset moves
        // the panel down into view. The texts inside are placed from the panel's own top left in
        // the same way.
        var panel = UiBuild.Image(canvas.Transform, "Panel", new Vector2(0, 1), new Vector2(24, -24), new Vector2(470, 196), new Color(0.06f, 0.07f, 0.09f, 0.72f), 12);
        UiBuild.Text(panel.Transform, "Title", "Ragshot look-dev", 26, new Vector2(0, 1), new Vector2(18, -12), new Vector2(440, 34), TextAnchor.MiddleLeft);
        // This and the next two lines show whether the fonts cover each script. None is passed
        // through Localized, so the samples stay the same in whatever language is chosen.
        UiBuild.Text(panel.Transform, "Latin", "Latin: The quick brown fox jumps over the lazy dog", 17, new Vector2(0, 1), new Vector2(18, -56), new Vector2(440, 26),
            TextAnchor.MiddleLeft, new Color(0.9f, 0.92f, 0.95f));
        UiBuild.Text(panel.Transform, "Cyrillic", "Кириллица: Съешь же ещё этих мягких булок", 17, new Vector2(0, 1), new Vector2(18, -88), new Vector2(440, 26),
            TextAnchor.MiddleLeft, new Color(0.9f, 0.92f, 0.95f));
        UiBuild.Text(panel.Transform, "CJK", "中文：你好，世界 · 日本語：こんにちは · 한국어", 17, new Vector2(0, 1), new Vector2(18, -120), new Vector2(440, 26),
            TextAnchor.MiddleLeft, new Color(0.9f, 0.92f, 0.95f));
        UiBuild.Text(panel.Transform, "Hint", "F3 frame times · F11 full screen · F12 screenshot", 14, new Vector2(0, 1), new Vector2(18, -156), new Vector2(440, 24),
            TextAnchor.MiddleLeft, new Color(0.65f, 0.7f, 0.75f));
        // Gets no click action; it is here to be looked at.
        UiBuild.Button(canvas.Transform, "Fire button", "FIRE", new Vector2(1, 0), new Vector2(-36, 36), new Vector2(150, 150),
            color: new Color(0.78f, 0.16f, 0.12f, 0.8f), fontSize: 30);
        scene.CreateObject("GUI").AddComponent<LookDevGui>();
    }
}
