using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Sends the enemy's agent once, at start, to a fixed object of the scene.</summary>
public class navmeshtargetww : Behaviour
{
    public SceneObject? FPS_varrow;

    protected override void OnStart()
    {
        GetComponent<NavAgent>()!.Destination = FPS_varrow!.Transform.Position;
    }
}
