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

    /// <summary>Reads a recording; a file that is not one gives a clear <see cref="InvalidDataException"/>.</summary>
    public static InputRecording Load(string path)
    {
        InputRecording? rec;
        try
        {
            rec = JsonSerializer.Deserialize<InputRecording>(File.ReadAllBytes(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a Ragshot recording: {e.Message}", e);
        }
        if (rec == null) throw new InvalidDataException($"{path} is empty");
        if (rec.Version != CurrentVersion) throw new InvalidDataException($"{path} is a recording of version {rec.Version}; this build reads {CurrentVersion}");
        for (var i = 1; i < rec.Frames.Count; i++)
        {
            if (!double.IsFinite(rec.Frames[i].Clock) || rec.Frames[i].Clock < rec.Frames[i - 1].Clock)
                throw new InvalidDataException($"{path}: frame {i} goes back in time");
        }
        return rec;
    }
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
