using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// How a character is laid out when it is built. In every pose the character faces +z of the
/// rotation it is built with.
/// </summary>
public enum CharacterPose
{
    /// <summary>On its feet, which rest on the floor at the root.</summary>
    Standing,
    /// <summary>
    /// On a seat <see cref="CharacterPoses.SeatHeight"/> above the root (which is on the floor),
    /// leaning back against a backrest at <see cref="CharacterPoses.BackrestZ"/> up to
    /// <see cref="CharacterPoses.BackrestHeight"/> high (nothing below that height reaches behind it), thighs forward over the seat, knees bent in front of the seat's edge at
    /// <see cref="CharacterPoses.SeatFrontZ"/>, feet towards the floor.
    /// </summary>
    Seated,
    /// <summary>
    /// On its back on a flat surface at the root's height, its length centred on the root, head
    /// towards −z (the pillow end) and feet towards +z.
    /// </summary>
    Lying,
}

/// <summary>A body's bones and how it takes each pose.</summary>
public sealed class BodyPlan
{
    /// <summary>The two-legged eleven-bone body.</summary>
    public static readonly BodyPlan Human = new(m => RagdollBuilder.Humanoid(m), CharacterPoses.PoseHuman);
    /// <summary>The four-legged body.</summary>
    public static readonly BodyPlan FourLegged = new(m => RagdollBuilder.Quadruped(m), CharacterPoses.PoseFourLegged);

    private BodyPlan(Func<float?, List<RagdollBone>> bones, Action<List<RagdollBone>, CharacterPose> pose)
    {
        Bones = bones;
        Pose = pose;
    }

    /// <summary>Fresh bones for a body of the given total mass (none: each bone weighs its size).</summary>
    public Func<float?, List<RagdollBone>> Bones { get; }
    /// <summary>Turns and places the (reshaped) bones for a pose.</summary>
    public Action<List<RagdollBone>, CharacterPose> Pose { get; }
}

/// <summary>
/// Lays bones out in a pose from their own proportions, so a short-legged gorilla sits on the same
/// seat as a tall knight and every body lies flat.
/// </summary>
public static class CharacterPoses
{
    /// <summary>Height of the seat a seated character sits on.</summary>
    public const float SeatHeight = 0.45f;
    /// <summary>Where the backrest of a seated character's seat is, along the root's z.</summary>
    public const float BackrestZ = -0.12f;
    /// <summary>How far shoes and hooves reach below the leg's collider; standing, they touch the floor.</summary>
    public const float FootDrop = 0.05f;
    /// <summary>
    /// Where the front edge of a seated character's seat is, along the root's z: the knees and shins
    /// are in front of it.
    /// </summary>
    public const float SeatFrontZ = 0.3f;
    /// <summary>
    /// The highest a seated character's backrest may reach; heads (and a horse's neck) rise
    /// above it and lean back over it.
    /// </summary>
    public const float BackrestHeight = 0.9f;
    /// <summary>How far back a seated body leans from upright, degrees.</summary>
    public const float Recline = 20f;
    /// <summary>Lying, the lowest collider is this far above the surface, so it settles without a jolt.</summary>
    public const float Clearance = 0.005f;

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);

    /// <summary>A leg bone pointing down, front forward (the standard leg's rest).</summary>
    private static readonly Quaternion Down = Turn(Vector3.UnitZ, 180f);
    /// <summary>A leg bone pointing forward with its front up (a thigh on a seat).</summary>
    private static readonly Quaternion Forward = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 1)), MathF.PI);

    private static bool IsLeg(RagdollBone b) =>
        b.Name.StartsWith("thigh", StringComparison.Ordinal) || b.Name.StartsWith("hindleg", StringComparison.Ordinal);

    private static bool IsBody(RagdollBone b) => b.Name is "pelvis" or "spine";

    private static void Set(List<RagdollBone> bones, string prefix, Quaternion rotation)
    {
        foreach (var b in bones)
        {
            if (b.Name.StartsWith(prefix, StringComparison.Ordinal)) b.LocalRotation = rotation;
        }
    }

    private static RagdollBone Bone(List<RagdollBone> bones, string name) =>
        bones.Find(b => b.Name == name) ?? throw new ArgumentException($"no bone '{name}'");

    /// <summary>Moves the root bone so the chosen bones' extent along an axis starts at <paramref name="at"/>.</summary>
    private static void Place(List<RagdollBone> bones, Vector3 axis, float at, Func<RagdollBone, bool>? include = null)
    {
        var (min, _) = RagdollBuilder.Extent(bones, axis, include);
        bones[0].LocalPosition += axis * (at - min);
    }

    private static bool IsShin(RagdollBone b) =>
        b.Name.StartsWith("shin", StringComparison.Ordinal) || b.Name.StartsWith("hindcannon", StringComparison.Ordinal);

    /// <summary>
    /// As far back on the seat as the body goes: against the backrest, unless short thighs would
    /// then leave the shins inside the seat's front.
    /// </summary>
    private static void SitBack(List<RagdollBone> bones, float backrest = BackrestHeight)
    {
        var back = BackrestZ + Clearance - RearmostBelow(bones, backrest);
        var knees = SeatFrontZ + Clearance - RagdollBuilder.Extent(bones, Vector3.UnitZ, IsShin).Min;
        bones[0].LocalPosition += Vector3.UnitZ * MathF.Max(back, knees);
    }

    /// <summary>
    /// The smallest z that any collider reaches at heights up to <paramref name="height"/> in the
    /// rest pose: what would touch a backrest of that height.
    /// </summary>
    private static float RearmostBelow(List<RagdollBone> bones, float height)
    {
        var pose = RagdollBuilder.RestPose(bones);
        var min = float.MaxValue;
        void Ball(Vector3 c, float r)
        {
            if (c.Y - r > height) return;
            var below = c.Y <= height ? r : MathF.Sqrt(MathF.Max(0, r * r - (c.Y - height) * (c.Y - height)));
            min = MathF.Min(min, c.Z - below);
        }
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            var (p, q) = pose[i];
            var centre = p + Vector3.Transform(b.Center, q);
            switch (b.Shape)
            {
                case BoneShape.Sphere:
                    Ball(centre, b.Size.X);
                    break;
                case BoneShape.Capsule:
                    var half = Vector3.Transform(new Vector3(0, MathF.Max(0, b.Size.Y * 0.5f - b.Size.X), 0), q);
                    for (var k = 0; k <= 10; k++) Ball(centre + half * (k / 5f - 1f), b.Size.X);
                    break;
                default:
                    // Corners below the height, and where the box's edges cross it.
                    var corners = new Vector3[8];
                    for (var k = 0; k < 8; k++)
                        corners[k] = centre + Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * b.Size, q);
                    for (var k = 0; k < 8; k++)
                    {
                        if (corners[k].Y <= height) min = MathF.Min(min, corners[k].Z);
                        for (var bit = 1; bit < 8; bit <<= 1)
                        {
                            var other = k | bit;
                            if (other == k) continue;
                            var (a, e) = (corners[k], corners[other]);
                            if ((a.Y - height) * (e.Y - height) < 0)
                                min = MathF.Min(min, a.Z + (e.Z - a.Z) * (height - a.Y) / (e.Y - a.Y));
                        }
                    }
                    break;
            }
        }
        return min;
    }

    /// <summary>Centres the whole body along an axis on the root.</summary>
    private static void Centre(List<RagdollBone> bones, Vector3 axis)
    {
        var (min, max) = RagdollBuilder.Extent(bones, axis);
        bones[0].LocalPosition -= axis * ((min + max) * 0.5f);
    }

    /// <summary>Arms hanging at the sides, forearms bent forward by <paramref name="elbow"/> degrees.</summary>
    public static void ArmsDown(List<RagdollBone> bones, float elbow = 12f)
    {
        Set(bones, "upperarm.l", Turn(Vector3.UnitZ, 168f));
        Set(bones, "upperarm.r", Turn(Vector3.UnitZ, -168f));
        Set(bones, "forearm", Turn(Vector3.UnitX, elbow));
    }

    /// <summary>Arms held straight out in front (a sleepwalker's reach).</summary>
    public static void ArmsForward(List<RagdollBone> bones)
    {
        Set(bones, "upperarm.l", Turn(Vector3.UnitX, -80f) * Turn(Vector3.UnitZ, 175f));
        Set(bones, "upperarm.r", Turn(Vector3.UnitX, -80f) * Turn(Vector3.UnitZ, -175f));
        Set(bones, "forearm", Turn(Vector3.UnitX, 8f));
    }

    internal static void PoseHuman(List<RagdollBone> bones, CharacterPose pose)
    {
        var pelvis = bones[0];
        pelvis.LocalPosition = new Vector3(0, pelvis.LocalPosition.Y, 0);
        switch (pose)
        {
            case CharacterPose.Standing:
                pelvis.LocalRotation = Quaternion.Identity;
                ArmsDown(bones);
                Set(bones, "thigh", Down);
                Set(bones, "shin", Quaternion.Identity);
                Place(bones, Vector3.UnitY, FootDrop);
                break;
            case CharacterPose.Seated:
            {
                // Leaning back a little, so a limp body rests against the backrest instead of
                // folding forward onto its knees.
                var recline = Turn(Vector3.UnitX, -Recline);
                pelvis.LocalRotation = recline;
                ArmsDown(bones, elbow: 55f); // hands in the lap
                Set(bones, "thigh", Quaternion.Inverse(recline) * Forward);
                Set(bones, "shin", Quaternion.Inverse(Forward) * Down);
                // A head lolling in a wide cone rolls off the shoulder and takes the body with it.
                var head = Bone(bones, "head");
                head.SwingLimit = MathF.Min(head.SwingLimit, 12f);
                Place(bones, Vector3.UnitY, SeatHeight, b => IsBody(b) || IsLeg(b));
                SitBack(bones);
                break;
            }
            default:
                pelvis.LocalRotation = Turn(Vector3.UnitX, -90f);
                ArmsDown(bones, elbow: 6f);
                Set(bones, "thigh", Down);
                Set(bones, "shin", Quaternion.Identity);
                Place(bones, Vector3.UnitY, Clearance);
                Centre(bones, Vector3.UnitZ);
                break;
        }
    }

    internal static void PoseFourLegged(List<RagdollBone> bones, CharacterPose pose)
    {
        var pelvis = bones[0];
        pelvis.LocalPosition = new Vector3(0, pelvis.LocalPosition.Y, 0);
        var neck = Bone(bones, "neck");
        var head = Bone(bones, "head");
        switch (pose)
        {
            case CharacterPose.Standing:
                pelvis.LocalRotation = Quaternion.Identity;
                neck.LocalRotation = Turn(Vector3.UnitX, 38f);
                head.LocalRotation = Turn(Vector3.UnitX, 92f);
                Set(bones, "foreleg", Down);
                Set(bones, "hindleg", Down);
                Set(bones, "forecannon", Quaternion.Identity);
                Set(bones, "hindcannon", Quaternion.Identity);
                Place(bones, Vector3.UnitY, FootDrop);
                Centre(bones, Vector3.UnitZ);
                break;
            case CharacterPose.Seated:
            {
                // On its haunches like a person on a sofa, leaning well back against the backrest:
                // hind legs forward over the seat, forelegs folded on the lap, the neck straight up
                // so the head's weight stays over the body. Stiff hips, back and neck keep a loose
                // horse from folding forward and its head's weight from pulling it off the seat.
                const float lean = 28f;
                var body = Turn(Vector3.UnitX, -90f - lean);
                pelvis.LocalRotation = body;
                neck.LocalRotation = Turn(Vector3.UnitX, 90f + lean);
                foreach (var b in bones.Where(b => b.Name.StartsWith("hindleg", StringComparison.Ordinal))) b.SwingLimit = MathF.Min(b.SwingLimit, 8f);
                Bone(bones, "spine").SwingLimit = MathF.Min(Bone(bones, "spine").SwingLimit, 6f);
                neck.SwingLimit = MathF.Min(neck.SwingLimit, 8f);
                head.SwingLimit = MathF.Min(head.SwingLimit, 20f);
                head.LocalRotation = Turn(Vector3.UnitX, 100f);
                // Its hips sit past the seat's edge: the thighs slope down, so the knees go under
                // a table and the hooves near the floor.
                var thigh = Turn(Vector3.UnitX, 25f) * Forward;
                Set(bones, "hindleg", Quaternion.Inverse(body) * thigh);
                Set(bones, "hindcannon", Quaternion.Inverse(thigh) * Down);
                Set(bones, "foreleg", Quaternion.Inverse(body) * Turn(Vector3.UnitX, -15f) * Down);
                Set(bones, "forecannon", Turn(Vector3.UnitX, 70f));
                Place(bones, Vector3.UnitY, SeatHeight, IsBody);
                // Its long back leans far behind the seat: it keeps clear of backs that rise above
                // the usual height too (a sofa's frame, a wall of sandbags).
                SitBack(bones, BackrestHeight + 0.2f);
                break;
            }
            default:
            {
                // On its back, forelegs folded over the chest, hind hooves kicking up, neck and head
                // laid out on the pillow.
                pelvis.LocalRotation = Turn(Vector3.UnitX, 180f);
                neck.LocalRotation = Turn(Vector3.UnitX, 90f);
                head.LocalRotation = Quaternion.Identity;
                Set(bones, "foreleg", Turn(Vector3.UnitX, -35f) * Down);
                Set(bones, "hindleg", Turn(Vector3.UnitX, 35f) * Down);
                Set(bones, "forecannon", Turn(Vector3.UnitX, 95f));
                Set(bones, "hindcannon", Turn(Vector3.UnitX, 80f));
                Place(bones, Vector3.UnitY, Clearance);
                Centre(bones, Vector3.UnitZ);
                break;
            }
        }
    }
}
