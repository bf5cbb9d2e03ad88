using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The step both walkers share: the agent's simulated position relative to the enemy, smoothed and
/// turned into a local velocity (x sideways, y forward) for the animator's walk blend.
/// </summary>
internal static class AgentLocomotion
{
    /// <summary>Seconds over which the offset is smoothed.</summary>
    private const float SmoothTime = 0.15f;
    /// <summary>Speed below which the enemy counts as standing.</summary>
    private const float WalkThreshold = 0.5f;

    /// <summary>Updates the smoothed offset and velocity; returns whether the enemy walks.</summary>
    public static bool Step(Transform transform, NavAgent agent, float dt, ref Vector2 smoothDeltaPosition, ref Vector2 velocity)
    {
        var d = agent.NextPosition - transform.Position;
        var dx = Vector3.Dot(d, transform.Right);
        var dy = Vector3.Dot(d, transform.Forward);
        var smooth = MathF.Min(1f, dt / SmoothTime);
        smoothDeltaPosition += (new Vector2(dx, dy) - smoothDeltaPosition) * smooth;
        if (dt > 0.00001f) velocity = smoothDeltaPosition / dt;
        // The remaining distance is only asked for when the enemy moves at all.
        return velocity.Length() > WalkThreshold && agent.RemainingDistance > agent.Radius;
    }
}
