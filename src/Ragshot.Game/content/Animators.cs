using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Animator controllers for creatures that walk by navigation. Parameters: "Walk" and "move"
/// (bools: either one starts the walk) and "velx", "vely" (the local velocity, sideways and
/// forward, in units per second). The locomotion blend puts each clip at the speed its root
/// motion covers, so the animation carries the creature as fast as its agent asks.
/// </summary>
public static class Animators
{
    public const string Walk = "Walk";
    public const string Move = "move";
    public const string VelX = "velx";
    public const string VelY = "vely";

    public const string IdleState = "idle";
    public const string LocomotionState = "locomotion";

    public static AnimatorController Creature(ClipSet clips)
    {
        var idle = clips[ClipNames.Idle01] ?? throw new ArgumentException("the clip set has no idle01");
        var walk = clips[ClipNames.Walk] ?? idle;
        var run = clips[ClipNames.Run] ?? walk;
        var c = new AnimatorController(clips.Kind.ToString().ToLowerInvariant() + " locomotion")
            .AddBool(Walk).AddBool(Move).AddFloat(VelX).AddFloat(VelY);
        var tree = new BlendTree2D(VelX, VelY)
            .Add(0, 0, idle)
            .Add(0, clips.WalkSpeed, walk)
            .Add(0, clips.RunSpeed, run);
        c.AddState(IdleState, idle);
        c.AddState(LocomotionState, tree);
        c.AddTransition(IdleState, LocomotionState, 0.2f).WhenTrue(Walk);
        c.AddTransition(IdleState, LocomotionState, 0.2f).WhenTrue(Move);
        c.AddTransition(LocomotionState, IdleState, 0.25f).WhenFalse(Walk).WhenFalse(Move);
        c.DefaultState = IdleState;
        return c;
    }
}
