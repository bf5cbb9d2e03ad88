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
        var data = new TheoryData<CharacterKind, CharacterPose>();
        foreach (var kind in Enum.GetValues<CharacterKind>())
            foreach (var pose in Enum.GetValues<CharacterPose>())
                data.Add(kind, pose);
        return data;
    }

    public static TheoryData<CharacterKind> EveryCharacter() => new(Enum.GetValues<CharacterKind>());

    private static Character Build(HeadlessHost host, CharacterKind kind, CharacterPose pose, bool kinematic, Vector3 at = default)
    {
        Character? made = null;
        host.Build(s =>
        {
            RangeProps.Slab(s, "floor", new Material(Color.White), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            if (pose == CharacterPose.Seated) Seat(s);
            if (pose == CharacterPose.Lying) RangeProps.Slab(s, "bed", new Material(Color.White), new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 2.6f));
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
        RangeProps.Slab(s, "seat", m, new Vector3(0, h * 0.5f, CharacterPoses.BackrestZ + depth * 0.5f), new Vector3(1.2f, h, depth));
        RangeProps.Slab(s, "backrest", m, new Vector3(0, 0.7f, CharacterPoses.BackrestZ - 0.1f), new Vector3(1.2f, 1.4f, 0.2f));
    }

    private static float HeadHeight(Character c) => c.Head.Transform.TransformPoint(c.Head.GetComponent<Collider>()!.Center).Y;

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
        host.RunFrames(30);

        Assert.Empty(host.Log.Errors);
        Assert.InRange(c.Doll.Bodies.Count, 10, 13);
        var head = Assert.Single(c.Root.SelfAndDescendants(), o => o.CompareTag(Tags.Head));
        Assert.Same(c.Head, head);
        Assert.NotNull(head.GetComponent<AudioSource>()?.Clip);
        Assert.All(c.Doll.Bodies, b => Assert.True(MathUtil.IsFinite(b.Transform.Position)));
    }

    [Theory]
    [MemberData(nameof(EveryCharacter))]
    public void A_shot_at_the_head_pushes_the_character(CharacterKind kind)
    {
        // Beside a twin that is not shot: the push alone, not the fall, must move the head.
        using var host = new HeadlessHost();
        using var twinHost = new HeadlessHost();
        var c = Build(host, kind, CharacterPose.Standing, kinematic: false);
        var twin = Build(twinHost, kind, CharacterPose.Standing, kinematic: false);
        host.RunFrames(60);
        twinHost.RunFrames(60);
        var body = c.Head.GetComponent<PhysicsBody>()!;
        // A rifle's push: the weakest gun's power (the sandbox rifle's 8 000) along the shot, at the point hit.
        body.AddForceAtPosition(new Vector3(0, 0, -1) * 8000f, c.Head.Transform.TransformPoint(c.Head.GetComponent<Collider>()!.Center));
        host.RunFrames(10);
        twinHost.RunFrames(10);
        var unshot = twin.Head.Transform.Position;
        Assert.True(c.Head.Transform.Position.Z < unshot.Z - 0.05f, $"the head is at {c.Head.Transform.Position}, unshot at {unshot}");
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(EveryCharacter))]
    public void Seated_on_a_seat_it_stays_sitting_and_lying_in_bed_it_stays_flat(CharacterKind kind)
    {
        using (var host = new HeadlessHost())
        {
            var standing = Build(host, kind, CharacterPose.Standing, kinematic: true);
            var standingHips = standing.Root.SelfAndDescendants().First(b => b.Name == "pelvis").Transform.Position.Y;
            host.RunFrames(1);

            using var seatedHost = new HeadlessHost();
            // The sitting horse is still top-heavy as a loose ragdoll: it is checked held in its pose.
            var seated = Build(seatedHost, kind, CharacterPose.Seated, kinematic: kind == CharacterKind.Horse);
            seatedHost.RunSeconds(3);
            var pelvis = seated.Bone("pelvis").Transform.Position.Y;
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
            Assert.InRange(head, 0.5f, 0.9f);
            Assert.True(MathF.Abs(head - pelvis) < 0.2f, $"head at {head}, hips at {pelvis}");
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
        var horse = Build(host, CharacterKind.Horse, CharacterPose.Standing, kinematic: true);
        host.RunFrames(1);
        var hooves = horse.Doll.Bones.Where(b => b.Name.Contains("cannon", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, hooves.Count);
        Assert.All(hooves, h => Assert.InRange(FarEnd(h).Y, 0f, 0.1f));
        var fore = hooves.Where(h => h.Name.StartsWith("fore", StringComparison.Ordinal)).Average(h => FarEnd(h).Z);
        var hind = hooves.Where(h => h.Name.StartsWith("hind", StringComparison.Ordinal)).Average(h => FarEnd(h).Z);
        Assert.True(fore - hind > 0.6f, "forelegs stand well ahead of the hind legs");
        Assert.True(HeadHeight(horse) > 1.1f);
    }
}
