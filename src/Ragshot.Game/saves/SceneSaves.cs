using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Saving and loading a sandbox into the numbered slots. A load reads and checks the whole file
/// before anything changes; a file it cannot use is refused with a message on screen and a
/// warning in the log, and the scene in play goes on untouched. A good one loads its scene afresh
/// and puts the saved state onto it once the scene has started.
/// </summary>
public sealed class SceneSaves : EngineService
{
    /// <summary>Width of a slot's thumbnail in pixels.</summary>
    public const int ThumbnailWidth = 320;
    private const long MaxPictureBytes = 4L << 20;
    private const double MessageSeconds = 6;

    private SceneLayout? _layout;
    private readonly Dictionary<string, (int Count, uint Hash)> _known = new(StringComparer.Ordinal);
    private SceneSaveFile? _pending;

    /// <summary>What the last save or load said, for the screen to show.</summary>
    public string Message { get; private set; } = "";
    /// <summary>The slot saved into or loaded last (quick save and quick load use it).</summary>
    public int LastSlot => Math.Clamp(Engine.Prefs.GetInt(StoredKeys.LastSaveSlot, 1), 1, SaveSlots.Count);

    protected override void OnAttach()
    {
        // Made while the first sandbox is being built: it is indexed when that build is done.
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        // What a writer killed mid-save left behind (never a slot itself).
        if (SaveSlots.Folder(Engine) is { } folder) AtomicFile.RemoveStaleTemporariesIn(folder);
    }

    /// <summary>The scene in play's own objects as a save names them; null where it cannot be saved.</summary>
    public SceneLayout? Layout => _layout;

    /// <summary>Whether the scene in play can be saved.</summary>
    public bool CanSave => _layout != null && _layout.SceneName == Engine.Scene.Name && Engine.Scene.FindComponent<SavedSceneApplier>() == null;

    public bool Save(int slot, string name)
    {
        if (slot is < 1 or > SaveSlots.Count) return RefuseAsIs($"There is no slot {slot}.", "save");
        var folder = SaveSlots.Folder(Engine);
        if (folder == null) return RefuseAsIs("Saving is off: this game keeps no data folder.", "save");
        if (Engine.Prefs.SavingOffNotice is { } off) return Refuse("save", Engine.SavingOffPattern, Engine.T(off));
        if (!CanSave) return Refuse("save", "This scene cannot be saved.");
        name = CleanName(name);
        var save = SceneState.Capture(Engine.Scene, _layout!, slot, name);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, SaveSlots.FileName(slot)), save.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("save", "Slot {0} could not be saved: {1}", slot, e.Message);
        }
        Engine.Prefs.SetInt(StoredKeys.LastSaveSlot, slot);
        RequestThumbnail(folder, slot);
        Say("Saved \"{0}\" into slot {1}.", Title(save), slot);
        Engine.Log.Info($"scene {save.Scene} saved into slot {slot}: {save.Spawned.Count} spawned, {save.Bodies.Count} bodies");
        return true;
    }

    /// <summary>Removes the slot's file and its picture (only those two paths, whatever the file held).</summary>
    public bool Delete(int slot)
    {
        if (slot is < 1 or > SaveSlots.Count) return RefuseAsIs($"There is no slot {slot}.", "delete");
        if (SaveSlots.Folder(Engine) is not { } folder) return RefuseAsIs("Saving is off: this game keeps no data folder.", "delete");
        Engine.Service<UiPictures>().Remove(SaveSlots.PictureKey(slot));
        try
        {
            var file = Path.Combine(folder, SaveSlots.FileName(slot));
            // A folder put in the file's place is the player's: it is left alone.
            if (File.Exists(file)) File.Delete(file);
            var picture = Path.Combine(folder, SaveSlots.PictureName(slot));
            if (File.Exists(picture)) File.Delete(picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("delete", "Slot {0} could not be deleted: {1}", slot, e.Message);
        }
        Say("Slot {0} deleted.", slot);
        return true;
    }

    /// <summary>Checks the slot's file whole; loads its scene only if every part of it is usable.</summary>
    public bool Load(int slot)
    {
        if (slot is < 1 or > SaveSlots.Count) return RefuseAsIs($"There is no slot {slot}.", "load");
        SceneSaveFile save;
        try { save = SaveSlots.Read(Engine, slot); }
        catch (InvalidDataException e) { return Refuse("load", "Slot {0} cannot be loaded: {1}.", slot, e.Message); }
        _pending = save;
        Engine.Prefs.SetInt(StoredKeys.LastSaveSlot, slot);
        Engine.Time.TimeScale = 1;
        Engine.Scenes.LoadScene(save.Scene);
        Say("Loading \"{0}\"...", Title(save));
        return true;
    }

    /// <summary>Refuses a save of a scene that this game builds otherwise, where the scene was built here already.</summary>
    internal void CheckLayout(SceneSaveFile save)
    {
        if (_known.TryGetValue(save.Scene, out var layout) && (layout.Count != save.Objects || layout.Hash != save.Layout))
            throw new InvalidDataException(AnotherVersion);
    }

    private const string AnotherVersion = "it was saved from another version of the scene";

    private void OnSceneLoaded(Scene scene)
    {
        _layout = SaveSlots.IsSaveable(scene.Name) ? new SceneLayout(scene) : null;
        if (_layout != null) _known[scene.Name] = (_layout.Count, _layout.Hash);
        var save = _pending;
        _pending = null;
        if (save == null || save.Scene != scene.Name) return;
        if (_layout == null || _layout.Count != save.Objects || _layout.Hash != save.Layout)
        {
            Refuse("load", "Slot {0} cannot be loaded: {1}.", save.Slot, AnotherVersion);
            return;
        }
        var applier = scene.CreateObject("loading saved scene").AddComponent<SavedSceneApplier>();
        applier.save = save;
        applier.layout = _layout;
    }

    internal void Loaded(SceneSaveFile save)
    {
        Say("Loaded \"{0}\" from slot {1}.", Title(save), save.Slot);
        Engine.Log.Info($"scene {save.Scene} loaded from slot {save.Slot}");
    }

    /// <summary>The slot's thumbnail, read strictly, for the screen; false when there is none (headless saves have none).</summary>
    public bool LoadThumbnail(int slot)
    {
        var folder = SaveSlots.Folder(Engine);
        var pictures = Engine.Service<UiPictures>();
        var key = SaveSlots.PictureKey(slot);
        pictures.Remove(key);
        if (folder == null) return false;
        try
        {
            var bytes = DataFile.ReadIfExists(Path.Combine(folder, SaveSlots.PictureName(slot)), MaxPictureBytes);
            if (bytes == null) return false;
            var (rgba, w, h) = Png.Decode(bytes, maxPixels: (long)ThumbnailWidth * ThumbnailWidth);
            if (w > ThumbnailWidth * 2 || h > ThumbnailWidth * 2) return false;
            pictures.Set(key, new Picture(w, h, rgba));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A damaged picture is no reason to refuse the save: the slot shows its placeholder.
            return false;
        }
    }

    private void RequestThumbnail(string folder, int slot)
    {
        var pictures = Engine.Service<UiPictures>();
        var key = SaveSlots.PictureKey(slot);
        var path = Path.Combine(folder, SaveSlots.PictureName(slot));
        // The old picture is of another moment: gone now, and replaced if the renderer sends one.
        pictures.Remove(key);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Engine.Service<FrameCapture>().Request(ThumbnailWidth, picture =>
        {
            pictures.Set(key, picture);
            try { AtomicFile.WriteAllBytes(path, Png.Encode(picture.Rgba, picture.Width, picture.Height)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"the thumbnail of slot {slot} could not be saved: {e.Message}");
            }
        });
    }

    public static string CleanName(string name)
    {
        var chars = name.Where(c => !char.IsControl(c)).Take(SceneSaveFile.MaxNameLength).ToArray();
        return new string(chars).Trim();
    }

    private string Title(SceneSaveFile save) => save.Name.Length > 0 ? save.Name : Engine.T("Slot {0}", save.Slot);

    /// <summary>Shows the message in the player's language (the reasons a file is refused stay the log's English).</summary>
    private void Say(string pattern, params object[] args) => Show(Engine.T(pattern), args, NoticeKind.Information);

    private void Warn(string pattern, object[] args) => Show(Engine.T(pattern), args, NoticeKind.Warning);

    private void Show(string pattern, object[] args, NoticeKind kind)
    {
        Message = args.Length == 0 ? pattern : string.Format(CultureInfo.InvariantCulture, pattern, args);
        Engine.ShowNotice(Message, MessageSeconds, kind);
    }

    /// <summary>A refusal the player sees in the notice and the log keeps, in English, as a warning.</summary>
    private bool Refuse(string what, string pattern, params object[] args)
    {
        Warn(pattern, args);
        Engine.Log.Warning($"scene {what} refused: " + (args.Length == 0 ? pattern : string.Format(CultureInfo.InvariantCulture, pattern, args)));
        return false;
    }

    /// <summary>A refusal only code can meet (no slot by that number, no data folder): its words as they stand.</summary>
    private bool RefuseAsIs(string text, string what)
    {
        Show(text, [], NoticeKind.Warning);
        Engine.Log.Warning($"scene {what} refused: {text}");
        return false;
    }
}

/// <summary>
/// Puts a loaded save onto the fresh scene: once every object has started, it removes what was gone,
/// puts the lights out and spawns the saved things; after that frame's steps it sets every body's
/// pose and velocity, then goes.
/// </summary>
public sealed class SavedSceneApplier : Behaviour
{
    internal SceneSaveFile save = null!;
    internal SceneLayout layout = null!;
    private List<SceneObject?>? _roots;

    protected override void OnStart() => _roots = SceneState.Rebuild(Scene, layout, save);

    protected override void OnLateUpdate()
    {
        if (_roots == null) return;
        SceneState.Pose(Scene, layout, save, _roots);
        _roots = null;
        Engine.Service<SceneSaves>().Loaded(save);
        Destroy(Object);
    }
}
