using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A bindable fire operation that only reads "Fire1"; nothing uses what it reads.</summary>
public sealed class testebuttonfire : Behaviour
{
    public void Fire()
    {
        _ = Input.GetButton("Fire1");
    }
}
