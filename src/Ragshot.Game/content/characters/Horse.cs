/*
 * Describes a horse figure and clothes its skeleton in simple shapes. Design only stores Dress in
 * the object it returns; the shapes appear when Dress is called with a dresser. Dress mixes its
 * paints first, then hangs balls, boxes, cylinders and tapers on named bones, with positions given
 * in each bone's own space. Body, neck and head use fixed numbers, while the legs read their bone
 * lengths from the dresser, so a change of bone length carries over to the legs alone.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The horse, on the four-legged body: a chestnut coat, a black mane and tail, a white blaze down
/// the long face, white socks behind, dark hooves, and a red saddle cloth.
/// </summary>
public static class Horse
{
    /// <summary>
    /// Plan and Dress belong together: Dress asks for bones such as "hindcannon.l", which the
    /// two-legged designs never name.
    /// </summary>
    public static CharacterDesign Design(CharacterPose pose) =>
        new() { Name = "horse", Plan = BodyPlan.FourLegged, Pose = pose, Dress = Dress };

    private static void Dress(CharacterDresser d)
    {
        var coat = d.Paint(new Color(0.5f, 0.27f, 0.12f), 0.25f);
        var mane = d.Paint(new Color(0.08f, 0.06f, 0.05f), 0.15f);
        var hoof = d.Paint(new Color(0.12f, 0.1f, 0.09f), 0.5f);
        var white = d.Paint(new Color(0.93f, 0.91f, 0.86f), 0.2f);
        var muzzle = d.Paint(new Color(0.28f, 0.17f, 0.1f), 0.3f);
        var black = d.Paint(new Color(0.02f, 0.02f, 0.02f), 0.8f);
        var cloth = d.Paint(new Color(0.7f, 0.1f, 0.1f), 0.1f);
        var leather = d.Paint(new Color(0.25f, 0.14f, 0.07f), 0.4f);

        // Body: rounded rump, barrel and chest, a saddle cloth on the back, the tail.
        d.Ball("pelvis", "rump", coat, new Vector3(0, 0.01f, -0.03f), new Vector3(0.45f, 0.5f, 0.62f));
        d.Ball("spine", "barrel", coat, new Vector3(0, 0.0f, 0.34f), new Vector3(0.46f, 0.5f, 0.92f));
        d.Ball("spine", "chest", coat, new Vector3(0, 0.01f, 0.62f), new Vector3(0.42f, 0.5f, 0.42f));
        d.Box("spine", "saddle cloth", cloth, new Vector3(0, 0.22f, 0.2f), new Vector3(0.36f, 0.03f, 0.4f));
        d.Box("spine", "saddle", leather, new Vector3(0, 0.245f, 0.2f), new Vector3(0.24f, 0.05f, 0.3f));
        // A cylinder stands along y, so the quarter turn about x lays its axis along the barrel.
        // At 0.49 across it is wider than the barrel's 0.46 and shows at the flanks.
        d.Cylinder("spine", "girth", leather, new Vector3(0, 0.0f, 0.3f), 0.49f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        d.Taper("pelvis", "tail root", mane, new Vector3(0, 0.16f, -0.3f), new Vector3(0, 0.05f, -0.42f), 0.08f, 0.1f);
        // Starts 0.01 inside the end of the tail root and at the same 0.1 width, so the bend shows
        // no gap or step.
        d.Taper("pelvis", "tail", mane, new Vector3(0, 0.06f, -0.41f), new Vector3(0, -0.42f, -0.47f), 0.1f, 0.16f);

        // Neck with a black mane along its crest.
        d.Taper("neck", "neck", coat, new Vector3(0, -0.05f, 0.03f), new Vector3(0, 0.6f, 0), 0.36f, 0.2f);
        // The turn tips the strip's upper end towards −z, so it stands clear near the head and
        // sinks into the broad base of the neck.
        d.Box("neck", "mane", mane, new Vector3(0, 0.3f, -0.11f), new Vector3(0.05f, 0.62f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.16f));

        // Head: long and tapered towards the muzzle (its +y); the forehead faces its −z.
        d.Taper("head", "face", coat, new Vector3(0, -0.02f, 0), new Vector3(0, 0.44f, 0.02f), 0.24f, 0.15f);
        d.Ball("head", "cheek", coat, new Vector3(0, 0.1f, 0.04f), new Vector3(0.21f, 0.24f, 0.24f));
        d.Ball("head", "muzzle", muzzle, new Vector3(0, 0.45f, 0.02f), new Vector3(0.16f, 0.15f, 0.17f));
        d.Box("head", "blaze", white, new Vector3(0, 0.26f, -0.09f), new Vector3(0.05f, 0.34f, 0.02f));
        d.Box("head", "forelock", mane, new Vector3(0, 0.03f, -0.12f), new Vector3(0.08f, 0.1f, 0.04f));
        d.Box("head", "noseband", leather, new Vector3(0, 0.36f, 0.01f), new Vector3(0.175f, 0.03f, 0.19f));
        foreach (var s in new[] { -1f, 1f })
        {
            // The centre lies close to the surface of the head, so about half of each eye stays
            // sunk in it.
            d.Ball("head", "eye", black, new Vector3(s * 0.105f, 0.1f, -0.04f), new Vector3(0.03f, 0.04f, 0.04f));
            d.Ball("head", "ear", coat, new Vector3(s * 0.06f, -0.02f, -0.15f), new Vector3(0.05f, 0.045f, 0.14f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
            d.Ball("head", "nostril", black, new Vector3(s * 0.045f, 0.515f, 0.0f), new Vector3(0.025f, 0.015f, 0.04f));
            d.Box("head", "cheek strap", leather, new Vector3(s * 0.105f, 0.2f, 0.0f), new Vector3(0.015f, 0.3f, 0.03f));
        }

        // Legs taper to the hooves; the hind legs wear white socks.
        foreach (var leg in new[] { "foreleg", "hindleg" })
        {
            foreach (var s in new[] { "l", "r" })
            {
                // These strings are the bone names, so they must match the skeleton exactly:
                // "hindleg" with "l" gives "hindleg.l" and "hindcannon.l".
                var upper = leg + "." + s;
                var lower = (leg == "foreleg" ? "forecannon." : "hindcannon.") + s;
                var top = leg == "hindleg" ? 0.3f : 0.24f;
                // Begins 0.08 before the joint so that the wide top is buried in the body.
                d.Taper(upper, "leg", coat, new Vector3(0, -0.08f, 0), new Vector3(0, d.Length(upper), 0), top, 0.12f);
                var len = d.Length(lower);
                d.Taper(lower, "cannon", coat, Vector3.Zero, new Vector3(0, len, 0), 0.11f, 0.09f);
                if (leg == "hindleg") d.Cylinder(lower, "sock", white, new Vector3(0, len - 0.08f, 0), 0.11f, 0.14f);
                // The hoof is 0.1 tall and ends FootDrop past the cannon bone. It meets the cannon
                // only while FootDrop is at most 0.1; a larger value would open a gap.
                d.Taper(lower, "hoof", hoof, new Vector3(0, len + CharacterPoses.FootDrop - 0.1f, 0), new Vector3(0, len + CharacterPoses.FootDrop, 0.01f), 0.1f, 0.13f);
            }
        }
    }
}
