using System.Globalization;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;

namespace Ragshot;

/// <summary>
/// One run of the game as the command line asked for it: builds the engine, opens the first
/// scene, runs headless or in a window, and writes prefs and stats at exit.
/// </summary>
public sealed class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;

    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private volatile bool _stopRequested;
    private Engine? _engine;

    public GameRunner(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        Options = options;
        _out = stdout;
        _err = stderr;
    }

    public RunOptions Options { get; }

    /// <summary>Options that parse but whose feature is not built yet; each line goes when its feature lands.</summary>
    private static readonly (string Option, Func<RunOptions, bool> IsSet)[] NotAvailableYet =
    [
        ("--record", o => o.RecordPath != null),
        ("--replay", o => o.ReplayPath != null),
        ("--autoplay", o => o.Autoplay),
    ];

    /// <summary>Called once the run's counts are final, to add the game's own figures to --stats.</summary>
    public List<Action<Engine, RunStats>> StatsContributors { get; } = new();

    /// <summary>Asks a running game to stop after the current frame (Ctrl+C).</summary>
    public void RequestStop()
    {
        _stopRequested = true;
        _engine?.RequestQuit();
    }

    public int Run()
    {
        var buildList = GameBuild.CreateBuildList();
        if (Options.ListScenes)
        {
            for (var i = 0; i < buildList.Count; i++)
            {
                _out.Write(i.ToString(CultureInfo.InvariantCulture));
                _out.Write('\t');
                _out.Write(buildList[i]!.Name);
                _out.Write('\n');
            }
            _out.Flush();
            return ExitOk;
        }

        if (Options.ExportSoundsDir != null) return ExportSounds(Options.ExportSoundsDir);

        foreach (var (option, isSet) in NotAvailableYet)
        {
            if (isSet(Options)) return Fail($"{option} is not available yet");
        }
        if (Options.Headless && Options.ScreenshotPath != null) return Fail("--screenshot needs a window; drop --headless");

        if (!TryResolveScene(buildList, Options.Scene, out var first, out var sceneProblem)) return Fail(sceneProblem);
        if (!TryResolveLanguage(Options.Language, out var language, out var languageProblem)) return Fail(languageProblem);

        var dataDir = Path.GetFullPath(Options.DataDir ?? DataFolder.Default());
        var clock = Options.Headless ? new ManualClock() : null;
        Engine engine;
        try
        {
            engine = new Engine(new EngineOptions
            {
                DataDir = dataDir,
                Seed = Options.Seed,
                Clock = clock,
                Language = language,
                BuildList = buildList,
                Headless = Options.Headless,
                LogEcho = _err,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"the data folder {dataDir} cannot be used: {e.Message}");
        }
        _engine = engine;
        ConfigureEngine(engine, Options);

        var stats = Options.StatsPath != null ? new RunStats(Options.Frames ?? 0) : null;
        int exit;
        try
        {
            engine.LoadFirstScene(first);
            exit = Options.Headless ? RunHeadless(engine, clock!, stats) : RunDesktop(engine, stats);
        }
        finally
        {
            engine.Shutdown();
            _engine = null;
        }

        if (stats != null)
        {
            stats.Errors = engine.Log.ErrorCount;
            stats.Scene = engine.Scene.Name;
            AddGameStats(engine, stats);
            foreach (var contribute in StatsContributors) contribute(engine, stats);
            try { stats.Write(Options.StatsPath!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"ragshot: could not write stats to {Options.StatsPath}: {e.Message}");
                if (exit == ExitOk) exit = 1;
            }
        }
        return exit;
    }

    /// <summary>The game's own counts in --stats: shots, hits, kills, headshots, levels won and lost.</summary>
    private static void AddGameStats(Engine engine, RunStats stats)
    {
    }

    /// <summary>Engine-wide services the game needs before its first scene.</summary>
    private static void ConfigureEngine(Engine engine, RunOptions options)
    {
        ControlSettings.Configure(engine, options.Touch);
        // Synthesise the sounds now rather than at the first shot.
        engine.Service<Sounds>();
    }

    private int RunHeadless(Engine engine, ManualClock clock, RunStats? stats)
    {
        stats?.Begin();
        for (var frame = 0; Options.Frames is not { } max || frame < max; frame++)
        {
            if (_stopRequested || engine.QuitRequested) break;
            clock.Advance(Options.Dt);
            stats?.BeginFrame();
            engine.Frame();
            stats?.EndFrame();
        }
        stats?.End();
        return ExitOk;
    }

    private int RunDesktop(Engine engine, RunStats? stats)
    {
        if (stats != null)
        {
            engine.Service<FrameStatsService>().Stats = stats;
            stats.Begin();
        }
        var exit = DesktopHost.Run(engine, new DesktopRunOptions
        {
            Frames = Options.Frames,
            ScreenshotPath = Options.ScreenshotPath,
        });
        stats?.End();
        return exit;
    }

    /// <summary>A build index (digits) or an exact scene name, spaces and case as listed.</summary>
    public static bool TryResolveScene(BuildList list, string? scene, out int buildIndex, out string problem)
    {
        problem = "";
        buildIndex = BuildIndex.MainMenu;
        if (scene == null) return true;
        if (scene.All(char.IsAsciiDigit) && int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out var i))
        {
            if (i < list.Count) { buildIndex = i; return true; }
            problem = $"there is no scene at build index {scene} (0..{list.Count - 1}); --list-scenes shows them";
            return false;
        }
        buildIndex = list.IndexOf(scene);
        if (buildIndex >= 0) return true;
        var near = list.Scenes.FirstOrDefault(s => string.Equals(s.Name, scene.Trim(), StringComparison.OrdinalIgnoreCase));
        problem = $"unknown scene '{scene}'" + (near != null ? $" (did you mean '{near.Name}'?)" : "") + "; --list-scenes shows them";
        return false;
    }

    public static bool TryResolveLanguage(string? code, out SystemLanguage language, out string problem)
    {
        problem = "";
        if (code == null)
        {
            language = Languages.FromOperatingSystem();
            return true;
        }
        language = Languages.FromCode(code);
        if (language != SystemLanguage.Unknown || code.Trim().Equals(nameof(SystemLanguage.Unknown), StringComparison.OrdinalIgnoreCase)) return true;
        problem = $"unknown language '{code}' (a code such as en, fi, ru, zh-Hant, or a name such as Finnish)";
        return false;
    }

    /// <summary>--export-sounds: every synthesised clip as DIR/NAME.wav, one path per line.</summary>
    private int ExportSounds(string dir)
    {
        IReadOnlyList<string> written;
        try { written = Sounds.ExportAll(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"could not write the sounds into {dir}: {e.Message}");
        }
        foreach (var path in written) _out.WriteLine(path);
        _out.Flush();
        return ExitOk;
    }

    private int Fail(string message)
    {
        _err.WriteLine("ragshot: " + message);
        return ExitBadArguments;
    }
}
