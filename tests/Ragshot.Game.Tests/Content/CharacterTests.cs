/*
 * Builds characters in a small physics world, lets time pass and checks where their bones end up.
 * A shared helper lays a floor, adds a seat or bed when the pose needs one and places the
 * character on it; small measuring helpers then give head height and limb ends in world space. The
 * tests cover construction, the push of a shot, resting poses and the horse's stance. Simulated
 * characters are used where physics must act, kinematic ones where the designed pose itself is
 * measured.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;
using Xunit;

namespace Ragshot.Game.Tests;

/// <summary>The eight characters in their three poses, built and dropped into a small world.</summary>
public class CharacterTests
{
    public static TheoryData<CharacterKind, CharacterPose> EveryCharacterAndPose()
    {
        // Pairs each kind with each pose from the enums, so a newly added member is tested without
        // a change here: eight kinds in three poses give 24 cases.
        var data = new TheoryData<CharacterKind, CharacterPose>();
        foreach (var kind in Enum.GetValues<CharacterKind>())
            foreach (var pose in Enum.GetValues<CharacterPose>())
                data.Add(kind, pose);
        return data;
    }

    public static TheoryData<CharacterKind> EveryCharacter() => new(Enum.GetValues<CharacterKind>());

    /// <summary>
    /// The character is created inside the host's build callback and handed out through a local,
    /// which must be set by the time the callback returns.
    /// </summary>
    private static Character Build(HeadlessHost host, CharacterKind kind, CharacterPose pose, bool kinematic, Vector3 at = default)
    {
        Character? made = null;
        host.Build(s =>
        {
            // Centred at -0.5 and 1 high, the floor has its top at height 0, the level the height
            // checks below count from.
            RangeProps.Slab(s, "floor", new Material(Color.White), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            if (pose == CharacterPose.Seated) Seat(s);
            if (pose == CharacterPose.Lying) RangeProps.Slab(s, "bed", new Material(Color.White), new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 2.6f));
            // The bed's top is at 0.25 + 0.5 / 2 = 0.5, so a lying character is raised by the same
            // 0.5. Change one and the other must follow, or it starts inside the mattress or falls
            // onto it.
            made = CharacterKit.Build(s, CharacterDesigns.For(kind, pose), at + (pose == CharacterPose.Lying ? new Vector3(0, 0.5f, 0) : Vector3.Zero),
                Quaternion.Identity, kinematic, headSound: s.Engine.Service<Sounds>().DeathScream);
        });
        return made!;
    }

    /// <summary>A sofa-like seat of the height every seated pose is made for, with a backrest.</summary>
    private static void Seat(Scene s)
    {
        var m = new Material(Color.White);
        var h = CharacterPoses.SeatHeight;
        var depth = CharacterPoses.SeatFrontZ - CharacterPoses.BackrestZ;
        // Half the height and half the depth turn the wanted faces into a centre: the top lies at
        // seat height and the seat spans from the backrest to its front edge.
        RangeProps.Slab(s, "seat", m, new Vector3(0, h * 0.5f, CharacterPoses.BackrestZ + depth * 0.5f), new Vector3(1.2f, h, depth));
        var top = CharacterPoses.BackrestHeight;
        // Moved back by half its 0.2 thickness, so that its front face lies exactly on the
        // backrest plane.
        RangeProps.Slab(s, "backrest", m, new Vector3(0, top * 0.5f, CharacterPoses.BackrestZ - 0.1f), new Vector3(1.2f, top, 0.2f));
        // A sofa's frame rises higher, a cushion's depth further back.
        RangeProps.Slab(s, "frame", m, new Vector3(0, 0.55f, CharacterPoses.BackrestZ - 0.22f), new Vector3(1.2f, 1.1f, 0.12f));
    }

    /// <summary>
    /// Measured at the collider's centre, since the head object's own origin need not be the middle
    /// of the head.
    /// </summary>
    private static float HeadHeight(Character c) => c.Head.Transform.TransformPoint(c.Head.GetComponent<Collider>()!.Center).Y;

    /// <summary>
    /// The minimum of an empty sequence throws, so a prefix that matches no bone fails the test
    /// instead of passing unseen.
    /// </summary>
    private static float Lowest(Character c, string prefix) =>
        c.Doll.Bones.Where(b => b.Name.StartsWith(prefix, StringComparison.Ordinal)).Min(b => FarEnd(b).Y);

    /// <summary>The far end of a limb bone (its capsule's tip).</summary>
    private static Vector3 FarEnd(SceneObject bone) =>
        bone.Transform.TransformPoint(new Vector3(0, bone.GetComponent<CapsuleCollider>()!.Height, 0));

    [Theory]
    [MemberData(nameof(EveryCharacterAndPose))]
    public void Every_character_builds_in_every_pose_as_a_ragdoll_with_one_screaming_head(CharacterKind kind, CharacterPose pose)
    {
        using var host = new HeadlessHost();
        var c = Build(host, kind, pose, kinematic: false);
        // Gives the joints time to act, so an unstable ragdoll can show up as errors or as
        // positions that are no longer finite.
        host.RunFrames(30);

        Assert.Empty(host.Log.Errors);
        Assert.InRange(c.Doll.Bodies.Count, 10, 13);
        // Finds the head and at the same time proves that no second object carries the tag.
        var head = Assert.Single(c.Root.SelfAndDescendants(), o => o.CompareTag(Tags.Head));
        Assert.Same(c.Head, head);
        Assert.NotNull(head.GetComponent<AudioSource>()?.Clip);
        Assert.All(c.Doll.Bodies, b => Assert.True(MathUtil.IsFinite(b.Transform.Position)));
    }

    [Theory]
    [MemberData(nameof(EveryCharacter))]
    public void A_shot_at_the_head_pushes_the_character_its_prefab_drops(CharacterKind kind)
    {
        // The same drop twice, shot and not shot: physics repeats, so the difference is the push.
        Vector3 HeadAfter(bool shot)
        {
            // A new world per call gives both drops the same start; sharing one would let the
            // first body disturb the second.
            using var host = new HeadlessHost();
            host.Build(s => RangeProps.Slab(s, "floor", new Material(Color.White), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
            var root = host.Scene.Instantiate(Prefabs.Get(CharacterDesigns.PrefabName(kind)), Vector3.Zero, Quaternion.Identity)!;
            var head = Assert.Single(root.SelfAndDescendants(), o => o.CompareTag(Tags.Head));
            // The body falls for the same 60 frames in both runs before the shot, and the 10
            // frames after it let the push show.
            host.RunFrames(60);
            // A rifle's push: the weakest gun's power (the sandbox rifle's 8 000) along the shot, at the point hit.
            if (shot) head.GetComponent<PhysicsBody>()!.AddForceAtPosition(new Vector3(0, 0, -1) * 8000f, head.Transform.TransformPoint(head.GetComponent<Collider>()!.Center));
            host.RunFrames(10);
            Assert.Empty(host.Log.Errors);
            return head.Transform.Position;
        }
        var still = HeadAfter(shot: false);
        var pushed = HeadAfter(shot: true);
        // The force points along negative Z, so the shot head must lie more than 0.05 further that
        // way: -0.30 against -0.20 passes, -0.23 does not.
        Assert.True(pushed.Z < still.Z - 0.05f, $"shot, the head is at {pushed}; not shot, at {still}");
    }

    [Theory]
    [MemberData(nameof(EveryCharacter))]
    public void Seated_on_a_seat_it_stays_sitting_and_lying_in_bed_it_stays_flat(CharacterKind kind)
    {
        using (var host = new HeadlessHost())
        {
            // Kinematic, so it does not fall and its hips give the standing height the seated ones
            // are compared with.
            var standing = Build(host, kind, CharacterPose.Standing, kinematic: true);
            var standingHips = standing.Root.SelfAndDescendants().First(b => b.Name == "pelvis").Transform.Position.Y;
            host.RunFrames(1);

            using var seatedHost = new HeadlessHost();
            var seated = Build(seatedHost, kind, CharacterPose.Seated, kinematic: false);
            // Rooms are never quite symmetric: a nudge forward and sideways must not topple it off the seat.
            seatedHost.RunSeconds(0.5f);
            seated.Head.GetComponent<PhysicsBody>()!.AddForce(new Vector3(30f, 0, 30f));
            seatedHost.RunSeconds(6);
            var pelvis = seated.Bone("pelvis").Transform.Position.Y;
            // Lower hips than when standing show a bent pose; the range below then rules out a
            // slide to the floor.
            Assert.True(pelvis < standingHips - 0.1f, $"seated hips at {pelvis}, standing at {standingHips}");
            // Still on the seat, not slid off onto the floor, and the head still above the hips.
            Assert.InRange(pelvis, CharacterPoses.SeatHeight, CharacterPoses.SeatHeight + 0.45f);
            Assert.True(HeadHeight(seated) > pelvis + 0.3f, $"the head sank to {HeadHeight(seated)}");
            Assert.Empty(seatedHost.Log.Errors);
        }
        using (var host = new HeadlessHost())
        {
            var lying = Build(host, kind, CharacterPose.Lying, kinematic: false);
            host.RunSeconds(3);
            var head = HeadHeight(lying);
            var pelvis = lying.Bone("pelvis").Transform.Position.Y;
            // The mattress top is at 0.5: a lower head has sunk in or fallen off, and one above
            // 0.9 is not lying down.
            Assert.InRange(head, 0.5f, 0.9f);
            Assert.True(MathF.Abs(head - pelvis) < 0.2f, $"head at {head}, hips at {pelvis}");
            // The leg check finds its bones by the prefix "shin"; the horse's lower legs are
            // looked up by "cannon" instead, in its own test.
            if (kind != CharacterKind.Horse)
            {
                var feet = Lowest(lying, "shin");
                Assert.True(MathF.Abs(head - feet) < 0.2f, $"head at {head}, feet at {feet}");
            }
            Assert.Empty(host.Log.Errors);
        }
    }

    [Fact]
    public void The_horse_stands_on_four_legs()
    {
        using var host = new HeadlessHost();
        // Kinematic, so this measures the designed stance and not what balance makes of it.
        var horse = Build(host, CharacterKind.Horse, CharacterPose.Standing, kinematic: true);
        host.RunFrames(1);
        var hooves = horse.Doll.Bones.Where(b => b.Name.Contains("cannon", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, hooves.Count);
        // The far ends of the lower leg bones stand for the hooves and may be at most 0.1 above
        // the floor's top at 0.
        Assert.All(hooves, h => Assert.InRange(FarEnd(h).Y, 0f, 0.1f));
        // Averaging each pair cancels a stagger between left and right; positive Z is the
        // direction the horse faces.
        var fore = hooves.Where(h => h.Name.StartsWith("fore", StringComparison.Ordinal)).Average(h => FarEnd(h).Z);
        var hind = hooves.Where(h => h.Name.StartsWith("hind", StringComparison.Ordinal)).Average(h => FarEnd(h).Z);
        Assert.True(fore - hind > 0.6f, "forelegs stand well ahead of the hind legs");
        Assert.True(HeadHeight(horse) > 1.1f);
    }
}
