using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ragshot.Platform;

/// <summary>One frame of a recorded run: the real clock at the frame and the input it sampled.</summary>
public sealed class RecordedFrame
{
    public double Clock { get; set; }
    public List<Key>? Keys { get; set; }
    public int Mouse { get; set; }
    public float[]? Pos { get; set; }
    public float[]? Delta { get; set; }
    public float Scroll { get; set; }
    public Dictionary<int, float[]>? Touches { get; set; }
    public List<string>? Buttons { get; set; }
    public Dictionary<string, float>? Axes { get; set; }
    public List<GamepadButton>? Pad { get; set; }
    public float[]? PadAxes { get; set; }
    public string? Text { get; set; }
    /// <summary>The window size at the frame; 0 when unchanged from the frame before.</summary>
    public int W { get; set; }
    public int H { get; set; }

    /// <summary>The first field of this frame a replay could not use, or null.</summary>
    internal string? FirstProblem()
    {
        if (Keys != null)
        {
            for (var i = 0; i < Keys.Count; i++) if (!Enum.IsDefined(Keys[i])) return $"Keys[{i}] is no key";
        }
        if (Mouse is < 0 or > 7) return $"Mouse {Mouse} is not a set of three buttons";
        if (Pair(Pos) is { } pos) return "Pos " + pos;
        if (Pair(Delta) is { } delta) return "Delta " + delta;
        if (!float.IsFinite(Scroll)) return "Scroll is not a finite number";
        if (Touches != null)
        {
            foreach (var (id, t) in Touches)
            {
                if (t == null) return $"Touches[{id}] is null";
                if (Pair(t) is { } bad) return $"Touches[{id}] " + bad;
            }
        }
        if (Buttons != null)
        {
            for (var i = 0; i < Buttons.Count; i++) if (Buttons[i] == null) return $"Buttons[{i}] is null";
        }
        if (Axes != null)
        {
            foreach (var (k, v) in Axes) if (!float.IsFinite(v)) return $"Axes.{k} is not a finite number";
        }
        if (Pad != null)
        {
            for (var i = 0; i < Pad.Count; i++) if (!Enum.IsDefined(Pad[i])) return $"Pad[{i}] is no gamepad button";
        }
        if (PadAxes != null)
        {
            if (PadAxes.Length > 16) return "PadAxes has too many axes";
            for (var i = 0; i < PadAxes.Length; i++) if (!float.IsFinite(PadAxes[i])) return $"PadAxes[{i}] is not a finite number";
        }
        if (W is < 0 or > 16384 || H is < 0 or > 16384) return "W or H is not a window size";
        return null;
    }

    private static string? Pair(float[]? v) =>
        v == null ? null : v.Length != 2 ? "is not a pair of numbers" : !float.IsFinite(v[0]) || !float.IsFinite(v[1]) ? "is not finite" : null;

    internal static RecordedFrame From(RawInput r, double clock)
    {
        var f = new RecordedFrame { Clock = clock, Scroll = r.Scroll };
        if (r.KeysDown.Count > 0) f.Keys = r.KeysDown.OrderBy(k => k).ToList();
        for (var i = 0; i < 3; i++) if (r.MouseButtons[i]) f.Mouse |= 1 << i;
        f.Pos = [r.MousePosition.X, r.MousePosition.Y];
        if (r.MouseDelta != Vector2.Zero) f.Delta = [r.MouseDelta.X, r.MouseDelta.Y];
        if (r.Touches.Count > 0) f.Touches = r.Touches.ToDictionary(kv => kv.Key, kv => new[] { kv.Value.X, kv.Value.Y });
        if (r.VirtualButtons.Count > 0) f.Buttons = r.VirtualButtons.OrderBy(b => b, StringComparer.Ordinal).ToList();
        if (r.VirtualAxes.Count > 0) f.Axes = new Dictionary<string, float>(r.VirtualAxes);
        if (r.GamepadConnected)
        {
            f.Pad = r.GamepadButtons.OrderBy(b => b).ToList();
            f.PadAxes = (float[])r.GamepadAxes.Clone();
        }
        if (r.Text.Count > 0) f.Text = new string(r.Text.ToArray());
        return f;
    }

    internal void ApplyTo(RawInput r)
    {
        r.KeysDown.Clear();
        if (Keys != null) r.KeysDown.UnionWith(Keys);
        for (var i = 0; i < 3; i++) r.MouseButtons[i] = (Mouse & (1 << i)) != 0;
        r.MousePosition = Pos is { Length: 2 } p ? new Vector2(p[0], p[1]) : Vector2.Zero;
        r.MouseDelta = Delta is { Length: 2 } d ? new Vector2(d[0], d[1]) : Vector2.Zero;
        r.Scroll = Scroll;
        r.Touches.Clear();
        if (Touches != null) foreach (var (id, t) in Touches) if (t.Length == 2) r.Touches[id] = new Vector2(t[0], t[1]);
        r.VirtualButtons.Clear();
        if (Buttons != null) r.VirtualButtons.UnionWith(Buttons);
        r.VirtualAxes.Clear();
        if (Axes != null) foreach (var (k, v) in Axes) r.VirtualAxes[k] = v;
        r.GamepadConnected = Pad != null;
        r.GamepadButtons.Clear();
        if (Pad != null) r.GamepadButtons.UnionWith(Pad);
        Array.Clear(r.GamepadAxes);
        if (PadAxes != null) Array.Copy(PadAxes, r.GamepadAxes, Math.Min(PadAxes.Length, r.GamepadAxes.Length));
        r.Text.Clear();
        if (Text != null) r.Text.AddRange(Text);
    }
}

/// <summary>
/// A recorded run: what it started from (scene, seed, language, screen) and every frame's clock
/// and input. Input, the clock and the seed are all that a run depends on, so this replays it.
/// </summary>
public sealed class InputRecording
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public string Scene { get; set; } = "";
    public ulong Seed { get; set; }
    public string Language { get; set; } = "English";
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool CursorVisible { get; set; } = true;
    /// <summary>Free-form settings the run started with (control scheme, autoplay, ...).</summary>
    public Dictionary<string, string> Settings { get; set; } = new();
    public double StartClock { get; set; }
    public List<RecordedFrame> Frames { get; set; } = new();

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new JsonStringEnumConverter() },
    };

    public void Save(string path, Func<Stream>? standardOutput = null) => OutputFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions), standardOutput);

    /// <summary>The largest recording read (about 20 hours of play); never more than the file holds.</summary>
    public const long MaxFileBytes = 256L << 20;
    private const int MaxScreenSide = 16384;

    /// <summary>
    /// The stored values (prefs) the run started from, so a replay does not depend on the data
    /// folder it runs in; null in recordings made before they were kept.
    /// </summary>
    public RecordedPrefs? Stored { get; set; }

    /// <summary>The data folder's settings files the run started with, by name (only <see cref="ReplayableFiles"/>).</summary>
    public Dictionary<string, string>? Files { get; set; }

    /// <summary>The settings files that change how input acts, copied into a recording and back for its replay.</summary>
    public static readonly IReadOnlyList<string> ReplayableFiles = [SettingsStore.FileName, InputBindings.FileName, "controls.json", "ads.json"];

    /// <summary>
    /// Reads a recording strictly; a file that is not a usable one gives an
    /// <see cref="InvalidDataException"/> whose message names the first bad field.
    /// </summary>
    public static InputRecording Load(string path)
    {
        InputRecording? rec;
        try
        {
            rec = JsonSerializer.Deserialize<InputRecording>(DataFile.Read(path, MaxFileBytes), JsonOptions);
        }
        catch (FileNotFoundException)
        {
            throw new InvalidDataException($"{path} does not exist");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            throw new InvalidDataException($"{path} is not a Ragshot recording: {e.Message}", e);
        }
        if (rec == null) throw new InvalidDataException($"{path} is empty");
        if (rec.Version != CurrentVersion) throw new InvalidDataException($"{path} is a recording of version {rec.Version}; this build reads {CurrentVersion}");
        if (rec.FirstProblem() is { } problem) throw new InvalidDataException($"{path}: {problem}");
        return rec;
    }

    /// <summary>The first field a replay could not use, or null when every one is sound.</summary>
    private string? FirstProblem()
    {
        if (string.IsNullOrEmpty(Scene)) return "Scene is missing";
        if (Language == null) return "Language is null";
        if (ScreenWidth is < 1 or > MaxScreenSide) return $"ScreenWidth {ScreenWidth} is not 1 to {MaxScreenSide}";
        if (ScreenHeight is < 1 or > MaxScreenSide) return $"ScreenHeight {ScreenHeight} is not 1 to {MaxScreenSide}";
        if (Settings == null) return "Settings is null";
        foreach (var (k, v) in Settings) if (v == null) return $"Settings.{k} is null";
        if (!double.IsFinite(StartClock)) return "StartClock is not a finite number";
        if (Stored != null)
        {
            if (Stored.Ints == null) return "Stored.Ints is null";
            if (Stored.Floats == null) return "Stored.Floats is null";
            foreach (var (k, v) in Stored.Floats) if (!float.IsFinite(v)) return $"Stored.Floats.{k} is not a finite number";
        }
        if (Files != null)
        {
            foreach (var (name, text) in Files)
            {
                if (!ReplayableFiles.Contains(name)) return $"Files.{name} is not a settings file a replay uses";
                if (text == null) return $"Files.{name} is null";
            }
        }
        if (Frames == null) return "Frames is null";
        var clock = StartClock;
        for (var i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            if (f == null) return $"Frames[{i}] is null";
            if (!double.IsFinite(f.Clock)) return $"Frames[{i}].Clock is not a finite number";
            if (f.Clock < clock) return $"frame {i} goes back in time (Frames[{i}].Clock)";
            clock = f.Clock;
            if (f.FirstProblem() is { } p) return $"Frames[{i}].{p}";
        }
        return null;
    }
}

/// <summary>The stored ints and floats a recorded run started from.</summary>
public sealed class RecordedPrefs
{
    public Dictionary<string, int> Ints { get; set; } = new();
    public Dictionary<string, float> Floats { get; set; } = new();
}

/// <summary>Passes another source's input through and writes down what every frame saw.</summary>
public sealed class RecordingInputSource(IInputSource? inner, InputRecording recording) : IInputSource
{
    private int _width = recording.ScreenWidth;
    private int _height = recording.ScreenHeight;

    public InputRecording Recording { get; } = recording;

    public void Sample(RawInput into, Engine engine)
    {
        if (inner != null) inner.Sample(into, engine);
        else { into.MouseDelta = Vector2.Zero; into.Scroll = 0; into.Text.Clear(); }
        var frame = RecordedFrame.From(into, engine.LastClockReading);
        // The layout of the UI and the captured pointer depend on the window size.
        if (engine.ScreenWidth != _width || engine.ScreenHeight != _height)
        {
            frame.W = _width = engine.ScreenWidth;
            frame.H = _height = engine.ScreenHeight;
        }
        Recording.Frames.Add(frame);
    }
}

/// <summary>
/// Plays a recording back: before each frame <see cref="Prepare"/> sets the clock to the recorded
/// value, and the frame then samples the recorded input.
/// </summary>
public sealed class ReplayInputSource : IInputSource
{
    private readonly ManualClock _clock;
    private int _next;

    /// <summary>Make it before the engine, so the engine's first clock reading is the recorded one.</summary>
    public ReplayInputSource(InputRecording recording, ManualClock clock)
    {
        Recording = recording;
        _clock = clock;
        _clock.Now = recording.StartClock;
    }

    public InputRecording Recording { get; }
    public int FramesPlayed => _next;
    public bool Finished => _next >= Recording.Frames.Count;

    /// <summary>Moves the clock to the next recorded frame; false once the recording is used up.</summary>
    public bool Prepare()
    {
        if (Finished) return false;
        _clock.Now = Recording.Frames[_next].Clock;
        return true;
    }

    public void Sample(RawInput into, Engine engine)
    {
        if (Finished) { into.MouseDelta = Vector2.Zero; into.Scroll = 0; into.Text.Clear(); return; }
        var frame = Recording.Frames[_next++];
        if (frame.W > 0 && frame.H > 0)
        {
            engine.ScreenWidth = frame.W;
            engine.ScreenHeight = frame.H;
        }
        frame.ApplyTo(into);
    }
}
