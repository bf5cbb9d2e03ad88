using Ragshot.Platform;

namespace Ragshot.Game;

public sealed partial class AutoPlayer
{
    private readonly List<string> _spawnEntries = new();

    /// <summary>
    /// The control that drops something to hunt here: the scene's spawn button where it has one,
    /// else the creature panel's entries, so the creature sandbox gets its creatures too.
    /// </summary>
    private string SpawnControl(Scene scene)
    {
        _spawnEntries.Clear();
        foreach (var rect in scene.System<UiSystem>().Shortcuts)
        {
            if (rect.Shortcut is not { } name || rect.IsDestroyed || !rect.Object.ActiveInHierarchy) continue;
            if (name == SpawnButton) return name;
            if (IsPanelEntry(name)) _spawnEntries.Add(name);
        }
        // Each creature in turn: the attract mode shows them all.
        return _spawnEntries.Count == 0 ? SpawnButton : _spawnEntries[Spawns % _spawnEntries.Count];
    }

    private static bool IsPanelEntry(string name)
    {
        for (var n = 1; n <= 9; n++) if (name == CreaturePanel.EntryButton(n)) return true;
        return false;
    }
}
