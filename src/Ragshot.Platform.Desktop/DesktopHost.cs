using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

public sealed class DesktopRunOptions
{
    /// <summary>Stop after this many frames (null: until the window closes).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last frame as a PNG here ("-": <see cref="StandardOutput"/>).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Opens the process's real standard output (the window library prints to fd 1 otherwise).</summary>
    public Func<Stream>? StandardOutput { get; set; }
    /// <summary>Window size for this run; null opens it as the player last left it.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Overrides the stored vsync for this run (tests want frames as fast as they come).</summary>
    public bool? VSync { get; set; }
    /// <summary>Where a failure to open the window is explained (stderr by default).</summary>
    public TextWriter? Messages { get; set; }
    /// <summary>Puts something between the devices and the engine (the built-in player, a recorder).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; set; }
    /// <summary>
    /// Called once the window, renderer and audio are up, before the first frame: the first scene
    /// can load here, so its build follows the window's opening instead of delaying it.
    /// </summary>
    public Action? WindowOpened { get; set; }
}

/// <summary>Runs an engine in a native window until it closes.</summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 3;

    /// <summary>Exit code: 0 on a clean close, 3 when no display is available.</summary>
    public static int Run(Engine engine, DesktopRunOptions options)
    {
        var messages = options.Messages ?? Console.Error;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            messages.WriteLine("ragshot: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return ExitNoDisplay;
        }
        var display = engine.Settings.Current.Display;
        try
        {
            return RunWindow(engine, options, display, messages);
        }
        catch (DllNotFoundException e)
        {
            messages.WriteLine($"ragshot: the graphics library could not be loaded ({e.Message}); use --headless to run without a window");
            return ExitNoDisplay;
        }
    }

    private static int RunWindow(Engine engine, DesktopRunOptions options, DisplayOptions display, TextWriter messages)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync ?? display.VSync) flags |= ConfigFlags.VSyncHint;
        if (display.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width ?? display.Width), Math.Max(200, options.Height ?? display.Height), "Ragshot");
        // A CPU rasteriser pays for every extra sample (about a third of the frame there).
        if (Raylib.IsWindowReady() && display.Antialiasing && GlInfo.IsSoftware(GlInfo.Renderer())) GlInfo.DisableMultisample();
        if (!Raylib.IsWindowReady())
        {
            // The window library only ever adds configuration flags, so a second try in this process
            // would ask for multisampling again; say how to start without it instead.
            var hint = display.Antialiasing
                ? $"; if the display has no multisampling, set \"antialiasing\": false in {SettingsStore.FileName} in the data folder"
                : "";
            messages.WriteLine("ragshot: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one" + hint);
            return ExitNoDisplay;
        }
        WindowLoop window;
        try
        {
            window = new WindowLoop(engine, options, display);
        }
        catch (InvalidOperationException e)
        {
            messages.WriteLine($"ragshot: the renderer could not start: {e.Message}");
            Raylib.CloseWindow();
            return ExitFailed;
        }
        using (window)
        {
            options.WindowOpened?.Invoke();
            return window.Run();
        }
    }
}

/// <summary>The open window: frame loop, focus, full screen, screenshots, the frame-time overlay.</summary>
internal sealed partial class WindowLoop : IDisposable
{
    private readonly Engine _engine;
    private readonly DesktopRunOptions _options;
    private readonly RaylibInput _input = new();
    private readonly PausableClock _clock;
    private readonly SceneRenderer _renderer;
    private readonly float[] _frameMs = new float[120];
    private readonly IFrameRenderer? _previousRenderer;
    private readonly IInputSource? _previousInput;
    private readonly RaylibAudioOutput _audio = new();
    private int _frameIndex;
    private bool _paused;
    private bool _screenshotSaved;

    /// <summary>Where --screenshot goes: a full path, or "-" for standard output as it stands.</summary>
    private string ScreenshotTarget => _options.ScreenshotPath == OutputFile.StandardOutput ? OutputFile.StandardOutput : Path.GetFullPath(_options.ScreenshotPath!);
    private double _lastFrameStart;

    public WindowLoop(Engine engine, DesktopRunOptions options, DisplayOptions display)
    {
        _engine = engine;
        _options = options;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);

        _clock = new PausableClock(engine.Clock);
        engine.Clock = _clock;
        _previousRenderer = engine.Renderer;
        _previousInput = engine.InputSource;
        _renderer = new SceneRenderer(engine)
        {
            Overlay = DrawOverlay,
            ShadowsEnabled = display.Shadows,
            StandardOutput = options.StandardOutput,
            // A CPU rasteriser pays for every shadow texel and caster; a GPU keeps the full map.
            ShadowQuality = GlInfo.IsSoftware(GlInfo.Renderer()) ? ShadowQuality.Low : ShadowQuality.High,
        };
        _renderer.Captured = OnCaptured;
        engine.Renderer = _renderer;
        engine.InputSource = options.WrapInput?.Invoke(_input) ?? _input;
        engine.Service<UiSettings>().TextMeasurer = _renderer.Fonts;
        OpenWithSettings(display);
        UpdateScreenSize();
        if (_renderer.Fonts.Path != null) engine.Log.Info($"UI font: {_renderer.Fonts.Path}");
        try
        {
            _audio.Start(engine);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // No sound is no reason to stop the game.
            engine.Log.Warning($"audio: the output could not start ({e.Message}), running silent");
        }
    }

    /// <summary>Set when a requested screenshot failed to save.</summary>
    public bool CaptureFailed { get; private set; }

    public int Run()
    {
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !_engine.QuitRequested)
        {
            if (_options.Frames is { } max && frames >= max) break;
            HandleWindowKeys();
            if (UpdateFocus())
            {
                // Paused: keep the window alive and drawn without running the game.
                _renderer.Render(_engine);
                _audio.Update();
                continue;
            }
            var last = _options.Frames is { } m2 && frames == m2 - 1;
            if (last && _options.ScreenshotPath != null) _renderer.CapturePath = ScreenshotTarget;
            var start = Raylib.GetTime();
            if (_lastFrameStart > 0) _frameMs[_frameIndex++ % _frameMs.Length] = (float)((start - _lastFrameStart) * 1000);
            _lastFrameStart = start;
            UpdateScreenSize();
            RememberWindow();
            _engine.Frame();
            _audio.Update();
            frames++;
        }
        if (_options.ScreenshotPath != null && !_screenshotSaved && !CaptureFailed)
        {
            // Closed before a --frames count ran out (or none was given): the picture as it stands.
            _renderer.CapturePath = ScreenshotTarget;
            _renderer.Render(_engine);
        }
        // Closing stops the sound, saves the prefs and lets services shut down while the devices are still open.
        _audio.Stop();
        _engine.Shutdown();
        if (_options.ScreenshotPath != null && (CaptureFailed || !_screenshotSaved))
        {
            (_options.Messages ?? Console.Error).WriteLine($"ragshot: the screenshot {_options.ScreenshotPath} was not saved");
            return DesktopHost.ExitFailed;
        }
        return DesktopHost.ExitOk;
    }

    private void UpdateScreenSize()
    {
        _engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        _engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreenKey();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) ToggleFrameTimes();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) NoteStrayCaptures();
        RemoveStrayCaptures();
        if (Raylib.IsKeyPressed(KeyboardKey.F12) && _renderer.CapturePath == null)
        {
            var dir = Path.Combine(_engine.DataDir ?? Path.GetTempPath(), Engine.ScreenshotFolderName);
            var name = "ragshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            _renderer.CapturePath = Path.Combine(dir, name);
        }
    }

    // The window library also saves "screenshotNNN.png" into the working folder on F12, and that
    // cannot be switched off at run time; ours goes to the data folder, so its copy is removed.
    // It writes before we see the key, so what was there when the window opened is what we keep.
    private HashSet<string>? _capturesAtStart;
    private int _strayCheckFrames;

    private void NoteStrayCaptures() => _strayCheckFrames = 3;

    private void RemoveStrayCaptures()
    {
        _capturesAtStart ??= new HashSet<string>(ListLibraryCaptures(), StringComparer.Ordinal);
        if (_strayCheckFrames <= 0 || --_strayCheckFrames > 0) return;
        foreach (var path in ListLibraryCaptures())
        {
            if (_capturesAtStart.Contains(path)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static IEnumerable<string> ListLibraryCaptures()
    {
        try { return Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot???.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>True while the game is paused because the window lost focus.</summary>
    private bool UpdateFocus()
    {
        var away = !Raylib.IsWindowFocused() && _options.Frames == null;
        var settings = _engine.Settings.Current;
        var pause = away && settings.Game.PauseOnFocusLoss;
        _engine.Service<AudioMixer>().OutputMuted = pause || (away && settings.Audio.MuteOnFocusLoss);
        if (pause != _paused)
        {
            _paused = pause;
            _clock.Paused = pause;
            _input.Enabled = !pause;
            _input.UpdateCapture(_engine);
            // No frames run while paused, so the physics workers would spin on in the background.
            if (pause) _engine.TryGetService<PhysicsWorkers>()?.Pause();
            _engine.Log.Info(pause ? "window lost focus: paused and muted" : "window focused again: running");
        }
        return pause;
    }

    private void OnCaptured(string path, Exception? error)
    {
        if (error == null && _options.ScreenshotPath != null && path == ScreenshotTarget) _screenshotSaved = true;
        if (error == null) _engine.Log.Info($"screenshot saved: {path}");
        else
        {
            CaptureFailed = true;
            _engine.Log.Warning($"screenshot {path} could not be saved: {error.Message}");
        }
    }

    private void DrawOverlay()
    {
        if (_paused) DrawPausedNotice();
        DrawEngineNotice();
        if (!_engine.Settings.Current.Game.ShowFrameTimes) return;
        var n = Math.Min(_frameIndex, _frameMs.Length);
        float sum = 0, worst = 0;
        for (var i = 0; i < n; i++)
        {
            sum += _frameMs[i];
            worst = MathF.Max(worst, _frameMs[i]);
        }
        var mean = n > 0 ? sum / n : 0;
        const int gw = 240, gh = 60;
        var x = Raylib.GetScreenWidth() - gw - 16;
        const int y = 16;
        Raylib.DrawRectangle(x - 6, y - 6, gw + 12, gh + 64, new RlColor(0, 0, 0, 170));
        // One bar per frame; the line marks 16.7 ms.
        for (var i = 0; i < n; i++)
        {
            var ms = _frameMs[(_frameIndex - n + i + _frameMs.Length * 2) % _frameMs.Length];
            var bh = Math.Min(gh, ms / 33.3f * gh);
            var col = ms > 33.4f ? new RlColor(230, 80, 60, 255) : ms > 17.5f ? new RlColor(230, 190, 60, 255) : new RlColor(90, 210, 120, 255);
            Raylib.DrawRectangle(x + i * gw / _frameMs.Length, y + gh - (int)bh, Math.Max(1, gw / _frameMs.Length), (int)bh, col);
        }
        Raylib.DrawLine(x, y + gh / 2, x + gw, y + gh / 2, new RlColor(255, 255, 255, 90));
        var fps = mean > 0 ? 1000f / mean : 0;
        var text = string.Create(CultureInfo.InvariantCulture, $"{mean:0.0} ms  ({fps:0} fps)  worst {worst:0.0} ms");
        _renderer.Fonts.Draw(text, new System.Numerics.Vector2(x, y + gh + 6), 15, RlColor.White);
        var text2 = string.Create(CultureInfo.InvariantCulture, $"{_renderer.DrawCalls} draws, {_renderer.Instances} meshes, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        _renderer.Fonts.Draw(text2, new System.Numerics.Vector2(x, y + gh + 28), 15, new RlColor(200, 200, 200, 255));
    }

    /// <summary>The engine's notice (saving is off, a scene saved, ...) on a dark pill, red for a warning, above the bottom hint line, clear of titles and the HUD, while it lasts.</summary>
    private void DrawEngineNotice()
    {
        if (_engine.Notice is not { } text || _engine.NoticeSecondsLeft <= 0) return;
        const float size = 18;
        var w = Raylib.GetScreenWidth();
        var y = Raylib.GetScreenHeight() - 78;
        var tw = _renderer.Fonts.MeasureWidth(text, size);
        var fill = _engine.NoticeKind == NoticeKind.Warning ? new RlColor(110, 28, 20, 225) : new RlColor(22, 30, 44, 225);
        Raylib.DrawRectangleRounded(new Rectangle((w - tw) / 2 - 16, y, tw + 32, 30), 0.5f, 8, fill);
        _renderer.Fonts.Draw(text, new System.Numerics.Vector2((w - tw) / 2, y + 5), size, RlColor.White);
    }

    private void DrawPausedNotice()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, 110));
        const float size = 32;
        var text = _engine.Translate("Paused");
        var tw = _renderer.Fonts.MeasureWidth(text, size);
        _renderer.Fonts.Draw(text, new System.Numerics.Vector2((w - tw) / 2, h / 2f - size), size, RlColor.White);
    }

    public void Dispose()
    {
        _engine.Settings.Applied -= Apply;
        _engine.Renderer = _previousRenderer;
        _engine.InputSource = _previousInput;
        _engine.Clock = _clock.Inner;
        // The font goes with the window; layout falls back to the estimate.
        _engine.Service<UiSettings>().TextMeasurer = new ApproxTextMeasurer();
        _audio.Dispose();
        _renderer.Dispose();
        if (Raylib.IsWindowReady())
        {
            // Leaving full screen first gives the desktop its own video mode back, and clears the window
            // library's mode flags, which outlive the window: a later window would think it borderless already.
            LeaveFullscreen();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>Real time that stands still while the game is paused, so the first frame back is an ordinary one.</summary>
internal sealed class PausableClock : IRealClock
{
    private double _pausedTotal;
    private double _pausedAt;
    private bool _paused;

    public PausableClock(IRealClock inner) => Inner = inner;

    public IRealClock Inner { get; }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused) return;
            if (value) _pausedAt = Inner.Now;
            else _pausedTotal += Inner.Now - _pausedAt;
            _paused = value;
        }
    }

    public double Now => (_paused ? _pausedAt : Inner.Now) - _pausedTotal;
}
