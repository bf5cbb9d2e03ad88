using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The zombie: green-grey skin, a torn and bloodied shirt missing a sleeve, ragged trousers with
/// one leg ripped off at the knee, sunken glowing eyes and a gaping mouth; standing, it reaches
/// out in front of it.
/// </summary>
public static class Zombie
{
    public static readonly Color Skin = new(0.46f, 0.56f, 0.4f);

    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "zombie", Pose = pose, AfterPose = Reach, Dress = Dress };

    private static void Reach(List<RagdollBone> bones, CharacterPose pose)
    {
        if (pose != CharacterPose.Standing) return;
        CharacterPoses.ArmsForward(bones);
        var head = bones.Find(b => b.Name == "head")!;
        head.LocalRotation = MathUtil.FromEuler(8f, 0, 14f);
    }

    /// <summary>The zombie's look, for the zombie character and anything else that is one.</summary>
    public static void Dress(CharacterDresser d)
    {
        var skin = d.Paint(Skin, 0.3f);
        var rot = d.Paint(new Color(0.3f, 0.36f, 0.25f), 0.4f);
        var shirt = d.Paint(new Color(0.5f, 0.55f, 0.6f), 0.05f);
        var trousers = d.Paint(new Color(0.4f, 0.33f, 0.24f), 0.05f);
        var blood = d.Paint(new Color(0.38f, 0.03f, 0.03f), 0.5f);
        var dark = d.Paint(new Color(0.05f, 0.04f, 0.03f), 0.2f);
        var glow = d.Paint(new Color(0.95f, 0.9f, 0.4f), 0.6f);
        glow.Emission = new Color(0.6f, 0.55f, 0.1f);
        var teeth = d.Paint(new Color(0.8f, 0.76f, 0.6f), 0.4f);
        var hair = d.Paint(new Color(0.12f, 0.1f, 0.08f), 0.1f);

        // Torn shirt: bare belly and a rip at the chest, a ragged hem, blood.
        d.Cover("spine", shirt, 0.008f);
        d.Box("spine", "bare belly", skin, new Vector3(0.04f, 0.07f, 0.104f), new Vector3(0.16f, 0.12f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f));
        d.Box("spine", "rib rip", rot, new Vector3(-0.08f, 0.24f, 0.105f), new Vector3(0.06f, 0.14f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f));
        d.Box("spine", "blood chest", blood, new Vector3(0.09f, 0.28f, 0.106f), new Vector3(0.08f, 0.07f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f));
        d.Box("spine", "blood back", blood, new Vector3(-0.05f, 0.2f, -0.106f), new Vector3(0.1f, 0.09f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        for (var i = 0; i < 6; i++)
        {
            var x = -0.15f + i * 0.06f;
            var len = 0.05f + (i * 37 % 5) * 0.015f;
            d.Box("pelvis", "shirt tatter", shirt, new Vector3(x, 0.1f - len * 0.5f, 0.1f), new Vector3(0.05f, len, 0.012f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i % 3 - 1) * 0.25f));
        }

        // Trousers: the left leg ripped off above the knee, the right one torn and stained.
        d.Cover("pelvis", trousers, 0.01f);
        d.Box("pelvis", "blood hip", blood, new Vector3(0.1f, -0.02f, 0.104f), new Vector3(0.07f, 0.06f, 0.01f));
        d.Cover("thigh.l", trousers, 0.012f);
        d.Cover("thigh.r", trousers, 0.012f);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2 + 0.4f;
            d.Box("thigh.l", "tatter", trousers, new Vector3(MathF.Sin(a) * 0.07f, d.Length("thigh.l") - 0.02f + (i % 2) * 0.03f, MathF.Cos(a) * 0.07f),
                new Vector3(0.05f, 0.07f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        d.Cover("shin.l", skin, 0.004f);
        d.Box("shin.l", "wound", rot, new Vector3(0, 0.2f, 0.05f), new Vector3(0.05f, 0.08f, 0.02f));
        d.Cover("shin.r", trousers, 0.01f);
        d.Box("shin.r", "rip", skin, new Vector3(0, 0.12f, 0.064f), new Vector3(0.06f, 0.09f, 0.01f));
        d.Box("thigh.r", "blood knee", blood, new Vector3(0, 0.34f, 0.082f), new Vector3(0.07f, 0.08f, 0.01f));
        // One bare foot, one worn shoe.
        var end = d.Length("shin.l");
        d.Box("shin.l", "bare foot", skin, new Vector3(0, end + CharacterPoses.FootDrop - 0.035f, 0.05f), new Vector3(0.1f, 0.07f, 0.23f));
        var endR = d.Length("shin.r");
        d.Box("shin.r", "shoe", dark, new Vector3(0, endR + CharacterPoses.FootDrop - 0.04f, 0.055f), new Vector3(0.11f, 0.08f, 0.25f));

        // Arms: the right sleeve torn at the elbow, the left arm bare and rotting.
        d.Cover("upperarm.r", shirt, 0.012f);
        d.Cover("forearm.r", skin, 0.006f);
        for (var i = 0; i < 3; i++)
            d.Box("upperarm.r", "sleeve tatter", shirt, new Vector3((i - 1) * 0.035f, d.Length("upperarm.r") + 0.01f, 0.04f), new Vector3(0.03f, 0.07f, 0.02f));
        d.Cover("upperarm.l", skin, 0.006f);
        d.Box("upperarm.l", "wound", rot, new Vector3(0, 0.15f, 0.05f), new Vector3(0.04f, 0.09f, 0.02f));
        d.Box("upperarm.l", "sleeve stub", shirt, new Vector3(0, 0.03f, 0), new Vector3(0.13f, 0.06f, 0.13f));
        d.Cover("forearm.l", skin, 0.006f);
        d.Box("forearm.l", "blood", blood, new Vector3(0, 0.1f, 0.045f), new Vector3(0.04f, 0.06f, 0.01f));
        d.Hands(skin);

        // Head: grey-green, patchy hair, dark sunken eyes with a yellow glow, gaping mouth.
        var (c, r) = d.Head();
        d.HeadAndNeck(skin);
        // Tufts of lank hair left on a balding, rotting scalp.
        (float X, float Y, float Z)[] tufts = [(-0.05f, 0.09f, -0.01f), (-0.02f, 0.09f, -0.06f), (0.04f, 0.08f, -0.06f), (0.0f, 0.04f, -0.1f)];
        foreach (var (x, y, z) in tufts)
            d.Ball("head", "hair tuft", hair, c + new Vector3(x, y, z), new Vector3(0.07f, 0.05f, 0.08f));
        d.Ball("head", "bald rot", rot, c + new Vector3(0.05f, 0.09f, 0.03f), new Vector3(0.06f, 0.03f, 0.06f));
        foreach (var s in new[] { -1f, 1f })
        {
            d.Ball("head", "eye socket", dark, c + new Vector3(s * 0.042f, 0.012f, r * 0.84f), new Vector3(0.05f, 0.042f, 0.03f));
            d.Ball("head", "eye", glow, c + new Vector3(s * 0.042f, 0.012f, r * 0.92f), new Vector3(0.018f));
            d.Ball("head", "ear", skin, c + new Vector3(s * r * 0.92f, 0.0f, 0), new Vector3(0.03f, 0.06f, 0.045f));
        }
        d.Box("head", "nose", rot, c + new Vector3(0, -0.025f, r * 0.95f), new Vector3(0.026f, 0.04f, 0.035f));
        d.Box("head", "mouth", dark, c + new Vector3(0, -0.075f, r * 0.82f), new Vector3(0.07f, 0.045f, 0.03f));
        d.Box("head", "teeth", teeth, c + new Vector3(0, -0.058f, r * 0.88f), new Vector3(0.06f, 0.012f, 0.02f));
        d.Box("head", "scar", blood, c + new Vector3(-0.06f, -0.04f, r * 0.75f), new Vector3(0.012f, 0.06f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
    }
}
