/*
 * Loads the player's settings at start, holds the one live copy in Current, and writes it back
 * when told it changed. Open picks the way in: parse the file, fall back to defaults, or migrate
 * older files, and it returns a ready store in each case. Parse reads each section through a
 * Section, which replaces or clamps single values, while bindings go through SettingsJson and are
 * taken or refused as a whole. Afterwards the owner edits Current, calls Changed, and calls
 * SaveIfDirty regularly; Flush waits for the disk. SavingOn guards the file: once it is false
 * nothing more is posted to the writer.
 */
using System.Text.Json;

namespace Ragshot.Platform;

/// <summary>
/// The player's settings.json in the data folder. Read strictly: unknown keys are ignored, values
/// of the wrong kind keep their default, numbers out of range are clamped, and a file that is not
/// JSON is set aside and logged. The first run without one takes over the older display.json,
/// controls.json and bindings.json, which are kept aside as *.migrated. Changes are written at
/// the end of the frame by the atomic writer, on a pool thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string MigratedSuffix = ".migrated";
    /// <summary>
    /// Migrate picks these by index, so the order must stay: display, controls, bindings.
    /// </summary>
    public static readonly string[] LegacyFiles = ["display.json", "controls.json", InputBindings.FileName];
    /// <summary>
    /// Matched exactly and with case, so EN is not accepted and the language falls back to its
    /// default.
    /// </summary>
    public static readonly string[] Languages = ["auto", "en", "de", "es", "fr", "ru", "fi", "ja", "zh"];
    /// <summary>
    /// The size limit handed to DataFile, 1,048,576 bytes, for the current file and the older ones
    /// alike.
    /// </summary>
    private const long MaxFileBytes = 1 << 20;

    private readonly ErrorLog _log;
    /// <summary>
    /// Null when there is no path; the store then lives in memory only and the save methods do
    /// nothing.
    /// </summary>
    private readonly BackgroundFileWriter? _writer;
    private bool _dirty;
    /// <summary>
    /// Set at the first failed write and not reset, so repeated failures log one warning per store.
    /// </summary>
    private bool _warnedWrite;

    /// <summary>
    /// Private because Open decides what the store starts with and whether it may write.
    /// </summary>
    private SettingsStore(string? path, ErrorLog log, PlayerSettings current)
    {
        Path = path;
        _log = log;
        Current = current;
        if (path != null) _writer = new BackgroundFileWriter(path);
    }

    public string? Path { get; }
    /// <summary>
    /// The same object for the life of the store: callers change its properties in place, and
    /// nothing notices until they call Changed.
    /// </summary>
    public PlayerSettings Current { get; }
    /// <summary>False when the file may not be read: it is then left as it is and never written.</summary>
    public bool SavingOn { get; private set; } = true;

    /// <summary>Never write from now on (another instance holds the data folder).</summary>
    public void TurnSavingOff() => SavingOn = false;

    /// <summary>Raised by <see cref="Changed"/> so what the settings drive can follow at once.</summary>
    public event Action<PlayerSettings>? Applied;

    /// <summary>Call after changing <see cref="Current"/>: applies it and writes it at the end of the frame.</summary>
    public void Changed()
    {
        // Marked before the listeners run, so a listener that throws does not lose the save. What
        // listeners themselves alter in Current is still included, since the bytes are made later,
        // in SaveIfDirty.
        _dirty = true;
        Applied?.Invoke(Current);
    }

    public void SaveIfDirty()
    {
        // Looks at the outcome of earlier background writes before the early return below, so a
        // failure is reported even when nothing new has changed.
        if (_writer != null && _writer.TakeOutcome().LatestFailure is { } failure && !_warnedWrite)
        {
            _warnedWrite = true;
            _log.Warning($"{Path} could not be written ({failure.Message}); settings changes are not kept");
        }
        // With saving off the dirty mark simply stays set and has no effect.
        if (!_dirty || _writer == null || !SavingOn) return;
        _dirty = false;
        // The JSON is built here on the calling thread, so the writer gets finished bytes and does
        // not touch Current while the game changes it. The mark is already cleared, so another
        // write needs another call to Changed.
        _writer.Post(SettingsJson.Write(Current));
    }

    public void Flush()
    {
        // Posts what is pending first, then waits. A failure of this write shows up in the log at
        // the next SaveIfDirty, not here.
        SaveIfDirty();
        _writer?.Flush();
    }

    /// <summary>Reads the folder's settings (or takes over the older files), writing a fresh file when there was none.</summary>
    public static SettingsStore Open(string? dataDir, ErrorLog log)
    {
        // No data folder means a store without a file: settings work for this run and are not
        // kept.
        if (dataDir == null) return new SettingsStore(null, log, new PlayerSettings());
        var path = System.IO.Path.Combine(dataDir, FileName);
        AtomicFile.RemoveStaleTemporaries(path);
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is { } bytes)
            {
                // Parse throws only when the file as a whole is unusable; single bad values come
                // back as a count and the rest of the settings stand.
                var read = Parse(bytes, out var adjusted, log);
                if (adjusted > 0) log.Warning($"{path}: {adjusted} values were of the wrong kind or out of range and were adjusted");
                return new SettingsStore(path, log, read);
            }
        }
        catch (UnauthorizedAccessException e)
        {
            log.Warning($"{path} cannot be read ({e.Message}); using the default settings and leaving it as it is");
            // Saving goes off together with the defaults, because a write would replace settings
            // that exist but could not be read.
            return new SettingsStore(path, log, new PlayerSettings()) { SavingOn = false };
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidDataException)
        {
            // Moving the bad file away first frees the name for the fresh file. The older files
            // are not consulted on this path; it starts from plain defaults.
            var aside = PrefsStore.SetAside(path);
            log.Warning($"{path} is unreadable ({e.Message}); kept as {aside} and using the default settings");
            return Fresh(path, log, new PlayerSettings());
        }
        // Reached when the read returned no bytes. If something nevertheless occupies the path, it
        // is neither overwritten nor treated as a first run: defaults, no migration, saving off.
        if (UnixFile.KindOf(path) != PathKind.Missing) return new SettingsStore(path, log, new PlayerSettings()) { SavingOn = false };
        return Fresh(path, log, Migrate(dataDir, log));
    }

    private static SettingsStore Fresh(string path, ErrorLog log, PlayerSettings settings)
    {
        var store = new SettingsStore(path, log, settings);
        // Set directly rather than through Changed, as no listener can be attached yet; without it
        // Flush would find nothing to post.
        store._dirty = true;
        // On disk before the game goes on, so the player finds a file to edit.
        store.Flush();
        return store;
    }

    /// <summary>Takes over the files older versions kept, each read by its own rules, and moves them aside.</summary>
    private static PlayerSettings Migrate(string dataDir, ErrorLog log)
    {
        // Each older file is handled on its own, so one that is missing or unreadable leaves its
        // part at the defaults and does not stop the others.
        var s = new PlayerSettings();
        var display = System.IO.Path.Combine(dataDir, LegacyFiles[0]);
        if (ReadLegacy(display, log) is { } d)
        {
            // The older file has the display values at its root, under names ReadDisplay knows, so
            // the same reader serves both. The count of adjusted values is dropped here.
            ReadDisplay(d.RootElement, s.Display, out _);
            // The same root is read a second time for values that now belong elsewhere or have
            // changed form.
            var game = new Section(d.RootElement);
            s.Game.PauseOnFocusLoss = game.Bool("pauseOnFocusLoss", s.Game.PauseOnFocusLoss);
            // Comes after ReadDisplay so that the old flag wins over the window mode set there.
            if (game.Bool("fullscreen", false)) s.Display.WindowMode = WindowMode.borderless;
            // The player chose shadows or smoothing by hand: no preset overrules that.
            if (d.RootElement.TryGetProperty("shadows", out _) || d.RootElement.TryGetProperty("antialiasing", out _)) s.Display.Quality = QualityPreset.custom;
            // Nothing may read the root element after this; the values taken over are plain copies
            // in the settings.
            d.Dispose();
            KeepAside(display, log);
        }
        var controls = System.IO.Path.Combine(dataDir, LegacyFiles[1]);
        if (ReadLegacy(controls, log) is { } c)
        {
            // The scheme is the one value taken from this file. A missing or unknown one is warned
            // about, and the file is still moved aside.
            if (c.RootElement.TryGetProperty("scheme", out var scheme) && scheme.ValueKind == JsonValueKind.String &&
                scheme.GetString() is "windows" or "mobileButton")
                s.Controls.Scheme = scheme.GetString()!;
            else log.Warning($"{controls}: \"scheme\" should be \"windows\" or \"mobileButton\"; using keyboard and mouse");
            c.Dispose();
            KeepAside(controls, log);
        }
        var bindings = System.IO.Path.Combine(dataDir, LegacyFiles[2]);
        if (ReadLegacy(bindings, log) is { } b)
        {
            var taken = ReadBindings(b.RootElement, log, bindings, migrating: true, out var ok);
            b.Dispose();
            s.Controls.Bindings = taken;
            // One that could not be read stays where it is for the player to fix or copy.
            if (ok) KeepAside(bindings, log);
        }
        return s;
    }

    /// <summary>
    /// Returns a document whose root is an object, which Migrate relies on when it looks up
    /// properties, and which the caller must dispose. A missing file gives null without a warning;
    /// an unreadable one gives null with one.
    /// </summary>
    private static JsonDocument? ReadLegacy(string path, ErrorLog log)
    {
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is not { } bytes) return null;
            var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            // Thrown into the catch below, so a wrong root is logged the same way as broken JSON.
            throw new InvalidDataException("not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Left where it is for the player to look at; the defaults stand in for it.
            log.Warning($"{path} could not be read ({e.Message}); its settings are not taken over");
            return null;
        }
    }

    private static void KeepAside(string path, ErrorLog log)
    {
        // An earlier file with the migrated suffix is replaced. A failed rename is only logged,
        // because the values are already in the new settings.
        try { File.Move(path, path + MigratedSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} was taken over into {FileName} but could not be renamed ({e.Message})");
        }
    }

    /// <summary>The strict reader; <paramref name="adjusted"/> counts values that were replaced or clamped.</summary>
    public static PlayerSettings Parse(byte[] bytes, out int adjusted, ErrorLog? log = null)
    {
        // Valid files nest six deep: root, controls, bindings, buttons, one button, its key list.
        // More than 16 levels throws, and Open then sets the file aside.
        using var doc = JsonDocument.Parse(DataFile.StripByteOrderMark(bytes), new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not an object");
        var s = new PlayerSettings();
        var top = new Section(root);
        // Sets the running count; the other sections add theirs near the end.
        ReadDisplay(top.Object("display"), s.Display, out adjusted);

        var c = new Section(top.Object("controls"));
        s.Controls.Scheme = c.OneOf("scheme", s.Controls.Scheme, ["windows", "mobileButton"]);
        s.Controls.InvertY = c.Bool("invertY", s.Controls.InvertY);
        s.Controls.FieldOfView = c.Float("fieldOfView", s.Controls.FieldOfView, ControlOptions.FovMin, ControlOptions.FovMax);
        s.Controls.PadDeadZone = c.Float("padDeadZone", s.Controls.PadDeadZone, 0, 0.9f);
        s.Controls.PadLookSpeed = c.Float("padLookSpeed", s.Controls.PadLookSpeed, 0.1f, 4f);
        s.Controls.PadInvertY = c.Bool("padInvertY", s.Controls.PadInvertY);
        // Bindings need their own path because a bad entry refuses them all. They then become the
        // defaults with a warning of their own, and neither that nor dropped entries count as
        // adjusted.
        if (c.Element.ValueKind == JsonValueKind.Object && c.Element.TryGetProperty("bindings", out var b))
            s.Controls.Bindings = ReadBindings(b, log ?? new ErrorLog(), FileName, migrating: false, out _);

        var a = new Section(top.Object("audio"));
        s.Audio.Effects = a.Float("effects", s.Audio.Effects, 0, 1);
        s.Audio.Interface = a.Float("interface", s.Audio.Interface, 0, 1);
        s.Audio.Ambience = a.Float("ambience", s.Audio.Ambience, 0, 1);
        s.Audio.MuteOnFocusLoss = a.Bool("muteOnFocusLoss", s.Audio.MuteOnFocusLoss);

        var g = new Section(top.Object("game"));
        s.Game.ShowFrameTimes = g.Bool("showFrameTimes", s.Game.ShowFrameTimes);
        s.Game.ShowControlsHint = g.Bool("showControlsHint", s.Game.ShowControlsHint);
        s.Game.PauseOnFocusLoss = g.Bool("pauseOnFocusLoss", s.Game.PauseOnFocusLoss);

        s.Language = top.OneOf("language", s.Language, Languages);
        // Must follow the last read, since each section counts as it goes. The top section
        // contributes only the language.
        adjusted += c.Adjusted + a.Adjusted + g.Adjusted + top.Adjusted;
        return s;
    }

    /// <summary>
    /// Serves both the display section and the root of the older display file. Each fallback is the
    /// value already in the options, so a missing name changes nothing, except for position and
    /// quality, which become null.
    /// </summary>
    private static void ReadDisplay(JsonElement e, DisplayOptions d, out int adjusted)
    {
        var s = new Section(e);
        d.WindowMode = s.Enum("windowMode", d.WindowMode);
        d.Width = s.Int("width", d.Width, 320, 16384);
        d.Height = s.Int("height", d.Height, 200, 16384);
        d.X = s.OptionalInt("x", -32768, 32767);
        d.Y = s.OptionalInt("y", -32768, 32767);
        d.VSync = s.Bool("vsync", d.VSync);
        // Any cap from 0 to 1000 is kept, not just those in DisplayOptions.FrameCaps.
        d.FrameCap = s.Int("frameCap", d.FrameCap, 0, 1000);
        // Three cases: no property gives null, so a preset can still be picked; a known name gives
        // that preset; anything else gives custom and is counted.
        d.Quality = s.Has("quality") ? s.Enum("quality", QualityPreset.custom) : null;
        d.Shadows = s.Bool("shadows", d.Shadows);
        d.Antialiasing = s.Bool("antialiasing", d.Antialiasing);
        d.Particles = s.Float("particles", d.Particles, 0.25f, 1f);
        d.RenderScale = s.Float("renderScale", d.RenderScale, DisplayOptions.RenderScaleMin, DisplayOptions.RenderScaleMax);
        adjusted = s.Adjusted;
    }

    private static InputBindings ReadBindings(JsonElement e, ErrorLog log, string where, bool migrating, out bool ok)
    {
        var defaults = InputBindings.Defaults();
        InputBindings? loaded;
        ok = false;
        // A JSON null comes back as null and is turned into the same exception as a wrong kind, so
        // both end in the defaults with ok false.
        try { loaded = SettingsJson.ReadBindings(e) ?? throw new JsonException("no bindings"); }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Warning($"input bindings in {where} could not be read ({x.Message}); using the defaults");
            return defaults;
        }
        ok = true;
        var dropped = loaded.Sanitize();
        if (dropped > 0) log.Warning($"input bindings in {where}: {dropped} entries name no key, button or axis and are ignored");
        // Runs before the defaults are merged in, so only scales from the player's older file are
        // converted.
        if (migrating) loaded.UpdateOldLookScales();
        // Names the player left out keep their defaults.
        foreach (var kv in defaults.Buttons) loaded.Buttons.TryAdd(kv.Key, kv.Value);
        // TryAdd leaves an existing name alone, so the player's entry stands whole and is not
        // mixed with the default's keys.
        foreach (var kv in defaults.Axes) loaded.Axes.TryAdd(kv.Key, kv.Value);
        return loaded;
    }

    /// <summary>One object of the file, read value by value; anything off is counted.</summary>
    private sealed class Section(JsonElement element)
    {
        public JsonElement Element { get; } = element;
        public int Adjusted { get; private set; }

        private bool TryGet(string name, out JsonElement v)
        {
            // A default element has the kind Undefined, so a Section built on a missing object
            // finds nothing and each read returns its fallback. Names must match exactly, case
            // included, unlike those inside the bindings.
            v = default;
            return Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out v);
        }

        public bool Has(string name) => TryGet(name, out _);

        /// <summary>
        /// A section of the wrong kind is treated like a missing one and is not counted.
        /// </summary>
        public JsonElement Object(string name) => TryGet(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : default;

        public bool Bool(string name, bool fallback)
        {
            if (!TryGet(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Adjusted++;
            return fallback;
        }

        public float Float(string name, float fallback, float min, float max)
        {
            if (!TryGet(name, out var v)) return fallback;
            // A number too large for a double can come back as infinity, which the finite check
            // turns into the fallback.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { Adjusted++; return fallback; }
            // Out of range moves to the nearest limit rather than to the fallback: a field of view
            // of 150 becomes 110 and counts once.
            var clamped = Math.Clamp(d, min, max);
            if (clamped != d) Adjusted++;
            return (float)clamped;
        }

        /// <summary>
        /// Missing, null and wrong kind all give the fallback; only the wrong kind is counted.
        /// </summary>
        public int Int(string name, int fallback, int min, int max) => OptionalInt(name, min, max) ?? fallback;

        public int? OptionalInt(string name, int min, int max)
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { Adjusted++; return null; }
            // Read as a double so that huge numbers are clamped, not refused. For width, 100000
            // becomes 16384 and 1280.4 becomes 1280; both differ from what was read and are
            // counted.
            var clamped = Math.Clamp(Math.Round(d), min, max);
            if (clamped != d) Adjusted++;
            return (int)clamped;
        }

        public string OneOf(string name, string fallback, string[] allowed)
        {
            if (!TryGet(name, out var v)) return fallback;
            // The match is exact, so the returned text is one of the allowed strings.
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(allowed, v.GetString()) >= 0) return v.GetString()!;
            Adjusted++;
            return fallback;
        }

        public T Enum<T>(string name, T fallback) where T : struct, System.Enum
        {
            if (!TryGet(name, out var v)) return fallback;
            // TryParse also takes digits in a string: "1" would pass as borderless, so text that
            // parses as an int is refused. IsDefined refuses parsed values that have no member.
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var e) && System.Enum.IsDefined(e)
                && !int.TryParse(v.GetString(), out _)) return e;
            Adjusted++;
            return fallback;
        }
    }
}
