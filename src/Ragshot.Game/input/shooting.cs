using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Keeps a flag of whether "Fire1" is held; nothing reads it.</summary>
public sealed class shooting : Behaviour
{
    public bool isshooting;

    protected override void OnUpdate() => isshooting = Input.GetButton("Fire1");
}
