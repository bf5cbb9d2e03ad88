using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The on-screen creature panel of the sandbox scenes: one button per creature bound to its
/// <see cref="instantiateragdolls"/> operation, and on top the enemy soldier. Creatures whose
/// template the scene left empty are shown dimmed and cannot be pressed.
/// </summary>
public static class CreaturePanel
{
    public const string PanelName = "instantiateragdolls panel";
    public const string SoldierButtonName = "spawn soldier";

    public static void Build(Scene s, Transform hud, instantiateragdolls spawner, string soldierShortcut)
    {
        var panel = UiBuild.Image(hud, PanelName, new Vector2(1, 1), new Vector2(-24, -112), new Vector2(200, 356), new Color(0f, 0f, 0f, 0.35f), 10);
        UiBuild.Text(panel.Transform, "panel title", "SPAWN", 20, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(180, 28),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f));

        var soldier = UiBuild.Button(panel.Transform, SoldierButtonName, "Soldier [T]", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(180, 32),
            () => Drop(spawner, Prefabs.Get(SoldierTarget.Name)), new Color(0.55f, 0.2f, 0.12f, 0.9f), 18);
        soldier.UiRect!.Shortcut = soldierShortcut;

        (string Label, Action Call, Template? Template)[] creatures =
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
        for (var i = 0; i < creatures.Length; i++)
        {
            var (label, call, template) = creatures[i];
            var button = UiBuild.Button(panel.Transform, "spawn " + label.ToLowerInvariant(), label, new Vector2(0.5f, 1), new Vector2(0, -70 - i * 35),
                new Vector2(180, 31), call, new Color(0.2f, 0.2f, 0.2f, 0.85f), 18);
            button.Interactable = template is { IsEmpty: false };
        }
    }

    /// <summary>Drops a copy of <paramref name="template"/> at the spawner's marker, as its own operations do.</summary>
    public static SceneObject? Drop(instantiateragdolls spawner, Template template)
    {
        var at = spawner.instantiateposition!;
        return spawner.Scene.Instantiate(template, at.Position, at.Rotation);
    }
}
