using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What the Save/Load screen shows of one slot: the player's name for it, its scene and what is wrong with it if anything.</summary>
public sealed record SlotSummary(int Slot, bool Used, string Name, string Scene, string? Problem)
{
    public bool Damaged => Problem != null;
}

/// <summary>
/// The numbered save slots in the data folder's "saves" folder. A slot is only ever its number:
/// the player's name for it lives inside the file, so nothing typed can reach a path.
/// </summary>
public static class SaveSlots
{
    public const int Count = 20;
    public const string FolderName = "saves";

    public static string? Folder(Engine engine) => engine.DataDir == null ? null : Path.Combine(engine.DataDir, FolderName);

    public static string FileName(int slot) => CheckedSlot(slot).ToString("slot00", CultureInfo.InvariantCulture) + ".json";

    public static string PictureName(int slot) => CheckedSlot(slot).ToString("slot00", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The name the UI knows the slot's thumbnail by.</summary>
    public static string PictureKey(int slot) => "save slot " + CheckedSlot(slot).ToString(CultureInfo.InvariantCulture);

    private static int CheckedSlot(int slot) =>
        slot is >= 1 and <= Count ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"slots are 1 to {Count}");

    /// <summary>The scenes a save can be made in and loaded into.</summary>
    public static bool IsSaveable(string scene) => scene == GameBuild.CreatureSandboxScene || SandboxScenes.Rows.Any(r => r.Name == scene);

    /// <summary>The slot's file read strictly; throws <see cref="InvalidDataException"/> saying why it cannot be loaded.</summary>
    public static SceneSaveFile Read(Engine engine, int slot)
    {
        var folder = Folder(engine) ?? throw new InvalidDataException("this game keeps no data folder");
        var save = SceneSaveFile.Read(Path.Combine(folder, FileName(slot)),
            s => IsSaveable(s) && engine.Scenes.BuildList.Contains(s), p => Prefabs.TryGet(p, out _));
        if (save.Slot != slot) throw new InvalidDataException($"the file is damaged: it holds slot {save.Slot}, not {slot}");
        engine.Service<SceneSaves>().CheckLayout(save);
        return save;
    }

    /// <summary>Every slot as the screen lists it; a damaged file shows as such and stays where it is.</summary>
    public static List<SlotSummary> List(Engine engine)
    {
        var list = new List<SlotSummary>(Count);
        var folder = Folder(engine);
        for (var slot = 1; slot <= Count; slot++)
        {
            if (folder == null || !Path.Exists(Path.Combine(folder, FileName(slot))))
            {
                list.Add(new SlotSummary(slot, false, "", "", null));
                continue;
            }
            try
            {
                var save = Read(engine, slot);
                list.Add(new SlotSummary(slot, true, save.Name, save.Scene, null));
            }
            catch (InvalidDataException e)
            {
                list.Add(new SlotSummary(slot, true, "", "", e.Message));
            }
        }
        return list;
    }

    /// <summary>The scene as a player knows it, in the player's language: its character and its room.</summary>
    public static string SceneTitle(Engine engine, string scene)
    {
        if (scene == GameBuild.CreatureSandboxScene) return engine.T("Creature sandbox");
        var row = SandboxScenes.Rows.FirstOrDefault(r => r.Name == scene);
        if (row == null) return scene;
        var room = engine.T(SceneCatalogue.Label(row.Room));
        if (row.Cast.Count == 0 || row.Cast[0].Character.Length == 0) return room;
        var who = row.Cast[0].Character;
        return engine.T(char.ToUpperInvariant(who[0]) + who[1..]) + " \u00b7 " + room;
    }
}
