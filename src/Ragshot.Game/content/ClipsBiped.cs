/*
 * Authors a two-legged creature's clips from formulas and hand-set key poses. Build is the way in:
 * it takes the skeleton and the Style for a kind, works out how far bent knees lower the hips, and
 * passes the completed Style and a ClipKit to the clip methods. Idle01, Walk and Run are loops
 * computed from the phase; the others ease between key poses. Within a pose, a later rotation on a
 * bone replaces the earlier one while position offsets add up, so the order of the chained calls
 * matters.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Clips for the two-legged skeletons. Angles are degrees from rest: on the upright bones
/// (spine, chest, neck, head) +x bends forward and +y turns right; on hanging limbs -x swings
/// forward, +x on a shin bends the knee and -x on a forearm bends the elbow; z on a pair spreads
/// the limbs outward when negative.
/// </summary>
internal static class BipedClips
{
    /// <summary>
    /// One kind's gait and posture. Speeds are units per second, cycles are seconds for a left and
    /// a right step together, and Stride, ArmSwing, Crouch and ArmsForward are degrees. Weight
    /// stretches the idle loop and the key times of the one-shots, so 1.6 turns a swipe of 1.05
    /// seconds into 1.68; Walk and Run take their length from the cycles instead.
    /// </summary>
    private sealed record Style(
        float WalkSpeed, float WalkCycle, float RunSpeed, float RunCycle,
        float Stride, float ArmSwing, float Sway, float Crouch, float ArmsForward, float Weight)
    {
        /// <summary>How far the hips sit lower with the knees bent by the crouch.</summary>
        public float Drop { get; init; }
        /// <summary>The skeleton's forward stoop at rest, in degrees.</summary>
        public float Stoop { get; init; }
    }

    /// <summary>
    /// Drop and Stoop are still 0 in the result, because they depend on the skeleton; Build fills
    /// them in. A kind not named here gets the last style, whose Crouch of 0 makes Stance leave the
    /// legs at rest.
    /// </summary>
    private static Style For(CreatureKind kind) => kind switch
    {
        // Lanky: long loping steps, arms held a little forward.
        CreatureKind.Upright => new Style(1.25f, 1.1f, 3.6f, 0.72f, 26, 14, 3, 6, -18, 1.0f),
        // Heavy: slow rolling gait, bent knees, arms hanging forward and swinging wide.
        CreatureKind.Troll => new Style(1.0f, 1.4f, 3.0f, 0.9f, 20, 24, 7, 14, -12, 1.6f),
        _ => new Style(1.4f, 1.0f, 4.0f, 0.7f, 24, 18, 2.5f, 0, 0, 1.0f),
    };

    public static ClipSet Build(CreatureKind kind)
    {
        var sk = Skeletons.For(kind);
        var st = For(kind);
        // A joint's rest offset is the length of the bone above it, so the shin's offset gives the
        // thigh. The left leg is measured for both.
        var thigh = MathF.Abs(sk["shin_l"].RestPosition.Y);
        var shin = MathF.Abs(sk["foot_l"].RestPosition.Y);
        var a = st.Crouch * MathUtil.Deg2Rad;
        var stoop = kind switch
        {
            CreatureKind.Upright => Skeletons.UprightBuild.Stoop,
            CreatureKind.Troll => Skeletons.TrollBuild.Stoop,
            _ => Skeletons.HumanoidBuild.Stoop,
        };
        // Drop is the straight leg's length less the height of the bent one. Stance tilts the
        // thigh forward by the crouch and bends the knee by 1.8 times that, which leaves the shin
        // tilted back by 0.8. With 14 degrees and two bones of 0.5, that is 1 - (0.485 + 0.490),
        // about 0.024. Without it the feet would hang above the ground.
        st = st with { Drop = thigh + shin - (thigh * MathF.Cos(a) + shin * MathF.Cos(a * 0.8f)), Stoop = stoop };
        var kit = new ClipKit(sk);
        var hip = sk["hips"].RestPosition.Y;
        // The hip height also stands for the leg length when the death clips work out how far the
        // hips move along the ground.
        var legs = hip;
        // ClipSet files these by name and a repeated name replaces the earlier clip, so each needs
        // its own; that is why Swipe is given one.
        var clips = new List<AnimationClip>
        {
            Idle01(kit, st),
            Idle02(kit, st),
            Walk(kit, st),
            Run(kit, st),
            Swipe(kit, st, ClipNames.Attack01, 1),
            Swipe(kit, st, ClipNames.Attack02, -1),
            Smash(kit, st, hip),
            Damage(kit, st),
            DamageAway(kit, st),
            Dead(kit, st, hip, legs),
            DeadAway(kit, st, hip, legs),
            DropDown(kit, st, hip),
            SitUp(kit, st, hip),
        };
        return new ClipSet(kind, sk, st.WalkSpeed, st.RunSpeed, clips);
    }

    private const float Tau = MathF.PI * 2;

    // The standing pose every clip starts from and returns to: knees a little bent for the heavy ones.
    private static Pose Stance(Style st, Pose? p = null)
    {
        p ??= new Pose();
        if (st.Crouch > 0)
        {
            // The three angles cancel, which keeps the sole level: for a crouch of 14, -14 + 25.2
            // - 11.2 = 0.
            p.Pair("thigh", -st.Crouch, 0, -2).Pair("shin", st.Crouch * 1.8f, 0, 0).Pair("foot", -st.Crouch * 0.8f, 0, 0);
            p.M("hips", 0, -st.Drop, 0);
        }
        p.Pair("upperarm", st.ArmsForward, 0, -6).Pair("forearm", -10 + st.ArmsForward * 0.5f, 0, 0);
        return p;
    }

    /// <summary>
    /// Each term runs on a whole multiple of w, so the motion meets itself at the loop's end. The
    /// last key is a copy of phase 0, and a fractional multiple would show as a jump just before
    /// it.
    /// </summary>
    private static AnimationClip Idle01(ClipKit kit, Style st) => kit.Cycle(ClipNames.Idle01, 3.0f * st.Weight, p =>
    {
        var w = p * Tau;
        var pose = Stance(st);
        var breathe = MathF.Sin(w);
        pose.R("spine", 1 * breathe).R("chest", 1.8f * breathe).R("neck", -1 * breathe);
        pose.R("head", -1.5f * breathe + 2 * MathF.Sin(2 * w), 5 * MathF.Sin(w + 1), 1.5f * MathF.Sin(w));
        pose.Pair("upperarm", st.ArmsForward + 2 * breathe, 0, -6 - 1.5f * breathe);
        // The bob goes from 0 down to -0.012 and not above, so breathing does not lift the body
        // off its feet. It adds to the drop from Stance.
        pose.M("hips", 0.01f * MathF.Sin(w), -0.006f * (1 - MathF.Cos(2 * w)), 0);
        pose.R("hips", 0, 0, 1.2f * MathF.Sin(w));
        return pose;
    }, Vector3.Zero, 24);

    // Looks about: right, then left, shifting its weight, then back to the front.
    private static AnimationClip Idle02(ClipKit kit, Style st)
    {
        // The turn is shared along the upper body: a yaw of 45 gives 45 at the head, 13.5 at the
        // neck and 11.25 at the chest, nearly 70 in all. A shift of 0.03 rolls the hips by 1.2
        // degrees against it.
        Pose Look(float yaw, float shift) => Stance(st).R("head", -4, yaw, 0).R("neck", 0, yaw * 0.3f, 0).R("chest", 0, yaw * 0.25f, 0)
            .M("hips", shift, 0, 0).R("hips", 0, 0, -shift * 40);
        // Giving the same pose at two neighbouring keys holds it still between them; the attacks
        // use this too.
        return kit.Keys(ClipNames.Idle02, ClipWrap.Once,
            (0f, Stance(st)),
            (0.7f * st.Weight, Look(45, 0.03f)),
            (1.4f * st.Weight, Look(45, 0.03f)),
            (2.3f * st.Weight, Look(-45, -0.03f)),
            (2.9f * st.Weight, Look(-45, -0.03f)),
            (3.6f * st.Weight, Stance(st)));
    }

    /// <summary>
    /// Starts from an empty pose, not from Stance, so crouch, drop and arm angles are added by hand
    /// below. Speed, cycle and stride belong together: 1.4 units per second over a 1.0-second cycle
    /// covers 1.4 units in two steps, and changing one alone makes the feet slide.
    /// </summary>
    private static AnimationClip Walk(ClipKit kit, Style st) => kit.Cycle(ClipNames.Walk, st.WalkCycle, p =>
    {
        var w = p * Tau;
        var pose = new Pose();
        // The right leg runs half a cycle behind the left.
        foreach (var (side, off) in new[] { ("l", 0f), ("r", MathF.PI) })
        {
            var a = w + off;
            var s = MathF.Sin(a);
            // Positive while s is rising, that is while the leg travels forward. The Max below
            // therefore bends the knee just for the swing, up to 58 degrees before crouch, and
            // leaves 8 while the foot carries the weight.
            var c = MathF.Cos(a);
            // Swing through with the knee bent; the leg is forward at s = 1 and behind at s = -1.
            var flex = 8 + 50 * MathF.Pow(MathF.Max(0, c), 1.5f) + st.Crouch * 1.8f;
            pose.R("thigh_" + side, -st.Stride * s - st.Crouch, 0, side == "l" ? -2 : 2);
            pose.R("shin_" + side, flex);
            pose.R("foot_" + side, -0.45f * flex + 8 * s - st.Crouch * 0.5f);
            // The arm on this side swings against the leg.
            pose.R("upperarm_" + side, st.ArmsForward + st.ArmSwing * s, 0, side == "l" ? -6 : 6);
            // A negative s is the arm's forward swing, and the elbow bends up to 14 degrees more
            // there.
            pose.R("forearm_" + side, -12 + st.ArmsForward * 0.5f - 14 * MathF.Max(0, -s));
        }
        var s1 = MathF.Sin(w);
        // Doubling w gives one rise per step: highest as the legs pass each other, lowest at full
        // stride.
        pose.M("hips", 0.012f * st.Sway * s1 / 3, 0.025f * MathF.Cos(2 * w) - st.Drop, 0);
        pose.R("hips", 0, 6 * s1, st.Sway * s1);
        // Spine and chest turn against the hips and the head makes up the rest: 6 - 3 - 7 + 4 = 0,
        // so the face keeps pointing ahead while the body twists.
        pose.R("spine", 3, -3 * s1, -st.Sway * 0.6f * s1);
        pose.R("chest", 1.5f * MathF.Cos(2 * w), -7 * s1, -st.Sway * 0.3f * s1);
        pose.R("head", -2 - 1.5f * MathF.Cos(2 * w), 4 * s1, st.Sway * 0.5f * s1);
        return pose;
    }, new Vector3(0, 0, st.WalkSpeed), 24);

    private static AnimationClip Run(ClipKit kit, Style st) => kit.Cycle(ClipNames.Run, st.RunCycle, p =>
    {
        var w = p * Tau;
        var pose = new Pose();
        foreach (var (side, off) in new[] { ("l", 0f), ("r", MathF.PI) })
        {
            var a = w + off;
            // The lead of 0.5 radians in the bend below puts its peak, 115 degrees, at s of about
            // -0.48, so the knee folds early in the swing, before the thigh comes through.
            var s = MathF.Sin(a);
            // Knees come high in front and the heel kicks up behind.
            var flex = 20 + 95 * MathF.Max(0, MathF.Cos(a + 0.5f));
            pose.R("thigh_" + side, -st.Stride * 1.7f * s - 12 - st.Crouch, 0, side == "l" ? -2 : 2);
            pose.R("shin_" + side, flex + st.Crouch);
            pose.R("foot_" + side, -0.3f * flex + 10 * s);
            pose.R("upperarm_" + side, st.ArmSwing * 2.1f * s - 5 + st.ArmsForward * 0.5f, 0, side == "l" ? -8 : 8);
            pose.R("forearm_" + side, -80 - 10 * MathF.Max(0, -s));
        }
        var s1 = MathF.Sin(w);
        // Ranges from 0.01 above to 0.09 below the dropped hip height, so the runner stays lower
        // than the walker on average.
        pose.M("hips", 0, 0.05f * MathF.Cos(2 * w) - 0.04f - st.Drop, 0);
        pose.R("hips", 0, 8 * s1, st.Sway * 0.8f * s1);
        pose.R("spine", 12, -5 * s1, 0);
        pose.R("chest", 4, -10 * s1, 0);
        // Takes back most of the forward lean of spine and chest, 12 + 4 - 12, so the head stays
        // nearly upright.
        pose.R("head", -12, 4 * s1, 0);
        return pose;
    }, new Vector3(0, 0, st.RunSpeed), 20);

    // One arm raised out and back, then raked down across the body. side 1 = right arm.
    private static AnimationClip Swipe(ClipKit kit, Style st, string name, float side)
    {
        // The sign of side mirrors every sideways angle, so one set of poses serves both arms:
        // side * 55 is +55 on the right and -55 on the left, outward in both cases. It must be 1
        // or -1, since it also scales the angles.
        var arm = side > 0 ? "r" : "l";
        var other = side > 0 ? "l" : "r";
        var t = st.Weight;
        var wind = Stance(st)
            .R("upperarm_" + arm, -110, 0, side * 55).R("forearm_" + arm, -70)
            .R("chest", -4, side * 25, 0).R("spine", -6, side * 10, 0).R("head", 0, -side * 15, 0)
            .R("upperarm_" + other, -30, 0, -side * 20).R("thigh_" + arm, 12).R("shin_" + arm, 15);
        // The lunge is an offset of the hips with no root travel, so the creature ends the attack
        // where it began.
        var strike = Stance(st)
            .R("upperarm_" + arm, -35, 0, -side * 35).R("forearm_" + arm, -25)
            .R("chest", 14, -side * 30, 0).R("spine", 16, -side * 10, 0).R("head", -10, side * 10, 0)
            .R("upperarm_" + other, 10, 0, -side * 10).R("thigh_" + other, -20).R("shin_" + other, 25)
            .M("hips", 0, -0.04f, 0.08f);
        return kit.Keys(name, ClipWrap.Once,
            (0f, Stance(st)),
            (0.35f * t, wind),
            (0.5f * t, strike),
            (0.65f * t, strike),
            (1.05f * t, Stance(st)));
    }

    // Both arms high overhead, then brought down together with a crouch.
    private static AnimationClip Smash(ClipKit kit, Style st, float hip)
    {
        var t = st.Weight;
        var up = Stance(st).Pair("upperarm", -165, 0, -12).Pair("forearm", -35, 0, 0)
            .R("spine", -12).R("chest", -6).R("head", -12).M("hips", 0, 0.02f, -0.03f);
        // Built from an empty pose, so the bends replace the crouch and do not add to it. The legs
        // cancel to a level sole, -40 + 70 - 30 = 0, and the hips sink by a share of their own
        // height to suit any skeleton size.
        var down = new Pose().Pair("upperarm", -55, 0, -8).Pair("forearm", -10, 0, 0)
            .R("spine", 32).R("chest", 12).R("head", -25)
            .Pair("thigh", -40, 0, -4).Pair("shin", 70, 0, 0).Pair("foot", -30, 0, 0)
            .M("hips", 0, -hip * 0.14f, 0.1f);
        return kit.Keys(ClipNames.Attack03, ClipWrap.Once,
            (0f, Stance(st)),
            (0.45f * t, up),
            (0.62f * t, down),
            (0.9f * t, down),
            (1.35f * t, Stance(st)));
    }

    private static AnimationClip Damage(ClipKit kit, Style st)
    {
        var hit = Stance(st).R("spine", -14).R("chest", -8, 6, 0).R("head", -20, 12, 4)
            .Pair("upperarm", -25, 0, -25).Pair("forearm", -35, 0, 0).M("hips", 0, -0.02f, -0.05f);
        // Snaps into the flinch in 0.12 and recovers over 0.43, both times Weight.
        return kit.Keys(ClipNames.Damage, ClipWrap.Once,
            (0f, Stance(st)),
            (0.12f * st.Weight, hit),
            (0.55f * st.Weight, Stance(st)));
    }

    // Knocked back a couple of staggering steps.
    private static AnimationClip DamageAway(ClipKit kit, Style st)
    {
        var t = st.Weight;
        var hit = new Pose().R("spine", -28).R("chest", -14).R("head", -30, -10, 0)
            .Pair("upperarm", -75, 0, -45).Pair("forearm", -40, 0, 0)
            .R("thigh_l", -28).R("shin_l", 45).R("thigh_r", 8).M("hips", 0, -0.04f, -0.06f);
        var stagger = new Pose().R("spine", -12).R("chest", -6).R("head", -12)
            .Pair("upperarm", -35, 0, -30).Pair("forearm", -30, 0, 0)
            .R("thigh_l", 10).R("thigh_r", -25).R("shin_r", 40).M("hips", 0, -0.05f, 0);
        // The -0.6 is root travel, eased over the whole clip, with half of it covered at
        // mid-length. The hip offsets in the poses are undone by the closing Stance; this travel
        // is not.
        return kit.Keys(ClipNames.DamageAway, ClipWrap.Once, new Vector3(0, 0, -0.6f),
            (0f, Stance(st)),
            (0.15f * t, hit),
            (0.45f * t, stagger),
            (0.85f * t, Stance(st)));
    }

    // Knees give, then the body pitches forward onto its face.
    private static AnimationClip Dead(ClipKit kit, Style st, float hip, float legs)
    {
        var t = st.Weight;
        var buckle = new Pose().Pair("thigh", -40, 0, -3).Pair("shin", 75, 0, 0).Pair("foot", -30, 0, 0)
            .R("spine", 20).R("chest", 8).R("head", 25).Pair("upperarm", -8, 0, -12).Pair("forearm", -10, 0, 0)
            .M("hips", 0, -hip * 0.3f, 0.05f);
        // Lying flat undoes any stoop, so a hunched creature does not fold into the ground.
        var down = new Pose().R("hips", 82, 0, 4).Pair("thigh", 4, 0, -6).Pair("shin", 12, 0, 0).Pair("foot", 25, 0, 0)
            .R("spine", -4 - st.Stoop * 0.6f).R("chest", -st.Stoop * 0.4f).R("neck", st.Stoop * 0.7f).R("head", -8 + st.Stoop * 0.3f, 55, 0)
            .Pair("upperarm", -170, 0, -35).Pair("forearm", -15, 0, 0)
            .M("hips", 0, 0.16f - hip, legs * 0.8f);
        // The offset 0.12 - hip leaves the hips 0.12 above the ground whatever their rest height.
        // Spine and chest take out the whole stoop, 0.6 + 0.4, and neck and head put it back: a
        // stoop of 20 gives -12, -8, +14 and +6.
        var settle = new Pose().R("hips", 88, 0, 4).Pair("thigh", 4, 0, -6).Pair("shin", 8, 0, 0).Pair("foot", 30, 0, 0)
            .R("spine", -2 - st.Stoop * 0.6f).R("chest", -st.Stoop * 0.4f).R("neck", st.Stoop * 0.7f).R("head", -4 + st.Stoop * 0.3f, 60, 0)
            .Pair("upperarm", -172, 0, -38).Pair("forearm", -10, 0, 0)
            .M("hips", 0, 0.12f - hip, legs * 0.82f);
        // Ends on the lying pose, with no return to Stance.
        return kit.Keys(ClipNames.Dead, ClipWrap.Once,
            (0f, Stance(st)),
            (0.35f * t, buckle),
            (0.9f * t, down),
            (1.3f * t, settle));
    }

    // Thrown backwards onto its back, arms flung out.
    private static AnimationClip DeadAway(ClipKit kit, Style st, float hip, float legs)
    {
        var t = st.Weight;
        var reel = new Pose().R("spine", -22).R("chest", -10).R("head", -25)
            .Pair("upperarm", -45, 0, -55).Pair("forearm", -25, 0, 0).Pair("thigh", -10, 0, -4).Pair("shin", 20, 0, 0)
            .M("hips", 0, -hip * 0.12f, -0.15f);
        var down = new Pose().R("hips", -84, 0, 0).Pair("thigh", -12, 0, -8).Pair("shin", 18, 0, 0).Pair("foot", 20, 0, 0)
            .R("spine", 4 - st.Stoop * 0.6f).R("chest", -st.Stoop * 0.4f).R("neck", st.Stoop * 0.7f).R("head", 10, -30, 0).Pair("upperarm", -90, 0, -80).Pair("forearm", -20, 0, 0)
            .M("hips", 0, 0.16f - hip, -legs * 0.8f);
        // The hips move back by most of a leg's length because the legs now point forward from
        // them; this keeps the feet near where they stood. With a hip height of 0.9 that is 0.765,
        // on top of the 0.4 of root travel.
        var settle = new Pose().R("hips", -88, 0, 0).Pair("thigh", -8, 0, -9).Pair("shin", 12, 0, 0).Pair("foot", 25, 0, 0)
            .R("spine", 2 - st.Stoop * 0.6f).R("chest", -st.Stoop * 0.4f).R("neck", st.Stoop * 0.7f).R("head", 6, -40, 0).Pair("upperarm", -95, 0, -85).Pair("forearm", -15, 0, 0)
            .M("hips", 0, 0.12f - hip, -legs * 0.85f);
        return kit.Keys(ClipNames.DeadAway, ClipWrap.Once, new Vector3(0, 0, -0.4f),
            (0f, Stance(st)),
            (0.3f * t, reel),
            (0.85f * t, down),
            (1.3f * t, settle));
    }

    /// <summary>
    /// Used by both DropDown and SitUp, so a change here alters both. The hips sink to 0.52 of
    /// their rest height.
    /// </summary>
    private static Pose Crouched(float hip) => new Pose().Pair("thigh", -65, 0, -6).Pair("shin", 115, 0, 0).Pair("foot", -45, 0, 0)
        .R("spine", 28).R("chest", 8).R("head", -20).Pair("upperarm", -30, 0, -10).Pair("forearm", -30, 0, 0)
        .M("hips", 0, -hip * 0.48f, -0.05f);

    private static Pose Sitting(float hip) => new Pose().Pair("thigh", -88, 0, -10).Pair("shin", 80, 0, 0).Pair("foot", -15, 0, 0)
        .R("spine", 10).R("head", -8).Pair("upperarm", 35, 0, -15).Pair("forearm", 5, 0, 0)
        .M("hips", 0, 0.17f - hip, -0.15f);

    /// <summary>
    /// The last key of DropDown and the first of SitUp, which lets the second clip follow the first
    /// without a jump.
    /// </summary>
    private static Pose Lying(float hip) => new Pose().R("hips", -82, 0, 0).Pair("thigh", -22, 0, -8).Pair("shin", 35, 0, 0).Pair("foot", 10, 0, 0)
        .R("spine", 0).R("head", 5).Pair("upperarm", -10, 0, -20).Pair("forearm", -10, 0, 0)
        .M("hips", 0, 0.15f - hip, -0.6f);

    // Sinks to a crouch, sits, and lies back on the ground.
    private static AnimationClip DropDown(ClipKit kit, Style st, float hip)
    {
        var t = st.Weight;
        return kit.Keys(ClipNames.DropDown, ClipWrap.Once,
            (0f, Stance(st)),
            (0.4f * t, Crouched(hip)),
            (0.8f * t, Sitting(hip)),
            (1.3f * t, Lying(hip)));
    }

    // From lying on its back: sits up, gathers its legs, and stands.
    private static AnimationClip SitUp(ClipKit kit, Style st, float hip)
    {
        var t = st.Weight;
        // Keeps the legs and hips of Sitting and replaces the torso and arm angles, so the body
        // leans over its feet before the next key lifts the hips.
        var leanIn = Sitting(hip).R("spine", 38).R("chest", 10).Pair("upperarm", -40, 0, -12).Pair("forearm", -20, 0, 0);
        return kit.Keys(ClipNames.SitUp, ClipWrap.Once,
            (0f, Lying(hip)),
            (0.5f * t, Sitting(hip)),
            (0.8f * t, leanIn),
            (1.2f * t, Crouched(hip)),
            (1.7f * t, Stance(st)));
    }
}
