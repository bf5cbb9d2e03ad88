using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Walks an enemy to its goal by root motion: the agent only simulates the path, the walk
/// animation carries the enemy over the ground and the surface gives the height.
/// </summary>
public class navmeshanimator : Behaviour
{
    public Transform? goal;
    public Animator? anim;
    public NavAgent? agent;
    public Vector2 smoothDeltaPosition;
    public Vector2 velocity;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        agent!.UpdatePosition = false;
    }

    protected override void OnUpdate()
    {
        var a = agent!;
        // A dead enemy's agent is switched off: planning paths for a body on the floor helps nobody.
        if (!a.IsActiveAndEnabled) return;
        var walking = AgentLocomotion.Step(Transform, a, Time.DeltaTime, ref smoothDeltaPosition, ref velocity);
        a.Destination = goal!.Position;
        var animator = anim!;
        animator.SetBool(Animators.Walk, walking);
        animator.SetFloat(Animators.VelX, velocity.X);
        animator.SetFloat(Animators.VelY, velocity.Y);
    }

    protected override void OnRootMotion()
    {
        var root = anim!.RootPosition;
        Transform.Position = new Vector3(root.X, agent!.NextPosition.Y, root.Z);
    }
}
