using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The alien: a slender grey body with long thin limbs and three-fingered hands, a huge domed head
/// on a thin neck, and great black almond eyes; a silver collar and belt.
/// </summary>
public static class Alien
{
    public static readonly Color Skin = new(0.66f, 0.71f, 0.74f);

    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "alien", Pose = pose, Reshape = Proportions, AfterPose = HeadUp, Dress = Dress };

    /// <summary>
    /// Seated, the big head is held upright over the long neck instead of leaning back with the
    /// body, so it stays clear of whatever rises behind the seat.
    /// </summary>
    private static void HeadUp(List<RagdollBone> bones, CharacterPose pose)
    {
        if (pose != CharacterPose.Seated) return;
        var head = bones.Find(b => b.Name == "head")!;
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CharacterPoses.Recline * MathUtil.Deg2Rad) * head.LocalRotation;
    }

    /// <summary>Thin limbs, narrow body, a big head high on a long neck.</summary>
    public static void Proportions(List<RagdollBone> bones)
    {
        foreach (var b in bones)
        {
            switch (b.Name)
            {
                case "pelvis": b.Size = new Vector3(0.24f, 0.17f, 0.16f); break;
                case "spine": b.Size = new Vector3(0.26f, 0.38f, 0.16f); b.Center = new Vector3(0, 0.19f, 0); break;
                case "head":
                    b.LocalPosition = new Vector3(0, 0.47f, 0); b.Size = new Vector3(0.18f, 0, 0); b.Center = new Vector3(0, 0.2f, 0);
                    // A light dome: solid flesh that size would weigh half the body and fold the thin neck.
                    b.Density *= 0.3f;
                    break;
                case "upperarm.l" or "upperarm.r":
                    b.LocalPosition = new Vector3(b.Name.EndsWith('l') ? -0.16f : 0.16f, 0.34f, 0);
                    b.Size = new Vector3(0.032f, 0.32f, 0); b.Center = new Vector3(0, 0.16f, 0);
                    break;
                case "forearm.l" or "forearm.r":
                    b.LocalPosition = new Vector3(0, 0.32f, 0);
                    b.Size = new Vector3(0.028f, 0.32f, 0); b.Center = new Vector3(0, 0.16f, 0);
                    break;
                case "thigh.l" or "thigh.r":
                    b.LocalPosition = new Vector3(b.Name.EndsWith('l') ? -0.07f : 0.07f, -0.07f, 0);
                    b.Size = new Vector3(0.045f, 0.4f, 0); b.Center = new Vector3(0, 0.2f, 0);
                    break;
                case "shin.l" or "shin.r":
                    b.LocalPosition = new Vector3(0, 0.4f, 0);
                    b.Size = new Vector3(0.038f, 0.4f, 0); b.Center = new Vector3(0, 0.2f, 0);
                    break;
            }
        }
    }

    /// <summary>The alien's look, for the alien character and anything else that is one.</summary>
    public static void Dress(CharacterDresser d)
    {
        var skin = d.Paint(Skin, 0.45f);
        var shade = d.Paint(Skin * 0.8f, 0.4f);
        var eye = d.Paint(new Color(0.02f, 0.02f, 0.03f), 0.95f);
        var silver = d.Paint(new Color(0.8f, 0.82f, 0.86f), 0.8f, 1f);

        // A narrow rounded body: chest, pinched waist, small hips; a silver collar with a green stone.
        d.Ball("pelvis", "hips", skin, new Vector3(0, 0.0f, 0), new Vector3(0.25f, 0.2f, 0.17f));
        d.Ball("spine", "waist", skin, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.26f, 0.14f));
        d.Ball("spine", "chest", skin, new Vector3(0, 0.26f, 0.005f), new Vector3(0.28f, 0.27f, 0.17f));
        d.Ball("spine", "shoulders", skin, new Vector3(0, 0.34f, 0), new Vector3(0.34f, 0.1f, 0.13f));
        d.Cylinder("spine", "collar", silver, new Vector3(0, 0.395f, 0), 0.13f, 0.025f);
        d.Ball("spine", "collar stone", d.Paint(new Color(0.2f, 0.9f, 0.5f), 0.9f), new Vector3(0, 0.385f, 0.065f), new Vector3(0.03f, 0.03f, 0.015f));
        d.Cylinder("spine", "neck", skin, new Vector3(0, 0.44f, 0), 0.06f, 0.12f);
        d.Cylinder("head", "neck top", skin, new Vector3(0, 0.03f, 0), 0.055f, 0.07f);

        foreach (var s in DressKit.Sides)
        {
            d.Cover("upperarm." + s, skin, 0.004f);
            d.Cover("forearm." + s, skin, 0.004f);
            d.Cover("thigh." + s, skin, 0.004f);
            d.Cover("shin." + s, skin, 0.004f);
            var arm = "forearm." + s;
            var end = d.Length(arm);
            d.Ball(arm, "palm", skin, new Vector3(0, end + 0.02f, 0), new Vector3(0.05f, 0.05f, 0.03f));
            for (var f = -1; f <= 1; f++)
            {
                d.Piece(arm, "finger", Mesh.Capsule, skin, new Vector3(f * 0.016f, end + 0.07f, 0), new Vector3(0.014f, 0.04f, 0.014f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f * 0.2f));
            }
            var shin = "shin." + s;
            var shinEnd = d.Length(shin);
            d.Ball(shin, "foot", shade, new Vector3(0, shinEnd + CharacterPoses.FootDrop - 0.025f, 0.04f), new Vector3(0.07f, 0.05f, 0.2f));
        }

        // The head: a big dome tapering to a small chin, huge black eyes, slit nostrils and mouth.
        var (c, r) = d.Head();
        d.Ball("head", "cranium", skin, c + new Vector3(0, 0.03f, -0.01f), new Vector3(r * 2.0f, r * 1.85f, r * 2.05f));
        d.Ball("head", "jaw", skin, c + new Vector3(0, -0.11f, 0.04f), new Vector3(r * 1.05f, r * 0.9f, r * 1.1f));
        foreach (var s in new[] { -1f, 1f })
        {
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.55f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.35f);
            d.Ball("head", "eye", eye, c + new Vector3(s * 0.075f, -0.01f, r * 0.8f), new Vector3(0.12f, 0.065f, 0.06f), tilt);
            d.Ball("head", "nostril", shade, c + new Vector3(s * 0.01f, -0.085f, r * 0.82f), new Vector3(0.008f, 0.012f, 0.01f));
        }
        d.Box("head", "mouth", shade, c + new Vector3(0, -0.125f, r * 0.73f), new Vector3(0.04f, 0.006f, 0.02f));
    }
}
