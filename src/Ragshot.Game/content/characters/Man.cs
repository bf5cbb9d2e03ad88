/*
 * Dresses the default body as a man in a suit. Design sets neither a plan nor a reshape, so the
 * fixed offsets in Dress depend on the default proportions. Dress works through legs, jacket, head
 * and arms, leaving common pieces to the dresser's helpers and adding the details itself. Hair is
 * sized from the head's radius and cuffs are placed by forearm length, so those follow a resized
 * bone.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The man in a dark suit: white shirt, red tie, black shoes, short neat hair.</summary>
public static class Man
{
    public static CharacterDesign Design(CharacterPose pose) => new() { Name = "man", Pose = pose, Dress = Dress };

    private static void Dress(CharacterDresser d)
    {
        var suit = d.Paint(new Color(0.14f, 0.16f, 0.22f), 0.2f);
        var lapel = d.Paint(new Color(0.1f, 0.11f, 0.16f), 0.3f);
        var shirt = d.Paint(new Color(0.94f, 0.94f, 0.92f), 0.2f);
        var tie = d.Paint(new Color(0.72f, 0.07f, 0.1f), 0.45f);
        var shoes = d.Paint(new Color(0.05f, 0.04f, 0.04f), 0.8f);
        var skin = d.Paint(new Color(0.9f, 0.7f, 0.56f), 0.25f);
        var hair = d.Paint(new Color(0.2f, 0.13f, 0.08f), 0.2f);
        var button = d.Paint(new Color(0.05f, 0.05f, 0.06f), 0.6f);

        d.Legs(suit, suit, suit);
        d.Box("pelvis", "belt", d.Paint(new Color(0.06f, 0.05f, 0.05f), 0.5f), new Vector3(0, 0.08f, 0), new Vector3(0.35f, 0.04f, 0.225f));
        d.Box("pelvis", "jacket hem", suit, new Vector3(0, 0.02f, 0), new Vector3(0.37f, 0.16f, 0.235f));

        // Jacket over the shirt, open at the front in a V down to the tie.
        d.Cover("spine", suit, 0.014f);
        // The chest pieces are thin layers, each a little further forward: the front faces of
        // shirt, lapel and tie lie at z 0.117, 0.121 and 0.125. Keep these steps, or the surfaces
        // will flicker or hide one another.
        d.Box("spine", "shirt front", shirt, new Vector3(0, 0.3f, 0.112f), new Vector3(0.11f, 0.2f, 0.01f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The sign s mirrors the turn as well as the offset; with one fixed angle both lapels
            // would lean the same way.
            d.Box("spine", "lapel", lapel, new Vector3(s * 0.075f, 0.28f, 0.116f), new Vector3(0.05f, 0.22f, 0.01f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.32f));
        }
        d.Box("spine", "tie", tie, new Vector3(0, 0.26f, 0.12f), new Vector3(0.045f, 0.24f, 0.01f));
        d.Box("spine", "tie knot", tie, new Vector3(0, 0.385f, 0.12f), new Vector3(0.05f, 0.04f, 0.02f));
        d.Box("spine", "pocket square", shirt, new Vector3(-0.1f, 0.29f, 0.116f), new Vector3(0.05f, 0.02f, 0.01f));
        // Gives heights 0.07 and 0.14, the upper one level with the tie's lower end.
        for (var i = 0; i < 2; i++) d.Ball("spine", "button", button, new Vector3(0, 0.07f + i * 0.07f, 0.116f), new Vector3(0.02f, 0.02f, 0.008f));
        d.Cylinder("spine", "collar", shirt, new Vector3(0, 0.405f, 0), 0.13f, 0.04f);

        d.HeadAndNeck(skin);
        d.Face(skin, new Color(0.25f, 0.17f, 0.1f), new Color(0.18f, 0.12f, 0.07f), new Color(0.6f, 0.35f, 0.3f));
        var (c, r) = d.Head();
        // Short hair: a cap over the crown and the back of the head, parted with a little quiff.
        d.Ball("head", "hair", hair, c + new Vector3(0, 0.04f, -0.012f), new Vector3(r * 1.86f, r * 1.5f, r * 1.94f));
        // Set further back and less deep than the cap, so it fills out the back of the head
        // without coming forward over the face.
        d.Ball("head", "hair back", hair, c + new Vector3(0, -0.01f, -0.035f), new Vector3(r * 1.8f, r * 1.55f, r * 1.7f));
        d.Ball("head", "quiff", hair, c + new Vector3(-0.02f, 0.1f, r * 0.42f), new Vector3(r * 1.3f, 0.05f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f));

        d.Arms(suit, suit);
        foreach (var s in DressKit.Sides) d.Ball("upperarm." + s, "shoulder pad", suit, new Vector3(0, 0.04f, 0), new Vector3(0.14f, 0.13f, 0.2f));
        foreach (var s in DressKit.Sides)
        {
            var arm = "forearm." + s;
            // Spans from 0.02 before the end of the forearm bone to 0.01 past it, leaving a rim of
            // shirt at the wrist.
            d.Cylinder(arm, "cuff", shirt, new Vector3(0, d.Length(arm) - 0.005f, 0), 0.1f, 0.03f);
        }
        d.Hands(skin);
        d.Shoes(shoes, width: 0.1f, length: 0.26f);
    }
}
