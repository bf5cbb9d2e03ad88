/*
 * Gives the standard two-legged body a woman's proportions and dresses it. Design hands over two
 * callbacks: Proportions rewrites bone sizes and offsets, and Dress hangs the shapes on the bones.
 * They share no fields but are tied by their numbers, since many offsets in Dress are drawn to fit
 * the sizes set in Proportions. Change one and check the other.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The woman: a slimmer, slightly shorter body in a red dress with a flared skirt, long blonde
/// hair, bare arms and legs, red lips and red shoes.
/// </summary>
public static class Woman
{
    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "woman", Pose = pose, Reshape = Proportions, Dress = Dress };

    /// <summary>
    /// Sets sizes, centres and offsets but no rotations, leaving those to the pose. Bones are
    /// matched by name, and one that matches no case keeps its values without any error.
    /// </summary>
    private static void Proportions(List<RagdollBone> bones)
    {
        foreach (var b in bones)
        {
            switch (b.Name)
            {
                case "pelvis": b.Size = new Vector3(0.33f, 0.2f, 0.2f); break;
                // The centre is half the length, 0.38 / 2 = 0.19, so the shape starts at the
                // joint. The limbs below keep the same rule.
                case "spine": b.Size = new Vector3(0.29f, 0.38f, 0.18f); b.Center = new Vector3(0, 0.19f, 0); break;
                case "head": b.LocalPosition = new Vector3(0, 0.41f, 0); b.Size = new Vector3(0.115f, 0, 0); b.Center = new Vector3(0, 0.125f, 0); break;
                case "upperarm.l" or "upperarm.r":
                    // Left is −x. The straps in Dress use the same sign.
                    b.LocalPosition = new Vector3(b.Name.EndsWith('l') ? -0.18f : 0.18f, 0.34f, 0);
                    b.Size = new Vector3(0.04f, 0.28f, 0); b.Center = new Vector3(0, 0.14f, 0);
                    break;
                case "forearm.l" or "forearm.r":
                    // Must equal the upper arm's length of 0.28, or the elbow would come apart.
                    // The shin's 0.41 follows the thigh in the same way.
                    b.LocalPosition = new Vector3(0, 0.28f, 0);
                    b.Size = new Vector3(0.035f, 0.26f, 0); b.Center = new Vector3(0, 0.13f, 0);
                    break;
                case "thigh.l" or "thigh.r":
                    b.Size = new Vector3(0.065f, 0.41f, 0); b.Center = new Vector3(0, 0.205f, 0);
                    break;
                case "shin.l" or "shin.r":
                    b.LocalPosition = new Vector3(0, 0.41f, 0);
                    b.Size = new Vector3(0.045f, 0.4f, 0); b.Center = new Vector3(0, 0.2f, 0);
                    break;
            }
        }
    }

    private static void Dress(CharacterDresser d)
    {
        var dress = d.Paint(new Color(0.8f, 0.1f, 0.18f), 0.3f);
        var skin = d.Paint(new Color(0.95f, 0.78f, 0.66f), 0.3f);
        var hair = d.Paint(new Color(0.88f, 0.7f, 0.32f), 0.35f);
        var shoes = d.Paint(new Color(0.6f, 0.04f, 0.1f), 0.8f);

        // Dress: bodice with straps, a skirt flaring from the waist that follows each thigh.
        d.Cover("spine", dress, 0.008f);
        d.Ball("spine", "bust", dress, new Vector3(0, 0.26f, 0.035f), new Vector3(0.27f, 0.12f, 0.14f));
        d.Ball("spine", "waist", dress, new Vector3(0, 0.06f, 0), new Vector3(0.27f, 0.16f, 0.18f));
        // Nothing is cut out of the bodice; this skin-coloured box reaches z 0.10, just beyond the
        // spine's half depth of 0.09, and so reads as bare skin.
        d.Box("spine", "neckline", skin, new Vector3(0, 0.365f, 0.06f), new Vector3(0.16f, 0.06f, 0.08f));
        // The skirt flares from the waist; over each thigh a fold of it shows on the lap when seated.
        d.Taper("pelvis", "skirt", dress, new Vector3(0, 0.09f, 0), new Vector3(0, -0.3f, 0.01f), 0.31f, 0.52f, flatten: 0.72f);
        foreach (var s in DressKit.Sides)
        {
            var thigh = "thigh." + s;
            // Hung on the thigh, not the pelvis, so it turns with the leg. It covers the first
            // 0.19 of the 0.41 thigh, and the rest shows skin.
            d.Taper(thigh, "skirt fold", dress, new Vector3(0, -0.02f, 0), new Vector3(0, 0.19f, 0), 0.18f, 0.19f);
            d.Cover(thigh, skin);
            d.Cover("shin." + s, skin, 0.004f);
            d.Cover("upperarm." + s, skin, 0.004f);
            d.Cover("forearm." + s, skin, 0.003f);
            // At 0.19 deep against the spine's 0.18, one box passes over the shoulder and shows at
            // both front and back.
            d.Box("spine", "strap", dress, new Vector3(s == "l" ? -0.09f : 0.09f, 0.36f, 0), new Vector3(0.04f, 0.05f, 0.19f));
        }
        d.Hands(skin, 0.85f);
        d.Shoes(shoes, width: 0.075f, length: 0.19f);

        // Head: long hair over the crown and down the back, a fringe, lashes, red lips.
        d.HeadAndNeck(skin, 0.075f);
        d.Face(skin, new Color(0.15f, 0.35f, 0.55f), new Color(0.4f, 0.28f, 0.12f), new Color(0.8f, 0.08f, 0.15f), eyeGap: 0.04f);
        var (c, r) = d.Head();
        var lash = d.Paint(new Color(0.05f, 0.04f, 0.04f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The 0.04 here repeats the eyeGap given to Face; change both together or the lashes
            // will leave the eyes.
            d.Box("head", "lashes", lash, c + new Vector3(s * 0.04f, 0.027f, r * 0.93f), new Vector3(0.04f, 0.008f, 0.01f));
            d.Ball("head", "cheek", d.Paint(new Color(0.95f, 0.68f, 0.6f), 0.3f), c + new Vector3(s * 0.058f, -0.035f, r * 0.78f), new Vector3(0.028f, 0.014f, 0.014f));
            // With r at 0.115 the front edge lies near z 0.05, well behind the lashes near 0.107,
            // so the hair frames the face without covering it.
            d.Ball("head", "hair side", hair, c + new Vector3(s * r * 0.86f, -0.08f, -0.03f), new Vector3(0.075f, r * 2.4f, r * 1.4f));
        }
        d.Box("head", "lips", d.Paint(new Color(0.8f, 0.08f, 0.15f), 0.5f), c + new Vector3(0, -0.068f, r * 0.83f), new Vector3(0.045f, 0.02f, 0.025f));
        d.Ball("head", "hair crown", hair, c + new Vector3(0, 0.035f, -0.015f), new Vector3(r * 2.1f, r * 1.7f, r * 2.1f));
        d.Ball("head", "fringe", hair, c + new Vector3(0.02f, 0.075f, r * 0.62f), new Vector3(r * 1.7f, 0.07f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.15f));
        // Reaches 0.33 below the head's centre, which is about 0.2 below the head joint and so
        // down over the back. It belongs to the head bone and swings with the head, not with the
        // spine.
        d.Ball("head", "hair long", hair, c + new Vector3(0, -0.13f, -r * 0.7f), new Vector3(r * 2.1f, 0.4f, 0.12f));
    }
}
