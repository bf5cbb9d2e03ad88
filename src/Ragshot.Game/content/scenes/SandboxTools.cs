using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The player's tools of every sandbox scene: slow motion and freeze with their HUD label, the spawn menu and photo mode.</summary>
public static class SandboxTools
{
    public const string TimeLabelName = "time mode";

    /// <summary>Adds the tools; <paramref name="fit"/> readies each spawned thing for the scene's weapons.</summary>
    public static void Attach(Scene s, SandboxRig rig, Action<SceneObject>? fit = null)
    {
        var label = UiBuild.Text(rig.Hud.Transform, TimeLabelName, "", 28, new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(300, 38),
            TextAnchor.MiddleCenter, new Color(0.55f, 0.85f, 1f));
        label.RaycastTarget = false;
        var time = s.CreateObject("time tools").AddComponent<TimeTools>();
        time.label = label;
        rig.Rig.Walker.timeTools = time;

        var spawn = s.CreateObject("spawn menu").AddComponent<SpawnMenu>();
        spawn.weapons = rig.Rig.Weapons;
        spawn.gui = rig.Hud;
        spawn.columns = Columns;
        spawn.onSpawned = fit;

        var photo = s.CreateObject("photo mode").AddComponent<PhotoMode>();
        photo.walker = rig.Rig.Walker;
        photo.weapons = rig.Rig.Weapons;
        photo.gui = rig.Hud;
        InstantReplay.Attach(s, rig);
        SaveLoadMenu.Attach(s, rig);
    }

    /// <summary>The eight characters, the eight creatures and the props, each column as the menu shows it.</summary>
    public static readonly IReadOnlyList<(string Heading, IReadOnlyList<SpawnEntry> Entries)> Columns =
    [
        ("CHARACTERS", Enum.GetValues<CharacterKind>().Select(k => new SpawnEntry(k.ToString(), Prefabs.Get(CharacterDesigns.PrefabName(k)), 0.05f)).ToArray()),
        ("CREATURES", Creatures.All.Select(c => Prefabs.Get(c.Name)).Select(t => new SpawnEntry(Capital(t.Name.StartsWith("enemy ", StringComparison.Ordinal) ? t.Name[6..] : t.Name), t, 0.05f)).ToArray()),
        ("PROPS",
        [
            new("Crate", Prefabs.Get(SpawnProps.Crate), 0.36f),
            new("Big crate", Prefabs.Get(SpawnProps.BigCrate), 0.46f),
            new("Barrel", Prefabs.Get(SpawnProps.Barrel), 0.46f),
            new("Metal plate", Prefabs.Get(SpawnProps.MetalPlate), 0.51f),
            new("Block", Prefabs.Get(SpawnProps.Block), 0.4f),
            new("Lamp", Prefabs.Get(SpawnProps.Lamp), 0.02f),
        ]),
    ];

    private static string Capital(string name) => char.ToUpperInvariant(name[0]) + name[1..];
}
