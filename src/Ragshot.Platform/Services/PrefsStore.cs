using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ragshot.Platform;

/// <summary>
/// The persistent key-value store: 32-bit ints and single floats by key, in a JSON file in the
/// data folder. Written atomically at the end of a frame that changed it and at exit. A file that
/// cannot be trusted is set aside under a new name and the game starts from defaults.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    private const int MaxKeys = 4096;
    private const int MaxKeyLength = 256;
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly ErrorLog? _log;

    /// <summary>A store in memory only (no file).</summary>
    public PrefsStore() { }

    public PrefsStore(string? path, ErrorLog? log)
    {
        Path = path;
        _log = log;
        if (path != null) Load();
    }

    /// <summary>
    /// Writes go to a pool thread (the engine's store): <see cref="Save"/> hands over a snapshot and
    /// returns, <see cref="Flush"/> waits for the disk. Off, <see cref="Save"/> writes before it returns.
    /// </summary>
    public bool WritesInBackground
    {
        get => _writer != null;
        set
        {
            if (value == (_writer != null) || Path == null) return;
            if (!value) Flush();
            _writer = value ? new BackgroundFileWriter(Path) : null;
        }
    }

    private BackgroundFileWriter? _writer;

    public string? Path { get; }
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Why this store never writes its file, or null while it saves: a prefs file this user may not
    /// read (overwriting it would lose every total in it), or a data folder another instance holds.
    /// </summary>
    public string? SavingOffReason { get; private set; }
    /// <summary>The reason in a few words, for the screen.</summary>
    public string? SavingOffNotice { get; private set; }
    public bool SavingOff => SavingOffReason != null;

    /// <summary>From now on nothing is written; the reason is logged once.</summary>
    public void TurnSavingOff(string reason, string notice)
    {
        if (SavingOff) return;
        SavingOffReason = reason;
        SavingOffNotice = notice;
        _log?.Warning($"saving is off: {reason}");
    }

    public int WriteCount { get; private set; }
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key)) return;
        _floats.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "stored floats must be finite");
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key)) return;
        _ints.Remove(key);
        _floats[key] = value;
        IsDirty = true;
    }

    /// <summary>Forgets a key (a stored value its reader cannot use); the rest stay.</summary>
    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key)) IsDirty = true;
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0 || key.Length > MaxKeyLength) throw new ArgumentException("bad key length", nameof(key));
    }

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public void SaveIfDirty()
    {
        CollectOutcome();
        if (IsDirty) Save();
    }

    public void Save()
    {
        IsDirty = false;
        if (Path == null || SavingOff) return;
        if (_writer != null)
        {
            _writer.Post(Serialize());
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, Serialize());
            Written();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    /// <summary>Waits until every handed-over write is on disk, then reports how they went; at once when writes are not in the background.</summary>
    public void Flush()
    {
        if (_writer == null) return;
        _writer.Flush();
        CollectOutcome();
    }

    // Background writes report back here, on the owner's thread: the log is not shared with the writer.
    private void CollectOutcome()
    {
        if (_writer == null) return;
        var (written, failure) = _writer.TakeOutcome();
        for (var i = 0; i < written; i++) Written();
        if (failure != null) Failed(failure);
    }

    private void Written()
    {
        WriteCount++;
        if (_failing) _log?.Info($"prefs written to {Path} again");
        _failing = false;
    }

    private void Failed(Exception e)
    {
        // Kept dirty so the next frame tries again; logged once, not every frame.
        IsDirty = true;
        if (!_failing) _log?.Error($"prefs could not be written to {Path}: {e.Message}");
        _failing = true;
    }

    private bool _failing;

    // Kept from one write to the next: a kill's write makes only its snapshot's bytes.
    private readonly ArrayBufferWriter<byte> _json = new(1024);
    private Utf8JsonWriter? _jsonWriter;
    private readonly List<string> _keys = new();

    public byte[] Serialize()
    {
        _json.ResetWrittenCount();
        var w = _jsonWriter ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        w.Reset(_json);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var key in SortedKeys(_ints)) w.WriteNumber(key, _ints[key]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        Span<char> number = stackalloc char[32];
        foreach (var key in SortedKeys(_floats))
        {
            w.WritePropertyName(key);
            // "R" round-trips the exact single value.
            _floats[key].TryFormat(number, out var n, "R", CultureInfo.InvariantCulture);
            w.WriteRawValue(number[..n]);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _json.WrittenSpan.ToArray();
    }

    private List<string> SortedKeys<T>(Dictionary<string, T> values)
    {
        _keys.Clear();
        foreach (var key in values.Keys) _keys.Add(key);
        _keys.Sort(StringComparer.Ordinal);
        return _keys;
    }

    private void Load()
    {
        var path = Path!;
        AtomicFile.RemoveStaleTemporaries(path);
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is { } bytes) Parse(bytes, _ints, _floats);
        }
        catch (UnauthorizedAccessException e)
        {
            // Not corrupt, only not ours to read: keep it as it is and play from defaults without writing.
            _ints.Clear();
            _floats.Clear();
            TurnSavingOff($"the prefs file {path} cannot be read ({e.Message}); playing with defaults and leaving it as it is",
                "the prefs file cannot be read");
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException or OverflowException or InvalidDataException)
        {
            _ints.Clear();
            _floats.Clear();
            var aside = SetAside(path);
            _log?.Error($"prefs file {path} is unreadable ({e.Message}); kept as {aside} and starting from defaults");
        }
    }

    /// <summary>Strict reader: concrete types only, every value range-checked.</summary>
    internal static void Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        // A byte-order mark from a text editor is not a reason to lose the file.
        using var doc = JsonDocument.Parse(DataFile.StripByteOrderMark(bytes), new JsonDocumentOptions { MaxDepth = 4 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        // Duplicate names make the reading ambiguous; our writer never makes them.
        RejectDuplicates(root, "the file");
        if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v != 1)
            throw new FormatException("unknown version");
        var count = 0;
        if (root.TryGetProperty("ints", out var ie))
        {
            if (ie.ValueKind != JsonValueKind.Object) throw new FormatException("ints is not an object");
            RejectDuplicates(ie, "ints");
            foreach (var p in ie.EnumerateObject())
            {
                CheckLoadedKey(p.Name, ++count);
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var iv))
                    throw new FormatException($"int {p.Name} out of range");
                ints[p.Name] = iv;
            }
        }
        if (root.TryGetProperty("floats", out var fe))
        {
            if (fe.ValueKind != JsonValueKind.Object) throw new FormatException("floats is not an object");
            RejectDuplicates(fe, "floats");
            foreach (var p in fe.EnumerateObject())
            {
                CheckLoadedKey(p.Name, ++count);
                // Rounded to single first: the shortest text of float.MaxValue reads as a double just above it.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var dv) || !float.IsFinite((float)dv))
                    throw new FormatException($"float {p.Name} out of range");
                if (ints.ContainsKey(p.Name)) throw new FormatException($"key {p.Name} is both int and float");
                floats[p.Name] = (float)dv;
            }
        }
    }

    private static void RejectDuplicates(JsonElement obj, string where)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!names.Add(p.Name)) throw new FormatException($"key {p.Name} appears twice in {where}");
        }
    }

    private static void CheckLoadedKey(string key, int count)
    {
        if (count > MaxKeys) throw new FormatException("too many keys");
        if (key.Length == 0 || key.Length > MaxKeyLength) throw new FormatException("bad key");
    }

    internal static string SetAside(string path)
    {
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        try { File.Move(path, aside); }
        catch (IOException) { return "(could not be moved)"; }
        catch (UnauthorizedAccessException) { return "(could not be moved)"; }
        return aside;
    }
}
