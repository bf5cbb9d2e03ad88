using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The soldier, the first of the characters: helmet with goggles, camouflage fatigues, a plate
/// vest with pouches, a backpack, gloves and boots, on the standard eleven-bone body.
/// <see cref="Uniform"/> picks the colours, so the same soldier serves as the range's toy and as
/// the enemy target.
/// </summary>
public static class Soldier
{
    public sealed record Uniform(
        Color Cloth, Color CamoDark, Color CamoLight, Color Vest, Color Helmet, Color Boots, Color Gloves, Color Skin, Color? Armband = null);

    /// <summary>Woodland green: the range's own soldier.</summary>
    public static readonly Uniform Woodland = new(
        Cloth: new Color(0.34f, 0.38f, 0.22f), CamoDark: new Color(0.2f, 0.24f, 0.14f), CamoLight: new Color(0.45f, 0.38f, 0.24f),
        Vest: new Color(0.27f, 0.29f, 0.19f), Helmet: new Color(0.3f, 0.34f, 0.2f), Boots: new Color(0.11f, 0.09f, 0.07f),
        Gloves: new Color(0.14f, 0.12f, 0.1f), Skin: new Color(0.86f, 0.66f, 0.52f));

    /// <summary>Desert tan with red armbands: the enemy soldier the range drops as a target.</summary>
    public static readonly Uniform Desert = new(
        Cloth: new Color(0.66f, 0.56f, 0.4f), CamoDark: new Color(0.5f, 0.4f, 0.27f), CamoLight: new Color(0.78f, 0.7f, 0.54f),
        Vest: new Color(0.45f, 0.38f, 0.27f), Helmet: new Color(0.56f, 0.48f, 0.34f), Boots: new Color(0.3f, 0.22f, 0.14f),
        Gloves: new Color(0.2f, 0.16f, 0.12f), Skin: new Color(0.62f, 0.45f, 0.33f), Armband: new Color(0.75f, 0.1f, 0.08f));

    /// <summary>Arms hang at the sides (the standard body holds them out).</summary>
    private static void ArmsDown(List<RagdollBone> bones)
    {
        foreach (var b in bones)
        {
            if (b.Name == "upperarm.l") b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 168f * MathUtil.Deg2Rad);
            if (b.Name == "upperarm.r") b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -168f * MathUtil.Deg2Rad);
            if (b.Name.StartsWith("forearm", StringComparison.Ordinal)) b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathUtil.Deg2Rad);
        }
        HelmetHead(bones);
    }

    /// <summary>The helmet sits a little above the skull; a slightly larger head catches shots at it.</summary>
    private static void HelmetHead(List<RagdollBone> bones)
    {
        var head = bones.Find(b => b.Name == "head")!;
        head.Size = new Vector3(0.135f, 0, 0);
        head.Center = new Vector3(0, 0.13f, 0);
    }

    /// <summary>Sitting on the floor with the legs out in front, arms down.</summary>
    private static void Sitting(List<RagdollBone> bones)
    {
        ArmsDown(bones);
        // Thighs point forward with their fronts up (and their x mirrored, as when standing).
        var forward = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 1)), MathF.PI);
        foreach (var b in bones)
        {
            if (b.Name.StartsWith("thigh", StringComparison.Ordinal)) b.LocalRotation = forward;
        }
    }

    public static CharacterDesign Standing(Uniform u, string name = "soldier") =>
        new() { Name = name, Reshape = ArmsDown, Dress = d => Dress(d, u) };

    public static CharacterDesign Seated(Uniform u, string name = "soldier") =>
        new() { Name = name, Reshape = Sitting, Dress = d => Dress(d, u) };

    /// <summary>The soldier in one of the common poses.</summary>
    public static CharacterDesign Posed(Uniform u, CharacterPose pose, string name = "soldier") =>
        new() { Name = name, Reshape = HelmetHead, Pose = pose, Dress = d => Dress(d, u) };

    internal static void Dress(CharacterDresser d, Uniform u)
    {
        var cloth = d.Paint(u.Cloth, 0.08f);
        var camoDark = d.Paint(u.CamoDark, 0.08f);
        var camoLight = d.Paint(u.CamoLight, 0.08f);
        var vest = d.Paint(u.Vest, 0.1f);
        var helmet = d.Paint(u.Helmet, 0.3f);
        var boots = d.Paint(u.Boots, 0.35f);
        var gloves = d.Paint(u.Gloves, 0.2f);
        var skin = d.Paint(u.Skin, 0.25f);
        var black = d.Paint(new Color(0.05f, 0.05f, 0.05f), 0.5f);
        var lens = d.Paint(new Color(0.15f, 0.22f, 0.26f), 0.9f, 0.3f);
        var strap = d.Paint(new Color(0.12f, 0.12f, 0.1f), 0.2f);

        // Hips: trousers, belt with buckle.
        d.Cover("pelvis", cloth, 0.01f);
        d.Box("pelvis", "belt", strap, new Vector3(0, 0.08f, 0), new Vector3(0.345f, 0.05f, 0.225f));
        d.Box("pelvis", "buckle", d.Paint(new Color(0.5f, 0.46f, 0.3f), 0.7f, 0.8f), new Vector3(0, 0.08f, 0.115f), new Vector3(0.05f, 0.035f, 0.01f));
        d.Box("pelvis", "camo hip", camoDark, new Vector3(-0.09f, -0.02f, 0.102f), new Vector3(0.08f, 0.06f, 0.01f));

        // Torso: shirt, vest, pouches, backpack, collar and neck.
        d.Cover("spine", cloth);
        d.Box("spine", "vest", vest, new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.3f, 0.24f));
        for (var i = -1; i <= 1; i++)
        {
            d.Box("spine", "pouch " + (i + 2), camoDark, new Vector3(i * 0.1f, 0.12f, 0.13f), new Vector3(0.08f, 0.1f, 0.04f));
        }
        d.Box("spine", "chest pouch", camoDark, new Vector3(0.08f, 0.28f, 0.125f), new Vector3(0.1f, 0.06f, 0.03f));
        d.Box("spine", "backpack", camoDark, new Vector3(0, 0.22f, -0.17f), new Vector3(0.28f, 0.32f, 0.12f));
        d.Box("spine", "bedroll", camoLight, new Vector3(0, 0.4f, -0.17f), new Vector3(0.3f, 0.07f, 0.1f));
        d.Box("spine", "camo back", camoLight, new Vector3(-0.07f, 0.14f, -0.235f), new Vector3(0.1f, 0.08f, 0.01f));
        d.Box("spine", "strap l", strap, new Vector3(-0.1f, 0.3f, 0.12f), new Vector3(0.04f, 0.2f, 0.01f));
        d.Box("spine", "strap r", strap, new Vector3(0.1f, 0.3f, 0.12f), new Vector3(0.04f, 0.2f, 0.01f));
        d.Cylinder("spine", "collar", cloth, new Vector3(0, 0.405f, 0), 0.14f, 0.03f);
        d.Cylinder("spine", "neck", skin, new Vector3(0, 0.43f, 0), 0.09f, 0.06f);

        // Head: face, eyes, nose, helmet with rim, cover band and goggles, chin strap.
        var head = d.BoneOf("head");
        var c = head.Center;
        var r = head.Size.X;
        d.Ball("head", "face", skin, c + new Vector3(0, -0.005f, 0), new Vector3(r * 1.75f, r * 2f, r * 1.85f));
        d.Ball("head", "eye l", black, c + new Vector3(-0.04f, 0.0f, r * 0.86f), new Vector3(0.026f));
        d.Ball("head", "eye r", black, c + new Vector3(0.04f, 0.0f, r * 0.86f), new Vector3(0.026f));
        d.Box("head", "nose", skin, c + new Vector3(0, -0.03f, r * 0.92f), new Vector3(0.03f, 0.05f, 0.035f));
        d.Box("head", "mouth", d.Paint(u.Skin * 0.6f), c + new Vector3(0, -0.075f, r * 0.8f), new Vector3(0.05f, 0.01f, 0.02f));
        d.Ball("head", "helmet", helmet, c + new Vector3(0, 0.045f, -0.005f), new Vector3(r * 2.3f, r * 1.75f, r * 2.4f));
        d.Cylinder("head", "helmet rim", helmet, c + new Vector3(0, 0.02f, -0.005f), r * 2.45f, 0.025f);
        d.Cylinder("head", "helmet band", camoDark, c + new Vector3(0, 0.05f, -0.005f), r * 2.34f, 0.03f);
        d.Box("head", "goggle strap", strap, c + new Vector3(0, 0.085f, r * 0.95f), new Vector3(0.16f, 0.025f, 0.03f));
        d.Cylinder("head", "goggle l", lens, c + new Vector3(-0.04f, 0.09f, r * 1.05f), 0.05f, 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        d.Cylinder("head", "goggle r", lens, c + new Vector3(0.04f, 0.09f, r * 1.05f), 0.05f, 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        d.Box("head", "chin strap l", strap, c + new Vector3(-r * 0.85f, -0.04f, 0.02f), new Vector3(0.01f, 0.1f, 0.015f));
        d.Box("head", "chin strap r", strap, c + new Vector3(r * 0.85f, -0.04f, 0.02f), new Vector3(0.01f, 0.1f, 0.015f));

        // Arms: sleeves, a camouflage patch, gloves.
        foreach (var side in new[] { "l", "r" })
        {
            d.Cover("upperarm." + side, cloth, 0.012f);
            d.Box("upperarm." + side, "patch", camoDark, new Vector3(0, 0.12f, 0.055f), new Vector3(0.05f, 0.08f, 0.01f));
            d.Cylinder("upperarm." + side, "shoulder", vest, new Vector3(0, 0.04f, 0), 0.13f, 0.08f);
            if (u.Armband is { } band) d.Cylinder("upperarm." + side, "armband", d.Paint(band, 0.2f), new Vector3(0, 0.2f, 0), 0.13f, 0.05f);
            d.Cover("forearm." + side, cloth, 0.008f);
            d.Cylinder("forearm." + side, "cuff", camoDark, new Vector3(0, d.Length("forearm." + side) - 0.03f, 0), 0.105f, 0.04f);
            d.Ball("forearm." + side, "glove", gloves, new Vector3(0, d.Length("forearm." + side) + 0.04f, 0.0f), new Vector3(0.085f, 0.11f, 0.06f));

            // Legs: trousers with a knee pad and a side pocket, boots with soles.
            d.Cover("thigh." + side, cloth, 0.012f);
            var sx = side == "l" ? 1f : -1f; // the thigh is turned over, so its x is mirrored
            d.Box("thigh." + side, "pocket", camoDark, new Vector3(sx * 0.075f, 0.2f, 0.0f), new Vector3(0.02f, 0.11f, 0.09f));
            d.Box("thigh." + side, "camo thigh", camoLight, new Vector3(0, 0.14f, 0.078f), new Vector3(0.07f, 0.09f, 0.01f));
            d.Cover("shin." + side, cloth, 0.01f);
            d.Box("shin." + side, "knee pad", camoDark, new Vector3(0, 0.03f, 0.06f), new Vector3(0.1f, 0.1f, 0.03f));
            var shin = d.Length("shin." + side);
            d.Cylinder("shin." + side, "boot", boots, new Vector3(0, shin - 0.07f, 0), 0.125f, 0.16f);
            d.Box("shin." + side, "foot", boots, new Vector3(0, shin + 0.005f, 0.05f), new Vector3(0.115f, 0.085f, 0.25f));
            d.Box("shin." + side, "sole", black, new Vector3(0, shin + 0.05f, 0.05f), new Vector3(0.12f, 0.02f, 0.26f));
        }
    }
}

/// <summary>The enemy soldier: a standing target with health that the range drops to be hunted.</summary>
public static class SoldierTarget
{
    public const string Name = "soldier target";

    /// <summary>
    /// Stands still (its bodies kinematic) until it dies; then it falls as a ragdoll and is removed.
    /// Its parts are tagged "Enemy", its head "head" with a scream for a headshot.
    /// </summary>
    internal static IEnumerable<Template> Templates() => [new(Name, Build)];

    private static SceneObject Build(Scene scene)
    {
        var sounds = scene.Engine.Service<Sounds>();
        var soldier = CharacterKit.Build(scene, Soldier.Standing(Soldier.Desert, Name), Vector3.Zero, Quaternion.Identity,
            kinematic: true, headSound: sounds.DeathScream);
        var root = soldier.Root;
        root.Tag = Tags.Enemy;
        foreach (var bone in soldier.Doll.Bones)
        {
            if (!bone.CompareTag(Tags.Head)) bone.Tag = Tags.Enemy;
        }
        // A standing target: it keeps the navigation component the rifle switches off, switched off.
        root.AddComponent<navmeshtarget>().Enabled = false;
        // The robot rifle sounds at whatever body it hits, through the nearest source above it.
        root.AddComponent<AudioSource>().Spatial = true;
        var clips = root.AddComponent<ClipPlayer>();
        clips.AddClip(scene.Engine.Service<Clips>().Idle);
        clips.DefaultClip = ClipNames.Idle01;
        var health = root.AddComponent<EnemyHealth>();
        health.enemy_rigidibodies = soldier.Doll.Bodies.ToArray();
        health.spawn = root;
        return root;
    }

    /// <summary>The idle clip, built once per engine rather than at every drop.</summary>
    internal sealed class Clips : EngineService
    {
        public AnimationClip Idle { get; } = SoldierTarget.Idle();
    }

    /// <summary>Standing guard: the body sways and breathes, the head looks about, the arms hang loose.</summary>
    private static AnimationClip Idle()
    {
        const float loop = 6f;
        var clip = new AnimationClip(ClipNames.Idle01, loop);
        var armL = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 168f * MathUtil.Deg2Rad);
        var armR = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -168f * MathUtil.Deg2Rad);
        var spine = clip.Bone("spine");
        var head = clip.Bone("head");
        var left = clip.Bone("upperarm.l");
        var right = clip.Bone("upperarm.r");
        for (var i = 0; i <= 4; i++)
        {
            var t = i * loop / 4;
            var sway = i % 2 == 0 ? 0f : i == 1 ? 1.5f : -1.5f;
            spine.Euler(t, i % 2 == 0 ? 0f : 2.5f, 0, sway);
            head.Euler(t, i % 2 == 0 ? 0f : -3f, i == 1 ? 18f : i == 3 ? -16f : 0f, -sway);
            left.Rotation(t, armL * MathUtil.FromEuler(i % 2 == 0 ? 0f : 5f, 0, 0));
            right.Rotation(t, armR * MathUtil.FromEuler(i % 2 == 0 ? 0f : -4f, 0, 0));
        }
        return clip;
    }
}
