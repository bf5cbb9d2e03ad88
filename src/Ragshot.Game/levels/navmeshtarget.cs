using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Keeps the enemy's agent heading for the player's camera; re-plans only once the camera has
/// moved more than a unit from the last destination, so a player turning on the spot costs nothing.
/// </summary>
public class navmeshtarget : Behaviour
{
    /// <summary>How far the camera may move before the agent is sent after it again.</summary>
    private const float Retarget = 1.0f;

    public NavAgent? agent;
    public Transform? target;
    public SceneObject? targetgameobject;
    public Vector3 destination;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        targetgameobject = FindWithTag(Tags.MainCamera);
        target = targetgameobject?.Transform;
        destination = agent!.Destination;
    }

    protected override void OnUpdate()
    {
        // With no camera in the scene there is nothing to follow; the agent keeps its destination.
        if (target == null) return;
        var p = target.Position;
        if (Vector3.Distance(destination, p) > Retarget)
        {
            destination = p;
            agent!.Destination = destination;
        }
    }
}
