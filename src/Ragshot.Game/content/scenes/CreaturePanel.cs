using System.Globalization;
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The on-screen creature panel of the sandbox scenes: the enemy soldier (where the scene offers
/// one) and one button per creature bound to its <see cref="instantiateragdolls"/> operation. The
/// number keys 1 to 9 press the entries in order, so creatures drop while the cursor is captured;
/// each button shows its key. A creature whose template is empty gets no button.
/// </summary>
public static class CreaturePanel
{
    public const string PanelName = "instantiateragdolls panel";
    public const string SoldierButtonName = "spawn soldier";
    /// <summary>The virtual button of the panel's n-th entry ("Spawn 2" ...), bound to the number key n.</summary>
    public static string EntryButton(int n) => "Spawn " + n.ToString(CultureInfo.InvariantCulture);

    private const float Row = 35f;

    /// <summary>
    /// Builds the panel on <paramref name="hud"/>. The spawner's empty creature fields are filled from
    /// the prefab registry. With a <paramref name="soldierShortcut"/> the enemy soldier is the first
    /// entry and keeps that shortcut (its key 1 is added to it).
    /// </summary>
    public static void Build(Scene s, Transform hud, instantiateragdolls spawner, string? soldierShortcut)
    {
        Fill(spawner);
        var entries = new List<(string Label, Action Call, string? Shortcut)>();
        if (soldierShortcut != null) entries.Add(("Soldier", (Action)(() => Drop(spawner, Prefabs.Get(SoldierTarget.Name))), soldierShortcut));
        foreach (var (label, call, template) in Creatures(spawner))
        {
            if (template is { IsEmpty: false }) entries.Add((label, call, null));
        }

        var height = 40 + entries.Count * Row;
        var panel = UiBuild.Image(hud, PanelName, new Vector2(1, 1), new Vector2(-24, -112), new Vector2(200, height), new Color(0f, 0f, 0f, 0.35f), 10);
        UiBuild.Text(panel.Transform, "panel title", "SPAWN", 20, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(180, 28),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f));
        var bindings = s.Engine.Input.Bindings.Buttons;
        // The entries' bindings are the panel's own: rebuilt for this scene's entries.
        for (var k = 1; k <= 9; k++) bindings.Remove(EntryButton(k));
        var ours = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count && i < 9; i++) ours.Add(entries[i].Shortcut ?? EntryButton(i + 1));
        for (var i = 0; i < entries.Count && i < 9; i++)
        {
            var (label, call, shortcut) = entries[i];
            var n = i + 1;
            var name = i == 0 && shortcut != null ? SoldierButtonName : "spawn " + label.ToLowerInvariant();
            var binding = shortcut ?? EntryButton(n);
            var keyLabel = BindNumber(bindings, ours, binding, n);
            // The soldier's own key (T in the range) is shown beside its number.
            var alsoT = shortcut != null && bindings[binding].Keys.Contains(Key.T);
            var text = keyLabel + "   " + label + (alsoT ? " / T" : "");
            var button = UiBuild.Button(panel.Transform, name, text, new Vector2(0.5f, 1), new Vector2(0, -36 - i * Row), new Vector2(180, Row - 4), call,
                shortcut != null ? new Color(0.55f, 0.2f, 0.12f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.85f), 18);
            button.UiRect!.Shortcut = binding;
        }
    }

    /// <summary>
    /// Puts the number key n (and keypad n) on the entry's binding unless another control of the
    /// scene's bindings (a weapon switch, say) already uses it; returns the key to show.
    /// </summary>
    private static string BindNumber(Dictionary<string, ButtonBinding> bindings, HashSet<string> ours, string binding, int n)
    {
        var digit = Key.Alpha1 + (n - 1);
        var pad = Key.Keypad1 + (n - 1);
        if (!bindings.TryGetValue(binding, out var b)) bindings[binding] = b = new ButtonBinding();
        bool Taken(Key k) => bindings.Any(kv => !ours.Contains(kv.Key) && kv.Value.Keys.Contains(k));
        var shown = "KP" + n.ToString(CultureInfo.InvariantCulture);
        if (!Taken(digit))
        {
            if (!b.Keys.Contains(digit)) b.Keys.Add(digit);
            shown = n.ToString(CultureInfo.InvariantCulture);
        }
        if (!Taken(pad) && !b.Keys.Contains(pad)) b.Keys.Add(pad);
        return shown;
    }

    private static (string Label, Action Call, Template? Template)[] Creatures(instantiateragdolls spawner) =>
    [
        ("Alien", spawner.alieninstantiate, spawner.alien),
        ("Monster", spawner.mosnterinstantiate, spawner.monster3),
        ("Skeleton", spawner.skeletoninstantiate, spawner.skeleton),
        ("Zombie", spawner.zombieinstantiate, spawner.zombie),
        ("Hobgoblin", spawner.hobgoblininstantiate, spawner.hobgoblin),
        ("Earth troll", spawner.earthtrollinstantiate, spawner.earthtroll),
        ("Big troll", spawner.bigtrollinstantiate, spawner.bigtroll),
        ("Crawler", spawner.crawlerinstantiate, spawner.crawler),
    ];

    /// <summary>Gives the spawner every creature it was not given, from the prefab registry.</summary>
    public static void Fill(instantiateragdolls spawner)
    {
        spawner.alien ??= Prefabs.Get(Game.Creatures.Alien);
        spawner.monster3 ??= Prefabs.Get(Game.Creatures.Monster);
        spawner.skeleton ??= Prefabs.Get(Game.Creatures.Skeleton);
        spawner.zombie ??= Prefabs.Get(Game.Creatures.Zombie);
        spawner.hobgoblin ??= Prefabs.Get(Game.Creatures.Hobgoblin);
        spawner.earthtroll ??= Prefabs.Get(Game.Creatures.EarthTroll);
        spawner.bigtroll ??= Prefabs.Get(Game.Creatures.BigTroll);
        spawner.crawler ??= Prefabs.Get(Game.Creatures.Crawler);
    }

    /// <summary>Drops a copy of <paramref name="template"/> at the spawner's marker, as its own operations do.</summary>
    public static SceneObject? Drop(instantiateragdolls spawner, Template template)
    {
        var at = spawner.instantiateposition!;
        return spawner.Scene.Instantiate(template, at.Position, at.Rotation);
    }
}
