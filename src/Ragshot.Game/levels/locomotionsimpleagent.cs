using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Feeds the agent's movement to the animator's walk blend and points the head one unit past the
/// next corner of the path. The agent moves the enemy itself.
/// </summary>
public class locomotionsimpleagent : Behaviour
{
    public Animator? anim;
    public NavAgent? agent;
    public Vector2 smoothDeltaPosition;
    public Vector2 velocity;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
    }

    protected override void OnUpdate()
    {
        var a = agent!;
        var walking = AgentLocomotion.Step(Transform, a, Time.DeltaTime, ref smoothDeltaPosition, ref velocity);
        var animator = anim!;
        animator.SetBool(Animators.Move, walking);
        animator.SetFloat(Animators.VelX, velocity.X);
        animator.SetFloat(Animators.VelY, velocity.Y);
        var look = GetComponent<LookAt>();
        if (look != null) look.lookAtTargetPosition = a.SteeringTarget + Transform.Forward;
    }
}
