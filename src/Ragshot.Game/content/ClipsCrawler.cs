using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Clips for the four-legged crawler. Its legs reach out sideways: a leg "swings" forward or
/// back about the vertical at its hip, "lifts" its knee, and "tucks" its lower leg in. The body
/// bones pitch with +x nose down.
/// </summary>
internal static class CrawlerClips
{
    public const float WalkSpeed = 1.5f;
    public const float RunSpeed = 4.5f;
    private const float Tau = MathF.PI * 2;

    private static readonly string[] LegNames = { "leg_fl", "leg_fr", "leg_bl", "leg_br" };

    public static ClipSet Build()
    {
        var sk = Skeletons.Crawler();
        var kit = new ClipKit(sk);
        var clips = new List<AnimationClip>
        {
            Idle01(kit), Idle02(kit), Gait(kit, ClipNames.Walk, 0.8f, 22, 28, 0.015f, WalkSpeed),
            Gait(kit, ClipNames.Run, 0.45f, 32, 40, 0.035f, RunSpeed),
            Bite(kit), Claw(kit), Slam(kit), Damage(kit), DamageAway(kit), Dead(kit), DeadAway(kit), DropDown(kit), SitUp(kit),
        };
        return new ClipSet(CreatureKind.Crawler, sk, WalkSpeed, RunSpeed, clips);
    }

    private static float Side(string leg) => leg[^1] == 'l' ? -1 : 1;

    /// <summary>Sets one leg: swing forward (degrees), knee lift (degrees up), lower-leg tuck (degrees in).</summary>
    private static Pose Leg(this Pose p, string leg, float swing, float lift, float tuck)
    {
        var sx = Side(leg);
        // A leg pointing -x (left) swings forward with +y and lifts with -z; the right mirrors both.
        p.R(leg, 0, sx < 0 ? swing : -swing, sx < 0 ? -lift : lift);
        p.R(leg + "_low", 0, 0, sx < 0 ? tuck : -tuck);
        return p;
    }

    private static Pose AllLegs(this Pose p, float swing, float lift, float tuck)
    {
        foreach (var l in LegNames) p.Leg(l, swing, lift, tuck);
        return p;
    }

    private static Pose FrontLegs(this Pose p, float swing, float lift, float tuck) =>
        p.Leg("leg_fl", swing, lift, tuck).Leg("leg_fr", swing, lift, tuck);

    private static Pose Rest() => new Pose().AllLegs(0, 0, 0);

    // Diagonal pairs step together: front-left with back-right, then front-right with back-left.
    private static AnimationClip Gait(ClipKit kit, string name, float cycle, float swing, float lift, float bob, float speed) =>
        kit.Cycle(name, cycle, p =>
        {
            var w = p * Tau;
            var pose = new Pose();
            foreach (var leg in LegNames)
            {
                var off = leg is "leg_fl" or "leg_br" ? 0 : MathF.PI;
                var a = w + off;
                var up = MathF.Max(0, MathF.Cos(a));
                pose.Leg(leg, swing * MathF.Sin(a), lift * up, 12 * up);
            }
            var s1 = MathF.Sin(w);
            pose.M("hips", 0, bob * MathF.Cos(2 * w), 0);
            pose.R("hips", name == ClipNames.Run ? 3 * MathF.Cos(2 * w) : 0, 4 * s1, 3 * s1);
            pose.R("chest", 0, -6 * s1, -2 * s1);
            pose.R("head", -3 * MathF.Cos(2 * w), 6 * s1, 0);
            return pose;
        }, new Vector3(0, 0, speed), 24);

    private static AnimationClip Idle01(ClipKit kit) => kit.Cycle(ClipNames.Idle01, 2.6f, p =>
    {
        var w = p * Tau;
        var b = MathF.Sin(w);
        return Rest().AllLegs(0, 2 * b, 3 * b)
            .M("hips", 0, 0.012f * b, 0).R("chest", 2.5f * b).R("head", 4 * MathF.Sin(2 * w), 12 * MathF.Sin(w + 0.7f), 0);
    }, Vector3.Zero, 24);

    // Looks round, then taps the ground with a front leg.
    private static AnimationClip Idle02(ClipKit kit)
    {
        Pose Look(float yaw) => Rest().R("head", -6, yaw, 0).R("chest", 0, yaw * 0.3f, 0);
        return kit.Keys(ClipNames.Idle02, ClipWrap.Once,
            (0f, Rest()),
            (0.6f, Look(50)),
            (1.2f, Look(50)),
            (1.9f, Look(-50)),
            (2.4f, Look(-50)),
            (2.9f, Rest()),
            (3.1f, Rest().Leg("leg_fr", 15, 45, 20)),
            (3.3f, Rest().Leg("leg_fr", 15, 0, 0)),
            (3.5f, Rest().Leg("leg_fr", 15, 45, 20)),
            (3.8f, Rest()));
    }

    // Rears back, then lunges its head forward to bite.
    private static AnimationClip Bite(ClipKit kit)
    {
        var back = Rest().R("chest", -18).R("head", -25).M("hips", 0, 0.04f, -0.12f).FrontLegs(-8, 10, 0);
        var bite = Rest().R("chest", 16).R("head", 22).M("hips", 0, -0.06f, 0.25f).FrontLegs(18, 5, 0);
        return kit.Keys(ClipNames.Attack01, ClipWrap.Once, (0f, Rest()), (0.3f, back), (0.45f, bite), (0.6f, bite), (0.95f, Rest()));
    }

    // Raises the front-left leg high and strikes down with it.
    private static AnimationClip Claw(ClipKit kit)
    {
        var raise = Rest().Leg("leg_fl", 35, 75, 35).R("chest", -10, 10, 8).R("head", -8, -10, 0);
        var strike = Rest().Leg("leg_fl", 40, -12, -10).R("chest", 12, -6, -4).R("head", 10).M("hips", 0, -0.05f, 0.08f);
        return kit.Keys(ClipNames.Attack02, ClipWrap.Once, (0f, Rest()), (0.35f, raise), (0.5f, strike), (0.65f, strike), (0.95f, Rest()));
    }

    // Rears up on the back legs with both front legs high, then slams down.
    private static AnimationClip Slam(ClipKit kit)
    {
        var rear = Rest().R("hips", -28).R("chest", -15).R("head", 15).FrontLegs(20, 65, 30).M("hips", 0, 0.06f, -0.1f)
            .Leg("leg_bl", 0, -10, -5).Leg("leg_br", 0, -10, -5);
        var slam = Rest().R("hips", 8).R("chest", 14).R("head", 20).FrontLegs(25, 12, -10).M("hips", 0, -0.05f, 0.12f);
        return kit.Keys(ClipNames.Attack03, ClipWrap.Once, (0f, Rest()), (0.5f, rear), (0.68f, slam), (0.95f, slam), (1.35f, Rest()));
    }

    private static AnimationClip Damage(ClipKit kit)
    {
        var hit = Rest().M("hips", 0, 0.05f, -0.12f).R("chest", -12, 8, 0).R("head", -25, 15, 0).AllLegs(0, 12, -8);
        return kit.Keys(ClipNames.Damage, ClipWrap.Once, (0f, Rest()), (0.12f, hit), (0.5f, Rest()));
    }

    // Knocked off its feet and skids back.
    private static AnimationClip DamageAway(ClipKit kit)
    {
        var air = Rest().M("hips", 0, 0.14f, -0.1f).R("hips", -8, 0, 16).R("chest", -20).R("head", -30).AllLegs(-10, 30, -15);
        var land = Rest().M("hips", 0, -0.06f, 0).R("hips", 0, 0, -4).AllLegs(5, -6, -10);
        return kit.Keys(ClipNames.DamageAway, ClipWrap.Once, new Vector3(0, 0, -0.7f), (0f, Rest()), (0.2f, air), (0.5f, land), (0.85f, Rest()));
    }

    // The legs give way, the body drops and the legs curl in.
    private static AnimationClip Dead(ClipKit kit)
    {
        var drop = Rest().M("hips", 0, -0.2f, 0).AllLegs(0, 25, -25).R("head", 20);
        var curled = Rest().M("hips", 0, -(Skeletons.CrawlerBodyHeight - 0.2f), 0).R("chest", 6).R("head", 30)
            .AllLegs(5, 40, 55);
        return kit.Keys(ClipNames.Dead, ClipWrap.Once, (0f, Rest()), (0.4f, drop), (1.0f, curled), (1.25f, curled));
    }

    // Flipped onto its back with its legs in the air.
    private static AnimationClip DeadAway(ClipKit kit)
    {
        var flip = Rest().M("hips", 0, 0.25f, -0.1f).R("hips", -10, 0, 70).AllLegs(0, 20, 0);
        Pose Back(float head) => Rest().M("hips", 0, -(Skeletons.CrawlerBodyHeight - 0.22f), -0.3f).R("hips", 0, 0, 180).R("head", head)
            .AllLegs(10, 20, 60);
        return kit.Keys(ClipNames.DeadAway, ClipWrap.Once, new Vector3(0, 0, -0.5f), (0f, Rest()), (0.35f, flip), (0.85f, Back(-20)), (1.3f, Back(-25)));
    }

    private static Pose Flat() => Rest().M("hips", 0, -(Skeletons.CrawlerBodyHeight - 0.2f), 0).AllLegs(0, 40, -35).R("head", 12);

    private static AnimationClip DropDown(ClipKit kit) =>
        kit.Keys(ClipNames.DropDown, ClipWrap.Once, (0f, Rest()), (0.5f, Rest().M("hips", 0, -0.12f, 0).AllLegs(0, 20, -15)), (1.0f, Flat()));

    private static AnimationClip SitUp(ClipKit kit) =>
        kit.Keys(ClipNames.SitUp, ClipWrap.Once, (0f, Flat()), (0.5f, Flat().M("hips", 0, 0.1f, 0).AllLegs(0, 10, 5).R("chest", -10)),
            (1.2f, Rest()));
}
