using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Shows the rifle's magazine and spare cartridges, and a reload hint when it is empty.</summary>
public sealed class AmmoReadout : Behaviour
{
    public SnaiperRifle? rifle;
    /// <summary>Any other weapon's magazine, spare cartridges and mode, where there is no <see cref="rifle"/>.</summary>
    public Func<(int cur, int inventory, int mode)>? source;
    public UiText? text;
    private int _shownCur = -1;
    private int _shownInventory = -1;
    private int _shownMode = -1;

    protected override void OnUpdate()
    {
        var (cur, inventory, mode) = rifle is { } r ? (r.curAmmo, r.inventoryAmmo, r.svumode) : source!();
        if (cur == _shownCur && inventory == _shownInventory && mode == _shownMode) return;
        _shownCur = cur;
        _shownInventory = inventory;
        _shownMode = mode;
        var state = mode == 4 ? "  RELOADING" : cur == 0 ? "  [R] RELOAD" : "";
        text!.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{cur} / {inventory}{state}");
    }
}
