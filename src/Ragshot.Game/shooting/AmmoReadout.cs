using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Shows the rifle's magazine and spare cartridges, and a reload hint when it is empty.</summary>
public sealed class AmmoReadout : Behaviour
{
    public SnaiperRifle? rifle;
    public UiText? text;
    private int _shownCur = -1;
    private int _shownInventory = -1;
    private int _shownMode = -1;

    protected override void OnUpdate()
    {
        var r = rifle!;
        if (r.curAmmo == _shownCur && r.inventoryAmmo == _shownInventory && r.svumode == _shownMode) return;
        _shownCur = r.curAmmo;
        _shownInventory = r.inventoryAmmo;
        _shownMode = r.svumode;
        var state = r.svumode == 4 ? "  RELOADING" : r.curAmmo == 0 ? "  [R] RELOAD" : "";
        text!.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.curAmmo} / {r.inventoryAmmo}{state}");
    }
}
