/*
 * Tests the creatures' animation clips as data and in motion. Some checks read the clip set and
 * skeleton directly; others put an animated creature in a headless world, step it frame by frame
 * and measure bone tips in world or root space. The last test replaces the clip player with an
 * animator and its controller, and checks state changes and the ground covered. Worlds step by
 * 0.02 a frame, so 50 frames make one second.
 */
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Content;

public class CreatureClipsTests
{
    public static TheoryData<CreatureKind> Kinds => new(Enum.GetValues<CreatureKind>());

    /// <summary>
    /// The host is returned still open and belongs to the caller, which must dispose of it.
    /// </summary>
    private static (HeadlessHost host, SceneObject root, Dictionary<string, SceneObject> bones, ClipPlayer player) Rig(CreatureKind kind)
    {
        var host = new HeadlessHost(dt: 0.02f);
        var set = CreatureClips.Build(kind);
        // The null placeholders are filled in by the build callback below, before the tuple is
        // returned.
        SceneObject root = null!;
        Dictionary<string, SceneObject> bones = null!;
        ClipPlayer player = null!;
        host.Build(scene => (root, bones, player) = CreatureClips.MakeAnimated(scene, "creature", set, Vector3.Zero));
        return (host, root, bones, player);
    }

    /// <summary>
    /// Uses the far tip of each bone, not its joint, because the tip is what touches the ground.
    /// </summary>
    private static float LowestTip(Dictionary<string, SceneObject> bones, SkeletonDef sk, IEnumerable<string> names) =>
        names.Min(n => bones[n].Transform.TransformPoint(sk[n].Tip).Y);

    /// <summary>
    /// The crawler stands on four lower legs, the other kinds on two feet, so the ground checks
    /// need different bone names.
    /// </summary>
    private static string[] Feet(CreatureKind kind) => kind == CreatureKind.Crawler
        ? new[] { "leg_fl_low", "leg_fr_low", "leg_bl_low", "leg_br_low" }
        : new[] { "foot_l", "foot_r" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_has_every_clip_on_bones_it_has(CreatureKind kind)
    {
        var set = CreatureClips.Build(kind);
        foreach (var name in ClipNames.All) Assert.NotNull(set[name]);
        foreach (var clip in set.Clips)
        {
            // A track naming a bone the skeleton lacks would have nothing to move, so each name
            // must resolve.
            foreach (var track in clip.Tracks) Assert.NotNull(set.Skeleton.Find(track.Bone));
            // Idle, walk and run repeat; any other clip must play once, which the death test
            // relies on when it waits for the end.
            var loops = clip.Name is ClipNames.Idle01 or ClipNames.Walk or ClipNames.Run;
            Assert.Equal(loops ? ClipWrap.Loop : ClipWrap.Once, clip.Wrap);
        }
        Assert.True(set[ClipNames.Run]!.AverageRootVelocity.Z > set[ClipNames.Walk]!.AverageRootVelocity.Z);
        Assert.Equal(11, set.Skeleton.RagdollParts.Count());
        Assert.Equal(BoneRole.Head, set.Skeleton["head"].Role);
        Assert.True(set.Skeleton["head"].RagdollPart);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Standing_and_walking_keep_the_feet_on_the_ground(CreatureKind kind)
    {
        var (host, _, bones, player) = Rig(kind);
        using var _ = host;
        var sk = CreatureClips.Build(kind).Skeleton;
        host.RunFrames(3);
        Assert.InRange(LowestTip(bones, sk, Feet(kind)), -0.08f, 0.12f);
        player.Play(ClipNames.Walk);
        // Tracks the range of the lowest foot over 60 frames, or 1.2 seconds. A raised foot is
        // fine while another is down; only a frame with all of them high lifts the upper bound.
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            var y = LowestTip(bones, sk, Feet(kind));
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        Assert.InRange(lowest, -0.12f, 0.1f);
        Assert.True(highest < 0.25f, $"a foot always off the ground: {highest}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_walk_swings_the_legs_in_turn(CreatureKind kind)
    {
        var (host, root, bones, player) = Rig(kind);
        using var _ = host;
        host.Frame();
        player.Play(ClipNames.Walk);
        var (a, b) = kind == CreatureKind.Crawler ? ("leg_fl_low", "leg_fr_low") : ("foot_l", "foot_r");
        var sk = CreatureClips.Build(kind).Skeleton;
        var gap = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            // Measured in the root's own space, so the creature's travel drops out and only the
            // swing of the legs remains.
            var za = root.Transform.InverseTransformPoint(bones[a].Transform.TransformPoint(sk[a].Tip)).Z;
            var zb = root.Transform.InverseTransformPoint(bones[b].Transform.TransformPoint(sk[b].Tip)).Z;
            gap.Add(za - zb);
        }
        // One foot leads, then the other.
        Assert.True(gap.Max() > 0.15f && gap.Min() < -0.15f, $"stride {gap.Min()} .. {gap.Max()}");
        if (kind != CreatureKind.Crawler)
        {
            // The arms swing against the legs.
            Assert.NotEqual(Quaternion.Identity, bones["upperarm_l"].Transform.LocalRotation);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Death_clips_end_on_the_ground(CreatureKind kind)
    {
        foreach (var clip in new[] { ClipNames.Dead, ClipNames.DeadAway, ClipNames.DropDown })
        {
            // Each clip gets a fresh creature, as the one before is left lying down.
            var (host, _, bones, player) = Rig(kind);
            using var _ = host;
            host.Frame();
            // Taken before the death clip starts, as the height the fall is measured against.
            var standing = bones["head"].Transform.Position.Y;
            player.CrossFade(clip, 0.1f);
            host.RunUntil(() => !player.IsPlaying(clip), 200, clip + " ends");
            host.RunFrames(5);
            var head = bones["head"].Transform.Position.Y;
            // Either limit will do: a head standing at 1.5 must drop below 0.9, while for a low
            // creature at 0.5 the fixed 0.35 is the easier one.
            Assert.True(head < standing * 0.6f || head < 0.35f, $"{clip}: head at {head}, standing {standing}");
            var skel = CreatureClips.Build(kind).Skeleton;
            // Only names the deepest bone for the failure message; the check itself takes the
            // minimum over the whole skeleton.
            var low = bones.Keys.OrderBy(k => LowestTip(bones, skel, new[] { k })).First();
            Assert.True(LowestTip(bones, skel, bones.Keys) > -0.35f, $"{clip} sinks into the ground: {low} at {LowestTip(bones, skel, new[] { low })}");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_controller_walks_at_the_speed_it_is_asked_for(CreatureKind kind)
    {
        var set = CreatureClips.Build(kind);
        using var host = new HeadlessHost(dt: 0.02f);
        Animator anim = null!;
        SceneObject root = null!;
        host.Build(scene =>
        {
            root = scene.CreateObject("creature");
            set.Skeleton.Build(root);
            anim = root.AddComponent<Animator>();
            anim.Controller = Animators.Creature(set);
        });
        foreach (var p in new[] { Animators.Walk, Animators.Move, Animators.VelX, Animators.VelY }) Assert.True(anim.HasParameter(p));
        host.Frame();
        Assert.Equal(Animators.IdleState, anim.CurrentStateName);
        anim.SetBool(Animators.Move, true);
        // The controller's Y velocity is forward speed, which appears as movement along world Z.
        anim.SetFloat(Animators.VelY, set.WalkSpeed);
        // One second lets the change from idle finish, so the distance measured next is at full
        // speed.
        host.RunFrames(50);
        Assert.Equal(Animators.LocomotionState, anim.CurrentStateName);
        var z = root.Transform.Position.Z;
        host.RunFrames(50);
        // Over 50 frames, or one second, the distance equals the speed. Both are rounded to one
        // decimal, so 1.38 and 1.42 agree.
        Assert.Equal(set.WalkSpeed, root.Transform.Position.Z - z, 1);
        anim.SetBool(Animators.Move, false);
        host.RunFrames(30);
        Assert.Equal(Animators.IdleState, anim.CurrentStateName);
    }
}
