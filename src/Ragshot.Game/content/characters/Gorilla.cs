/*
 * Describes a character as three callbacks over the bones of the two-legged body, which they find
 * by name. Proportions resizes colliders and moves joints before the pose is laid out, so the pose
 * fits floor, seat or bed to these sizes. Hunch then turns some bones further from where the pose
 * left them. Dress hangs the visible pieces on the bones, reading the head's radius and the limb
 * lengths back from them. The callbacks share nothing but those bones, so their order matters.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The gorilla: a broad, short-legged, long-armed body in black fur with a silver back, a bare
/// dark face with a heavy brow and a wide muzzle, leaning forward on its long arms.
/// </summary>
public static class Gorilla
{
    /// <summary>
    /// Hunch has to follow the pose: ArmsDown overwrites the upper arms' rotations, so a turn made
    /// during Reshape would be lost.
    /// </summary>
    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "gorilla", Pose = pose, Reshape = Proportions, AfterPose = Hunch, Dress = Dress };

    private static void Proportions(List<RagdollBone> bones)
    {
        // Edits the bones in place; Shape is left alone and decides how Size is read. For a limb
        // capsule X is the radius and Y the full length with its round ends, and a Center at half
        // that length starts the collider at the joint.
        foreach (var b in bones)
        {
            switch (b.Name)
            {
                case "pelvis": b.Size = new Vector3(0.38f, 0.22f, 0.26f); break;
                case "spine": b.Size = new Vector3(0.5f, 0.44f, 0.32f); b.Center = new Vector3(0, 0.22f, 0); break;
                case "head":
                    b.LocalPosition = new Vector3(0, 0.4f, 0.08f);
                    // A sphere uses only X, its radius, which Dress later scales the face by.
                    b.Size = new Vector3(0.135f, 0, 0);
                    b.Center = new Vector3(0, 0.1f, 0.05f);
                    break;
                case "upperarm.l" or "upperarm.r":
                    b.LocalPosition = new Vector3(b.Name.EndsWith('l') ? -0.29f : 0.29f, 0.36f, 0);
                    b.Size = new Vector3(0.075f, 0.4f, 0); b.Center = new Vector3(0, 0.2f, 0);
                    break;
                case "forearm.l" or "forearm.r":
                    // The elbow sits at the upper arm's full length, 0.4, so the two numbers must
                    // change together.
                    b.LocalPosition = new Vector3(0, 0.4f, 0);
                    b.Size = new Vector3(0.068f, 0.38f, 0); b.Center = new Vector3(0, 0.19f, 0);
                    break;
                case "thigh.l" or "thigh.r":
                    b.LocalPosition = new Vector3(b.Name.EndsWith('l') ? -0.12f : 0.12f, -0.08f, 0);
                    b.Size = new Vector3(0.09f, 0.32f, 0); b.Center = new Vector3(0, 0.16f, 0);
                    break;
                case "shin.l" or "shin.r":
                    // Likewise the knee offset equals the thigh's length, 0.32.
                    b.LocalPosition = new Vector3(0, 0.32f, 0);
                    b.Size = new Vector3(0.075f, 0.3f, 0); b.Center = new Vector3(0, 0.15f, 0);
                    break;
            }
        }
    }

    /// <summary>Standing, it leans forward over its arms with the head held up.</summary>
    private static void Hunch(List<RagdollBone> bones, CharacterPose pose)
    {
        // Seated and lying bodies were already fitted to their surfaces by measured extents, which
        // a bent back would upset. Standing, the legs hang from the pelvis and are not turned
        // here, so the feet stay put.
        if (pose != CharacterPose.Standing) return;
        var spine = bones.Find(b => b.Name == "spine")!;
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 22f * MathUtil.Deg2Rad);
        var head = bones.Find(b => b.Name == "head")!;
        // Cancels the spine's lean, 22 − 22 = 0, so the face looks level.
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -22f * MathUtil.Deg2Rad);
        foreach (var b in bones)
        {
            // Multiplying on the left turns the hanging arm in its parent's frame, keeping the
            // pose's rotation. It takes back 18 of the 22 degrees that would swing the hands
            // backwards.
            if (b.Name.StartsWith("upperarm", StringComparison.Ordinal))
                b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -18f * MathUtil.Deg2Rad) * b.LocalRotation;
        }
    }

    private static void Dress(CharacterDresser d)
    {
        var fur = d.Paint(new Color(0.13f, 0.12f, 0.125f), 0.05f);
        var silver = d.Paint(new Color(0.52f, 0.52f, 0.54f), 0.05f);
        var face = d.Paint(new Color(0.3f, 0.27f, 0.26f), 0.35f);
        var eye = d.Paint(new Color(0.25f, 0.14f, 0.06f), 0.8f);
        var black = d.Paint(new Color(0.03f, 0.03f, 0.03f), 0.5f);

        // A barrel of a body: rounded rump and belly, a great hump of shoulders, a silver saddle.
        d.Ball("pelvis", "rump", fur, new Vector3(0, 0.0f, 0), new Vector3(0.44f, 0.3f, 0.32f));
        d.Ball("spine", "belly", fur, new Vector3(0, 0.12f, 0.02f), new Vector3(0.52f, 0.42f, 0.4f));
        d.Ball("spine", "chest", fur, new Vector3(0, 0.3f, 0.0f), new Vector3(0.6f, 0.36f, 0.38f));
        d.Ball("spine", "shoulders", fur, new Vector3(0, 0.4f, -0.04f), new Vector3(0.66f, 0.2f, 0.32f));
        d.Ball("spine", "hump", fur, new Vector3(0, 0.42f, -0.08f), new Vector3(0.32f, 0.2f, 0.26f));
        // Reaches z −0.21, past the belly's −0.18, so the silver shows through the fur.
        d.Ball("spine", "silver back", silver, new Vector3(0, 0.16f, -0.12f), new Vector3(0.44f, 0.36f, 0.18f));
        d.Ball("spine", "chest l", face, new Vector3(-0.1f, 0.3f, 0.175f), new Vector3(0.17f, 0.14f, 0.04f));
        d.Ball("spine", "chest r", face, new Vector3(0.1f, 0.3f, 0.175f), new Vector3(0.17f, 0.14f, 0.04f));

        // Head: a crest of fur, a bare face with a heavy brow, deep-set eyes and a wide muzzle.
        var (c, r) = d.Head();
        d.Ball("head", "skull", fur, c + new Vector3(0, 0.02f, -0.02f), new Vector3(r * 2.05f, r * 2.1f, r * 2f));
        d.Ball("head", "crest", fur, c + new Vector3(0, 0.1f, -0.04f), new Vector3(r * 1.3f, r * 1.1f, r * 1.5f));
        d.Ball("head", "face", face, c + new Vector3(0, -0.02f, r * 0.55f), new Vector3(r * 1.6f, r * 1.5f, r * 1.1f));
        // Its front is at 0.92 × 0.135 + 0.04 ≈ 0.164 from the head's centre, ahead of the eyes'
        // 0.148, which makes them look deep-set.
        d.Ball("head", "brow", face, c + new Vector3(0, 0.045f, r * 0.92f), new Vector3(r * 1.6f, 0.05f, 0.08f));
        d.Ball("head", "muzzle", face, c + new Vector3(0, -0.07f, r * 0.95f), new Vector3(r * 1.35f, r * 0.85f, r * 0.8f));
        foreach (var s in new[] { -1f, 1f })
        {
            d.Ball("head", "eye", eye, c + new Vector3(s * 0.042f, 0.015f, r * 1.0f), new Vector3(0.025f));
            d.Ball("head", "nostril", black, c + new Vector3(s * 0.022f, -0.04f, r * 1.28f), new Vector3(0.03f, 0.02f, 0.015f));
            d.Ball("head", "ear", face, c + new Vector3(s * r * 0.98f, 0.01f, 0.0f), new Vector3(0.03f, 0.045f, 0.035f));
        }
        d.Box("head", "mouth", black, c + new Vector3(0, -0.1f, r * 1.26f), new Vector3(0.09f, 0.01f, 0.02f));

        foreach (var s in DressKit.Sides)
        {
            d.Cover("upperarm." + s, fur, 0.03f);
            d.Cover("forearm." + s, fur, 0.025f);
            var arm = "forearm." + s;
            // Starts 0.02 before the forearm's end (0.05 − 0.07), so no gap shows at the wrist.
            d.Ball(arm, "hand", face, new Vector3(0, d.Length(arm) + 0.05f, 0.01f), new Vector3(0.13f, 0.14f, 0.09f));
            d.Cover("thigh." + s, fur, 0.025f);
            d.Cover("shin." + s, fur, 0.02f);
            var shin = "shin." + s;
            var end = d.Length(shin);
            // Subtracting half the box's 0.07 height puts the sole exactly FootDrop beyond the
            // shin's end, the gap the standing pose leaves above the floor.
            d.Box(shin, "foot", face, new Vector3(0, end + CharacterPoses.FootDrop - 0.035f, 0.05f), new Vector3(0.15f, 0.07f, 0.26f));
        }
    }
}
