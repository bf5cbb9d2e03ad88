using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The body plans the game animates: people and the three kinds of creature.</summary>
public enum CreatureKind
{
    Humanoid,
    /// <summary>A lanky two-legged creature.</summary>
    Upright,
    /// <summary>A broad, hunched, heavy two-legged brute.</summary>
    Troll,
    /// <summary>A low four-legged crawler.</summary>
    Crawler,
}

/// <summary>
/// Bone hierarchies for the characters and creatures. Every biped has the same bone names
/// (hips, spine, chest, neck, head, eye_l/r, upperarm/forearm/hand _l/_r, thigh/shin/foot _l/_r),
/// so one clip author serves them all; the crawler has hips, chest, head and four two-part legs
/// (leg_fl, leg_fl_low, leg_fr, leg_fr_low, leg_bl, leg_bl_low, leg_br, leg_br_low).
/// The object the skeleton is built on stands at the feet, facing +z. Left is -x. Eleven bones
/// are ragdoll parts (<see cref="SkeletonDef.RagdollParts"/>): hips, chest, head and two parts
/// per limb; the spine, neck, hands, feet and eyes ride on their parents' bodies.
/// </summary>
public static class Skeletons
{
    public static SkeletonDef For(CreatureKind kind) => kind switch
    {
        CreatureKind.Humanoid => Humanoid(),
        CreatureKind.Upright => Upright(),
        CreatureKind.Troll => Troll(),
        _ => Crawler(),
    };

    /// <summary>Proportions of a biped, in metres (and degrees of forward stoop).</summary>
    public sealed record BipedBuild
    {
        public float Thigh { get; init; } = 0.45f;
        public float Shin { get; init; } = 0.44f;
        public float Ankle { get; init; } = 0.07f;
        public float HipWidth { get; init; } = 0.1f;
        public float Pelvis { get; init; } = 0.12f;
        public float Spine { get; init; } = 0.2f;
        public float Chest { get; init; } = 0.26f;
        public float Neck { get; init; } = 0.1f;
        public float Head { get; init; } = 0.24f;
        public float ShoulderWidth { get; init; } = 0.2f;
        public float UpperArm { get; init; } = 0.3f;
        public float Forearm { get; init; } = 0.27f;
        public float Hand { get; init; } = 0.1f;
        public float Limb { get; init; } = 0.11f;
        public float Torso { get; init; } = 0.34f;
        public float Stoop { get; init; }
    }

    public static readonly BipedBuild HumanoidBuild = new();

    public static readonly BipedBuild UprightBuild = new()
    {
        Thigh = 0.52f, Shin = 0.52f, Spine = 0.22f, Chest = 0.26f, Neck = 0.16f, Head = 0.22f,
        ShoulderWidth = 0.19f, UpperArm = 0.4f, Forearm = 0.38f, Hand = 0.14f, Limb = 0.09f, Torso = 0.28f, Stoop = 8,
    };

    public static readonly BipedBuild TrollBuild = new()
    {
        Thigh = 0.5f, Shin = 0.5f, Ankle = 0.1f, HipWidth = 0.18f, Pelvis = 0.16f, Spine = 0.3f, Chest = 0.42f,
        Neck = 0.08f, Head = 0.3f, ShoulderWidth = 0.42f, UpperArm = 0.5f, Forearm = 0.5f, Hand = 0.2f,
        Limb = 0.22f, Torso = 0.7f, Stoop = 22,
    };

    public static SkeletonDef Humanoid() => Biped("humanoid", HumanoidBuild);
    public static SkeletonDef Upright() => Biped("upright", UprightBuild);
    public static SkeletonDef Troll() => Biped("troll", TrollBuild);

    public static SkeletonDef Biped(string name, BipedBuild b)
    {
        var sk = new SkeletonDef(name);
        var hipHeight = b.Ankle + b.Shin + b.Thigh;
        var stoop = MathUtil.FromEuler(b.Stoop * 0.6f, 0, 0);
        var stoopChest = MathUtil.FromEuler(b.Stoop * 0.4f, 0, 0);
        // The neck and head lean back up so a stooped creature still looks ahead.
        var neckBack = MathUtil.FromEuler(-b.Stoop * 0.7f, 0, 0);
        var headBack = MathUtil.FromEuler(-b.Stoop * 0.3f, 0, 0);

        sk.Add(new BoneDef("hips", null, new Vector3(0, hipHeight, 0), Quaternion.Identity, BoneRole.Hips)
        { Tip = new Vector3(0, b.Pelvis, 0), Thickness = b.Torso * 0.9f, RagdollPart = true });
        sk.Add(new BoneDef("spine", "hips", new Vector3(0, b.Pelvis, 0), stoop, BoneRole.Spine)
        { Tip = new Vector3(0, b.Spine, 0), Thickness = b.Torso * 0.85f });
        sk.Add(new BoneDef("chest", "spine", new Vector3(0, b.Spine, 0), stoopChest, BoneRole.Chest)
        { Tip = new Vector3(0, b.Chest, 0), Thickness = b.Torso, RagdollPart = true });
        sk.Add(new BoneDef("neck", "chest", new Vector3(0, b.Chest, 0), neckBack, BoneRole.Neck)
        { Tip = new Vector3(0, b.Neck, 0), Thickness = b.Limb * 0.9f });
        sk.Add(new BoneDef("head", "neck", new Vector3(0, b.Neck, 0), headBack, BoneRole.Head)
        { Tip = new Vector3(0, b.Head, 0), Thickness = b.Head * 0.85f, RagdollPart = true });
        var eyeX = b.Head * 0.2f;
        sk.Add(new BoneDef("eye_l", "head", new Vector3(-eyeX, b.Head * 0.55f, b.Head * 0.4f), Quaternion.Identity, BoneRole.Eye)
        { Tip = new Vector3(0, 0, 0.02f), Thickness = b.Head * 0.14f });
        sk.Add(new BoneDef("eye_r", "head", new Vector3(eyeX, b.Head * 0.55f, b.Head * 0.4f), Quaternion.Identity, BoneRole.Eye)
        { Tip = new Vector3(0, 0, 0.02f), Thickness = b.Head * 0.14f });

        foreach (var (side, sx) in new[] { ("l", -1f), ("r", 1f) })
        {
            sk.Add("upperarm_" + side, "chest", new Vector3(sx * b.ShoulderWidth, b.Chest * 0.85f, 0), new Vector3(0, -b.UpperArm, 0), b.Limb, ragdollPart: true);
            sk.Add("forearm_" + side, "upperarm_" + side, new Vector3(0, -b.UpperArm, 0), new Vector3(0, -b.Forearm, 0), b.Limb * 0.85f, ragdollPart: true);
            sk.Add("hand_" + side, "forearm_" + side, new Vector3(0, -b.Forearm, 0), new Vector3(0, -b.Hand, 0), b.Limb * 0.9f);
            sk.Add("thigh_" + side, "hips", new Vector3(sx * b.HipWidth, 0, 0), new Vector3(0, -b.Thigh, 0), b.Limb * 1.3f, ragdollPart: true);
            sk.Add("shin_" + side, "thigh_" + side, new Vector3(0, -b.Thigh, 0), new Vector3(0, -b.Shin, 0), b.Limb * 1.1f, ragdollPart: true);
            sk.Add("foot_" + side, "shin_" + side, new Vector3(0, -b.Shin, 0), new Vector3(0, -b.Ankle, b.Ankle * 2.5f + 0.05f), b.Limb);
        }
        return sk;
    }

    /// <summary>Hip height of the crawler's body above its feet.</summary>
    public const float CrawlerBodyHeight = 0.5f;

    public static SkeletonDef Crawler()
    {
        var sk = new SkeletonDef("crawler");
        sk.Add(new BoneDef("hips", null, new Vector3(0, CrawlerBodyHeight, -0.3f), Quaternion.Identity, BoneRole.Hips)
        { Tip = new Vector3(0, 0, 0.45f), Thickness = 0.42f, RagdollPart = true });
        sk.Add(new BoneDef("chest", "hips", new Vector3(0, 0.02f, 0.45f), Quaternion.Identity, BoneRole.Chest)
        { Tip = new Vector3(0, 0, 0.35f), Thickness = 0.36f, RagdollPart = true });
        sk.Add(new BoneDef("head", "chest", new Vector3(0, 0.06f, 0.35f), Quaternion.Identity, BoneRole.Head)
        { Tip = new Vector3(0, 0, 0.3f), Thickness = 0.26f, RagdollPart = true });
        sk.Add(new BoneDef("eye_l", "head", new Vector3(-0.06f, 0.08f, 0.24f), Quaternion.Identity, BoneRole.Eye)
        { Tip = new Vector3(0, 0, 0.02f), Thickness = 0.05f });
        sk.Add(new BoneDef("eye_r", "head", new Vector3(0.06f, 0.08f, 0.24f), Quaternion.Identity, BoneRole.Eye)
        { Tip = new Vector3(0, 0, 0.02f), Thickness = 0.05f });
        // Upper legs reach out and up to the knee; lower legs come down to the ground.
        var kneeUp = 0.1f;
        var footDown = -(CrawlerBodyHeight - 0.03f + kneeUp);
        foreach (var (leg, parent, at) in new[]
        {
            ("leg_fl", "chest", new Vector3(-0.17f, -0.05f, 0.15f)),
            ("leg_fr", "chest", new Vector3(0.17f, -0.05f, 0.15f)),
            ("leg_bl", "hips", new Vector3(-0.19f, -0.05f, 0.05f)),
            ("leg_br", "hips", new Vector3(0.19f, -0.05f, 0.05f)),
        })
        {
            var sx = MathF.Sign(at.X);
            var fz = leg[4] == 'f' ? 0.12f : -0.12f;
            var knee = new Vector3(sx * 0.34f, kneeUp, fz);
            sk.Add(leg, parent, at, knee, 0.1f, ragdollPart: true);
            sk.Add(leg + "_low", leg, knee, new Vector3(sx * 0.1f, footDown + 0.05f, fz * 0.5f), 0.08f, ragdollPart: true);
        }
        return sk;
    }
}
