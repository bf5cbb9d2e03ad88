using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ragshot.Platform;

public enum AnalyticsResult { Ok, Disabled, Failed }

/// <summary>One recorded event as read back from the file.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, JsonElement> Data);

/// <summary>
/// Analytics that never leave the machine: each event is one JSON line (UTC time, name, data) in
/// analytics.jsonl in the data folder. Lines are gathered during a frame and appended once at its
/// end, so a frame never waits on more than one small write. The file rotates at 1 MB keeping one
/// old file; analytics.json {"enabled": false} turns recording off; a failing disk is logged once.
/// </summary>
public sealed class AnalyticsService : EngineService
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const string SettingsFileName = "analytics.json";
    public const long RotateBytes = 1 << 20;
    private const int MaxPendingBytes = 1 << 20;
    private const int MaxKeptInMemory = 1000;

    private readonly MemoryStream _pending = new();
    private readonly List<(string Name, Dictionary<string, object?> Data)> _recent = new();
    private Utf8JsonWriter? _writer;
    private long _fileLength = -1;
    private bool _failureLogged;
    private bool _checkedTail;

    public string? Path { get; private set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Events accepted since the engine began.</summary>
    public int EventCount { get; private set; }
    /// <summary>Where event times come from (tests pin it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
    /// <summary>The last events of this run, oldest first (also when there is no data folder).</summary>
    public IReadOnlyList<(string Name, Dictionary<string, object?> Data)> Recent => _recent;

    protected internal override void OnAttach()
    {
        if (Engine.DataDir == null) return;
        Path = System.IO.Path.Combine(Engine.DataDir, FileName);
        Enabled = ReadEnabled(System.IO.Path.Combine(Engine.DataDir, SettingsFileName), Engine.Log);
    }

    /// <summary>Records an event. The answer is for callers that care; nothing waits on the disk here.</summary>
    public AnalyticsResult CustomEvent(string name, IDictionary<string, object>? data)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Enabled) return AnalyticsResult.Disabled;
        var copy = data == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(data!);
        EventCount++;
        if (_recent.Count >= MaxKeptInMemory) _recent.RemoveAt(0);
        _recent.Add((name, copy));
        if (Path == null) return AnalyticsResult.Ok;
        if (_pending.Length > MaxPendingBytes) return AnalyticsResult.Failed;
        var w = _writer ??= new Utf8JsonWriter(_pending);
        w.Reset(_pending);
        {
            w.WriteStartObject();
            w.WriteString("time", UtcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("data");
            foreach (var (key, value) in copy) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        _pending.WriteByte((byte)'\n');
        return AnalyticsResult.Ok;
    }

    protected internal override void OnFrameEnd() => Flush();
    protected internal override void OnShutdown() => Flush();

    /// <summary>Appends what the frame gathered. A failure drops it and is logged once.</summary>
    public void Flush()
    {
        if (_pending.Length == 0 || Path == null) return;
        try
        {
            // Only a plain file is appended to: opening a FIFO would hang the game until someone reads it.
            if (UnixFile.KindOf(Path, followLinks: true) is not (PathKind.Regular or PathKind.Missing))
                throw new IOException($"{Path} is not a regular file");
            RotateIfFull(_pending.Length);
            // Unbuffered: the whole frame's lines go in one write.
            using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            // A line torn by a crash must not swallow the next event.
            if (!_checkedTail && fs.Length > 0 && !EndsWithNewline(Path)) fs.WriteByte((byte)'\n');
            _checkedTail = true;
            fs.Write(_pending.GetBuffer(), 0, (int)_pending.Length);
            _fileLength = fs.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileLength = -1;
            if (!_failureLogged) Engine.Log.Warning($"analytics: cannot write {Path} ({e.Message}); events are not recorded");
            _failureLogged = true;
        }
        finally
        {
            _pending.SetLength(0);
        }
    }

    // The length is known after the first write of a run; someone else writing the file meanwhile is not expected.
    private void RotateIfFull(long adding)
    {
        if (_fileLength < 0)
        {
            var info = new FileInfo(Path!);
            _fileLength = info.Exists ? info.Length : 0;
        }
        if (_fileLength == 0 || _fileLength + adding <= RotateBytes) return;
        File.Move(Path!, System.IO.Path.Combine(Engine.DataDir!, OldFileName), overwrite: true);
        _fileLength = 0;
        _checkedTail = true;
    }

    private static bool EndsWithNewline(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length == 0) return true;
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte() == '\n';
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case string s: w.WriteString(key, s); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Reads a recorded file; lines that do not parse (a torn last line) are skipped.</summary>
    public static List<AnalyticsEvent> Read(string path)
    {
        var events = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return events;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var data = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var p in root.GetProperty("data").EnumerateObject()) data[p.Name] = p.Value.Clone();
                var time = DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                events.Add(new AnalyticsEvent(time, root.GetProperty("name").GetString()!, data));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
            }
        }
        return events;
    }

    private static bool ReadEnabled(string path, ErrorLog log)
    {
        try
        {
            if (DataFile.ReadIfExists(path, 64 * 1024) is not { } bytes) return true;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("enabled", out var e)
                && (e.ValueKind == JsonValueKind.True || e.ValueKind == JsonValueKind.False))
                return e.GetBoolean();
            log.Warning($"analytics: {path} has no true/false \"enabled\"; recording stays on");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Warning($"analytics: cannot read {path} ({e.Message}); recording stays on");
            return true;
        }
    }
}
