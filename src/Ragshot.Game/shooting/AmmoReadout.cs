/*
 * Compares the rifle's counts and mode, and the engine's language, with those last drawn, and
 * rebuilds the text only on a difference.
 */
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Shows the rifle's magazine and spare cartridges, and a reload hint when it is empty.</summary>
public sealed class AmmoReadout : Behaviour
{
    public Weapon? rifle;
    public UiText? text;
    /// <summary>
    /// Firing stops at 0, so -1 differs from the first count and forces the first draw.
    /// </summary>
    private int _shownCur = -1;
    private int _shownInventory = -1;
    private int _shownMode = -1;
    private SystemLanguage _shownLanguage;
    private readonly TextBuffer _line = new();

    protected override void OnUpdate()
    {
        var r = rifle!;
        var (cur, inventory, mode) = (r.curAmmo, r.inventoryAmmo, r.svumode);
        if (cur == _shownCur && inventory == _shownInventory && mode == _shownMode && Engine.Language == _shownLanguage) return;
        _shownLanguage = Engine.Language;
        _shownCur = cur;
        _shownInventory = inventory;
        _shownMode = mode;
        _line.Clear().Append(cur).Append(" / ").Append(inventory);
        // A running reload hides the empty hint: 0 and 24 in mode 4 give "0 / 24" plus the
        // translated RELOADING.
        if (mode == 4) _line.Append("  ").Append(Engine.T("RELOADING"));
        else if (cur == 0) _line.Append("  ").Append(Engine.T("[R] RELOAD"));
        text!.SetText(_line);
    }
}
