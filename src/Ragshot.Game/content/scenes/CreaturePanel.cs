using System.Globalization;
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The on-screen creature panel of the sandbox scenes: the enemy soldier (where the scene offers
/// one) and one button per creature bound to its <see cref="instantiateragdolls"/> operation. The
/// letters of <see cref="EntryKeys"/> press the entries in order, so creatures drop while the cursor
/// is captured; each button shows its key. A creature whose template is empty gets no button.
/// </summary>
public static class CreaturePanel
{
    public const string PanelName = "instantiateragdolls panel";
    public const string SoldierButtonName = "spawn soldier";
    /// <summary>The virtual button of the panel's n-th entry ("Spawn 2" ...), bound to the n-th of <see cref="EntryKeys"/>.</summary>
    public static string EntryButton(int n) => "Spawn " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The keys of the entries, in order: letters no other control of the game uses (the number keys
    /// pick weapons, and a laptop has no keypad), the same in every scene whatever was played before.
    /// N is left out: the wave offer declines on it. The keypad's 1 to 9 press them too.
    /// </summary>
    public static readonly IReadOnlyList<Key> EntryKeys = [Key.G, Key.H, Key.I, Key.J, Key.K, Key.L, Key.M, Key.O, Key.U];

    private const float Row = 35f;

    /// <summary>
    /// Builds the panel on <paramref name="hud"/>. The spawner's empty creature fields are filled from
    /// the prefab registry. With a <paramref name="soldierShortcut"/> the enemy soldier is the first
    /// entry and keeps that shortcut (its key G is added to it).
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
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f)).Localized();
        var bindings = s.Engine.Input.Bindings.Buttons;
        // The entries' bindings are the panel's own: rebuilt for this scene's entries.
        for (var k = 1; k <= EntryKeys.Count; k++) bindings.Remove(EntryButton(k));
        // The range's soldier takes the first entry's keys in the range only (bindings outlive the scene).
        if (bindings.TryGetValue(RangeRoom.SpawnButton, out var soldier)) soldier.Keys.RemoveAll(k => k == EntryKeys[0] || k == Key.Keypad1);
        for (var i = 0; i < entries.Count && i < EntryKeys.Count; i++)
        {
            var (label, call, shortcut) = entries[i];
            var n = i + 1;
            var name = i == 0 && shortcut != null ? SoldierButtonName : "spawn " + label.ToLowerInvariant();
            var binding = shortcut ?? EntryButton(n);
            var keyLabel = BindKeys(bindings, binding, n);
            // The soldier's own key (T in the range) is shown beside its letter.
            var alsoT = shortcut != null && bindings[binding].Keys.Contains(Key.T);
            var button = UiBuild.Button(panel.Transform, name, label, new Vector2(0.5f, 1), new Vector2(0, -36 - i * Row), new Vector2(180, Row - 4), call,
                shortcut != null ? new Color(0.55f, 0.2f, 0.12f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.85f), 18);
            button.GetComponentsInChildren<UiText>()[0].Localized(e => e.Name(keyLabel) + "   " + e.T(label) + (alsoT ? " / " + e.Name("T") : ""));
            button.UiRect!.Shortcut = binding;
        }
    }

    /// <summary>Puts the entry's letter and keypad number on its binding; returns the key to show.</summary>
    private static string BindKeys(Dictionary<string, ButtonBinding> bindings, string binding, int n)
    {
        var letter = EntryKeys[n - 1];
        if (!bindings.TryGetValue(binding, out var b)) bindings[binding] = b = new ButtonBinding();
        foreach (var k in (Key[])[letter, Key.Keypad1 + (n - 1)])
        {
            if (!b.Keys.Contains(k)) b.Keys.Add(k);
        }
        return letter.ToString();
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
