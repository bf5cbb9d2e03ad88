using Ragshot.Game;
using Ragshot.Platform;

namespace Ragshot;

/// <summary>
/// Builds the first scene once, and plays two frames of it, in a private engine on a thread of its
/// own while the real engine reads its files and the window opens. A cold build spends most of its
/// time loading types and compiling what ahead-of-time compilation could not cover; done here, the
/// real build on the main thread finds all of that ready. The private engine has no data folder, no
/// window, no device and no log echo, steps its physics on its own thread only, and is thrown away:
/// nothing it does reaches the run. Best effort: if it fails, the real build simply starts cold.
/// </summary>
internal sealed class StartupWarmup
{
    private const int Frames = 2;

    private static readonly byte[] SettingsSample = """
        {"display": {"windowMode": "windowed", "width": 1280, "x": 0, "vsync": true, "quality": "high", "particles": 1},
         "controls": {"scheme": "windows", "fieldOfView": 60, "bindings": {
           "buttons": {"Jump": {"keys": ["Space"], "mouse": [], "gamepad": ["A"], "gamepadTrigger": "LeftTrigger"}},
           "axes": {"Vertical": {"positive": ["W"], "negative": ["S"], "mouse": "Y", "mouseScale": 0.02, "gamepad": "LeftY", "invertGamepad": true}}}},
         "audio": {"effects": 1, "muteOnFocusLoss": true}, "game": {"showFrameTimes": false}, "language": "auto"}
        """u8.ToArray();

    private readonly TaskCompletionSource<Request?> _request = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly (string? Scene, bool Touch)? _guess;
    private readonly ManualResetEventSlim _done = new();
    private volatile bool _realSceneLoaded;

    private sealed record Request(int BuildIndex, bool Touch, double Dt, SystemLanguage Language);

    private StartupWarmup((string? Scene, bool Touch)? guess) => _guess = guess;

    /// <summary>
    /// Starts at once, before the command line is parsed: the scene it names is read off the
    /// arguments as they stand (only what to warm hangs on that reading), and where it cannot be
    /// (a replay opens the scene its recording names) the build waits for <see cref="Build"/>.
    /// </summary>
    public static StartupWarmup Begin(string[] args)
    {
        // The real engine needs the sounds before its first scene; synthesised beside everything
        // else, it waits least for them (the warm-up builds with silent stand-ins).
        ThreadPool.UnsafeQueueUserWorkItem(_ => Sounds.Prepare(), null);
        var warmup = new StartupWarmup(Guess(args));
        new Thread(warmup.RunThenSignal) { IsBackground = true, Name = "start-up warm-up" }.Start();
        return warmup;
    }

    /// <summary>The scene (null: the main menu) and control scheme the arguments ask for; null when they open no known scene.</summary>
    private static (string? Scene, bool Touch)? Guess(string[] args)
    {
        string? scene = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--replay" or "--list-scenes" or "--export-sounds" or "--help" or "-h" or "-?" or "--version") return null;
            if (a == "--scene" && i + 1 < args.Length) scene = args[++i];
            else if (a.StartsWith("--scene=", StringComparison.Ordinal) || a.StartsWith("--scene:", StringComparison.Ordinal)) scene = a["--scene=".Length..];
        }
        return (scene, args.Contains("--touch"));
    }

    private Request? Guessed(BuildList list) =>
        _guess is { } g && GameRunner.TryResolveScene(list, g.Scene, out var index, out _)
            ? new Request(index, g.Touch, RunOptions.DefaultDt, SystemLanguage.English)
            : null;

    /// <summary>The scene the run opens with, as the command line chose it (warmed if the arguments did not already say).</summary>
    public void Build(int buildIndex, RunOptions options, SystemLanguage language) =>
        _request.TrySetResult(new Request(buildIndex, options.Touch, options.Dt, language));

    /// <summary>The run opens no scene (a listing, a bad argument): nothing to warm.</summary>
    public void Cancel() => _request.TrySetResult(null);

    /// <summary>The real first scene is built: frames played here from now on would warm nothing in time.</summary>
    public void FirstSceneLoaded() => _realSceneLoaded = true;

    /// <summary>Blocks until the warm-up has ended (a measured run counts allocations only after it).</summary>
    public void Wait()
    {
        Cancel();
        // Bounded: a warm-up that never ends must not hold the run.
        _done.Wait(TimeSpan.FromSeconds(10));
    }

    private void RunThenSignal()
    {
        try { Run(); }
        finally { _done.Set(); }
    }

    private void Run()
    {
        try
        {
            // The real engine reads its settings file right after the arguments: its reader's first
            // use (loading and compiling the code) is paid here, on a file of every kind of entry.
            SettingsStore.Parse(SettingsSample, out _);
            var clock = new ManualClock();
            // A build list of its own: nothing is shared with the real engine but immutable tables.
            using var engine = new Engine(new EngineOptions { BuildList = GameBuild.CreateBuildList(), Clock = clock, Headless = true });
            if ((Guessed(engine.Scenes.BuildList) ?? _request.Task.GetAwaiter().GetResult()) is not { } request) return;
            engine.Language = request.Language;
            // The controls decide what the scene builds; ads and real sounds are no part of its code.
            ControlSettings.Configure(engine, request.Touch);
            engine.Service<SilentSounds>();
            engine.LoadFirstScene(request.BuildIndex);
            // Jitter's worker pool is the process's own: only the real engine may use it.
            engine.Scene.Physics().MultithreadThreshold = int.MaxValue;
            for (var i = 0; i < Frames && !_realSceneLoaded; i++)
            {
                clock.Advance(request.Dt);
                engine.Frame();
            }
        }
        catch (Exception)
        {
            // Whatever went wrong here happens again, and is reported, in the real build.
        }
    }
}
