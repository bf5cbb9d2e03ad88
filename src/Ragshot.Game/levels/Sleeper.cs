using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A limp ragdoll asleep: when something switches its animation player on (the wake-up rifle
/// does), it stiffens, plays its waking clip where it lies, and when the clip is over it goes limp
/// again with the player switched off, ready to be woken once more.
/// </summary>
public sealed class Sleeper : Behaviour
{
    public ClipPlayer? clips;
    public PhysicsBody[] bodies = [];
    public string wake = "wake";
    private bool _awake;

    public bool IsAwake => _awake;

    protected override void OnUpdate()
    {
        var player = clips!;
        if (!_awake)
        {
            if (!player.Enabled) return;
            _awake = true;
            SetKinematic(true);
            player.Play(wake);
        }
        else if (!player.IsPlaying(wake))
        {
            _awake = false;
            SetKinematic(false);
            player.Enabled = false;
        }
    }

    private void SetKinematic(bool kinematic)
    {
        foreach (var b in bodies) b.IsKinematic = kinematic;
    }
}
