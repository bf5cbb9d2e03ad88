using Ragshot.Platform;

namespace Ragshot.Game;

public sealed partial class AutoPlayer
{
    private bool _restartHeld;

    /// <summary>The virtual button whose control restarts a sandbox scene.</summary>
    public string RestartButton { get; set; } = "Restart";
    public int Restarts { get; private set; }

    /// <summary>
    /// Out of cartridges in a sandbox, the built-in player restarts the scene with its restart
    /// control, as a person would: a long soak keeps playing instead of idling in an empty range.
    /// </summary>
    private void RestartWhenEmpty(RawInput into, SnaiperRifle? rifle)
    {
        var empty = rifle != null && !_inLevel && rifle.curAmmo <= 0 && rifle.inventoryAmmo <= 0;
        if (PressOnce(into, RestartButton, ref _restartHeld, empty)) Restarts++;
    }
}
