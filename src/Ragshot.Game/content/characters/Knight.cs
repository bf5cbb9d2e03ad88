using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The knight in plate armour: a closed great helm with a visor slit and a red plume, a white
/// surcoat with a red cross, pauldrons, gauntlets and a sword at the hip.
/// </summary>
public static class Knight
{
    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "knight", Pose = pose, Reshape = Helm, Dress = Dress };

    /// <summary>The helm is bigger than a head; its collider grows with it so shots at it count.</summary>
    private static void Helm(List<RagdollBone> bones)
    {
        var head = bones.Find(b => b.Name == "head")!;
        head.Size = new Vector3(0.14f, 0, 0);
        head.Center = new Vector3(0, 0.14f, 0);
    }

    private static void Dress(CharacterDresser d)
    {
        var steel = d.Paint(new Color(0.7f, 0.72f, 0.76f), 0.75f, 0.9f);
        var darkSteel = d.Paint(new Color(0.42f, 0.43f, 0.46f), 0.6f, 0.8f);
        var mail = d.Paint(new Color(0.36f, 0.37f, 0.4f), 0.45f, 0.7f);
        var cloth = d.Paint(new Color(0.92f, 0.9f, 0.84f), 0.1f);
        var red = d.Paint(new Color(0.75f, 0.08f, 0.08f), 0.2f);
        var leather = d.Paint(new Color(0.32f, 0.2f, 0.1f), 0.3f);
        var gold = d.Paint(new Color(0.85f, 0.68f, 0.25f), 0.7f, 0.9f);
        var black = d.Paint(new Color(0.02f, 0.02f, 0.02f), 0.3f);

        // Legs in mail with steel plates over thighs and shins, knee cops and steel shoes.
        d.Legs(mail, mail, steel);
        foreach (var s in DressKit.Sides)
        {
            var thigh = "thigh." + s;
            d.Box(thigh, "cuisse", steel, new Vector3(0, d.Length(thigh) * 0.5f, 0.045f), new Vector3(0.15f, d.Length(thigh) * 0.8f, 0.08f));
            d.Ball("shin." + s, "knee cop", steel, new Vector3(0, 0.0f, 0.05f), new Vector3(0.13f, 0.12f, 0.09f));
        }
        d.Shoes(steel, darkSteel, width: 0.12f, length: 0.27f);

        // Body: breastplate under a white surcoat with a red cross, belt and sword.
        d.Cover("spine", steel, 0.02f);
        d.Box("spine", "surcoat", cloth, new Vector3(0, 0.16f, 0), new Vector3(0.37f, 0.34f, 0.245f));
        d.Box("spine", "cross upright", red, new Vector3(0, 0.19f, 0.124f), new Vector3(0.06f, 0.26f, 0.01f));
        d.Box("spine", "cross bar", red, new Vector3(0, 0.23f, 0.124f), new Vector3(0.22f, 0.06f, 0.01f));
        d.Box("spine", "gorget", steel, new Vector3(0, 0.39f, 0), new Vector3(0.2f, 0.06f, 0.17f));
        d.Box("pelvis", "surcoat skirt", cloth, new Vector3(0, -0.06f, 0), new Vector3(0.36f, 0.3f, 0.24f));
        d.Box("pelvis", "skirt cross", red, new Vector3(0, -0.08f, 0.122f), new Vector3(0.06f, 0.24f, 0.01f));
        d.Box("pelvis", "belt", leather, new Vector3(0, 0.07f, 0), new Vector3(0.38f, 0.05f, 0.25f));
        d.Box("pelvis", "buckle", gold, new Vector3(0, 0.07f, 0.128f), new Vector3(0.05f, 0.04f, 0.01f));
        var side = new Vector3(-0.2f, -0.1f, 0.02f);
        var sheath = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f);
        d.Box("pelvis", "scabbard", leather, side + new Vector3(0, -0.22f, 0), new Vector3(0.04f, 0.62f, 0.06f), sheath);
        d.Box("pelvis", "crossguard", gold, side + new Vector3(-0.01f, 0.1f, 0), new Vector3(0.03f, 0.03f, 0.18f), sheath);
        d.Box("pelvis", "grip", leather, side + new Vector3(-0.02f, 0.17f, 0), new Vector3(0.03f, 0.12f, 0.03f), sheath);
        d.Ball("pelvis", "pommel", gold, side + new Vector3(-0.03f, 0.24f, 0), new Vector3(0.045f));

        // Arms: mail with pauldrons, elbow cops and gauntlets.
        d.Arms(mail, steel, 0.014f);
        foreach (var s in DressKit.Sides)
        {
            var upper = "upperarm." + s;
            d.Ball(upper, "pauldron", steel, new Vector3(0, 0.03f, 0), new Vector3(0.19f, 0.15f, 0.19f));
            d.Ball("forearm." + s, "elbow cop", steel, new Vector3(0, 0.0f, 0), new Vector3(0.1f));
            var arm = "forearm." + s;
            d.Box(arm, "gauntlet", darkSteel, new Vector3(0, d.Length(arm) + 0.04f, 0), new Vector3(0.085f, 0.11f, 0.06f));
            d.Cylinder(arm, "cuff", steel, new Vector3(0, d.Length(arm) - 0.02f, 0), 0.11f, 0.05f);
        }

        // The great helm: a flat-topped steel drum with a black visor slit and breaths, and a plume.
        var (c, r) = d.Head();
        d.Cylinder("head", "helm", steel, c + new Vector3(0, -0.01f, 0), r * 1.85f, 0.3f);
        d.Ball("head", "helm top", steel, c + new Vector3(0, 0.14f, 0), new Vector3(r * 1.85f, 0.08f, r * 1.85f));
        d.Box("head", "visor slit", black, c + new Vector3(0, 0.03f, r * 0.93f), new Vector3(r * 1.3f, 0.022f, 0.02f));
        d.Box("head", "nose ridge", darkSteel, c + new Vector3(0, -0.04f, r * 0.94f), new Vector3(0.025f, 0.12f, 0.02f));
        for (var i = 0; i < 3; i++)
        {
            d.Ball("head", "breath", black, c + new Vector3(0.05f, -0.04f - i * 0.025f, r * 0.92f), new Vector3(0.014f, 0.014f, 0.01f));
            d.Ball("head", "breath", black, c + new Vector3(-0.05f, -0.04f - i * 0.025f, r * 0.92f), new Vector3(0.014f, 0.014f, 0.01f));
        }
        d.Cylinder("head", "helm band", gold, c + new Vector3(0, 0.1f, 0), r * 1.88f, 0.02f);
        d.Cylinder("head", "plume holder", gold, c + new Vector3(0, 0.18f, -0.02f), 0.04f, 0.05f);
        for (var i = 0; i < 5; i++)
        {
            var t = i / 4f;
            var at = c + new Vector3(0, 0.23f + MathF.Sin(t * 2.2f) * 0.09f, -0.02f - t * 0.2f);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f - t * 1.0f);
            d.Ball("head", "plume", red, at, new Vector3(0.12f - t * 0.04f, 0.22f, 0.1f - t * 0.03f), tilt);
        }
    }
}
