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
    /// <summary>The game's folder under the user's data home.</summary>
    public const string DataFolderName = "ragshot";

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

    /// <summary>Builds the first scene once on another thread while this one starts (the executable's; tests need none).</summary>
    internal StartupWarmup? WarmUp { get; init; }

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
        // Every output is tried before the run starts: a typo must not cost an hour of soak.
        foreach (var (name, path) in new[] { ("--stats", Options.StatsPath), ("--record", Options.RecordPath), ("--screenshot", Options.ScreenshotPath) })
        {
            if (path != null && OutputFile.Check(path) is { } problem) return Fail($"{name}: {problem}");
        }

        if (Options.RecordPath != null && Options.ReplayPath != null) return Fail("--record and --replay cannot be used together");
        if (Options.ReplayPath != null && Options.Autoplay) return Fail("--replay plays its recorded input; drop --autoplay");
        InputRecording? replay = null;
        if (Options.ReplayPath != null)
        {
            try { replay = InputRecording.Load(Options.ReplayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return Fail($"cannot replay {Options.ReplayPath}: {e.Message}");
            }
            // A replay starts from exactly what the recording started from, and plays back headless.
            Options.Scene = replay.Scene;
            Options.Seed = replay.Seed;
            Options.Language = replay.Language;
            Options.Touch = replay.Settings.TryGetValue("touch", out var t) && t == "1";
            Options.Headless = true;
        }
        if (Options.Headless && Options.ScreenshotPath != null) return Fail("--screenshot needs a window; drop --headless");
        ReplayClip? clip = null;
        if (Options.ClipPath != null)
        {
            if (Options.Scene != null || Options.RecordPath != null || Options.ReplayPath != null || Options.Autoplay)
                return Fail("--clip plays the clip in its own scene; drop --scene, --record, --replay and --autoplay");
            try { clip = ReplayClip.Load(Options.ClipPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return Fail($"cannot play the clip {Options.ClipPath}: {e.Message}");
            }
            if (buildList.IndexOf(clip.Scene) < 0) return Fail($"cannot play the clip {Options.ClipPath}: its scene '{clip.Scene}' is not a scene of this build");
            if (!InstantReplay.IsInScene(clip.Scene)) return Fail($"cannot play the clip {Options.ClipPath}: its scene '{clip.Scene}' has no instant replay");
            Options.Scene = clip.Scene;
        }

        if (!TryResolveScene(buildList, Options.Scene, out var first, out var sceneProblem)) return Fail(sceneProblem);
        if (!TryResolveLanguage(Options.Language, out var language, out var languageProblem)) return Fail(languageProblem);
        WarmUp?.Build(first, Options, language);

        // A replay runs in a folder of its own, filled from the recording; the player's files stay as they are.
        using var replayFolder = replay != null ? ReplayFolder.Create(replay) : null;
        var defaultDir = replayFolder?.Path ?? Options.DataDir ?? DataFolder.Default(DataFolderName);
        if (defaultDir == null) return Fail("no home folder: HOME is unset or unusable and the user database names none; give a data folder with --data-dir DIR");
        var dataDir = Path.GetFullPath(defaultDir);
        var clock = Options.Headless ? new ManualClock() : null;
        // Made before the engine so the engine's first clock reading is the recorded one.
        var replaySource = replay != null ? new ReplayInputSource(replay, clock!) : null;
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
                // A replay plays in a folder of its own; a run on the player's folder holds it.
                LockDataDir = replay == null,
                ScreenWidth = replay?.ScreenWidth ?? 1280,
                ScreenHeight = replay?.ScreenHeight ?? 720,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"the data folder {dataDir} cannot be used: {e.Message}");
        }
        _engine = engine;
        var adMode = ConfigureEngine(engine, Options);
        // Ads hold the game and grant rewards: a replay needs the recorded kind, whatever ads.json says here.
        if (replay != null && replay.Settings.TryGetValue("ads", out var recordedAds) && AdSettings.TryParse(recordedAds, out var m))
        {
            AdSetup.Use(engine, adMode = m);
        }
        var choices = engine.Service<RunChoices>();
        (choices.System, choices.Ads) = (language, adMode);
        // The stored language holds unless the command line (or a recording) names one.
        if (Options.Language == null) SettingsTexts.ApplyLanguage(engine, language);
        engine.Translate = engine.T;
        var controls = engine.Service<ControlSettings>();
        // A replay plays with the recorded scheme, whatever this data folder's settings pick.
        if (replay != null) controls.Scheme = Options.Touch ? ControlScheme.mobileButton : ControlScheme.windows;
        var recording = Options.RecordPath != null
            ? new InputRecording
            {
                Scene = buildList[first]!.Name,
                Seed = Options.Seed,
                Language = engine.Language.ToString(),
                ScreenWidth = engine.ScreenWidth,
                ScreenHeight = engine.ScreenHeight,
                StartClock = engine.LastClockReading,
                // The scheme in use, from --touch or the settings file.
                Settings = { ["touch"] = controls.Scheme == ControlScheme.mobileButton ? "1" : "0", ["autoplay"] = Options.Autoplay ? "1" : "0",
                    ["ads"] = AdSettings.Name(adMode) },
            }
            : null;
        if (recording != null) ReplayFolder.CaptureStart(recording, engine, dataDir);
        // What feeds the frames: a replay, else the device (or nothing, headless), optionally the
        // built-in player on top, optionally written down as it goes.
        AutoPlayer? autoPlayer = null;
        IInputSource? Compose(IInputSource? device)
        {
            if (replaySource != null) return replaySource;
            // The window puts its devices under a player of its own; that one is the one that plays.
            // Started on a menu the built-in player tours the whole game; in a scene it plays that scene.
            IInputSource? source = device;
            if (Options.Autoplay && TourPlayer.StartsTourOn(buildList[first]!.Name))
            {
                var tour = new TourPlayer(Options.Seed, device);
                autoPlayer = tour.Player;
                source = tour;
            }
            else if (Options.Autoplay)
            {
                // Started in a wave it plays the waves as dealt: slow motion would double their length.
                source = autoPlayer = new AutoPlayer(Options.Seed, device) { OfferShare = BuildIndex.IsWaveLevel(first) ? 0f : 0.5f };
            }
            return recording != null ? new RecordingInputSource(source, recording) : source;
        }
        engine.InputSource = Compose(null);

        var stats = Options.StatsPath != null ? new RunStats(Options.Frames ?? 0) : null;
        var visited = new List<string>();
        // Real scenes only: a placeholder of one still to come is no visit.
        engine.Scenes.SceneLoaded += s =>
        {
            if (!visited.Contains(s.Name) && !MenuScenes.IsPlaceholder(buildList[s.BuildIndex])) visited.Add(s.Name);
        };
        if (stats != null)
        {
            // Every build timed, so a load in play (a menu's choice, the next wave) shows as well as the first.
            var loadStart = 0L;
            engine.Scenes.SceneLoading += _ => loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Scenes.SceneLoaded += s => stats.SceneLoads.Add((s.Name, System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds));
            stats.BeforeCounting = () => WarmUp?.Wait();
        }
        var exit = ExitOk;
        var recordingSaved = true;
        try
        {
            void LoadFirst()
            {
                // The sounds before the first scene rather than at the first shot; as late as that,
                // so a synthesis begun on another thread has had the longest to finish.
                engine.Service<Sounds>();
                var loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
                engine.LoadFirstScene(first);
                if (stats != null) stats.SceneLoadMs = System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
                WarmUp?.FirstSceneLoaded();
                if (clip != null) StartClip(engine, clip);
            }
            if (Options.Headless)
            {
                LoadFirst();
                exit = RunHeadless(engine, clock!, stats, replaySource);
            }
            // In a window the scene builds once the window is open: opening it takes long enough for
            // the warm-up thread to have compiled the build's code by then.
            else exit = RunDesktop(engine, stats, Compose, LoadFirst);
        }
        finally
        {
            engine.Shutdown();
            _engine = null;
            if (recording != null) recordingSaved = SaveRecording(recording);
        }
        if (!recordingSaved && exit == ExitOk) exit = 1;
        if (replaySource != null && !replaySource.Finished && Options.Frames == null)
        {
            _err.WriteLine($"ragshot: replay stopped after {replaySource.FramesPlayed} of {replay!.Frames.Count} frames");
        }

        if (stats != null)
        {
            stats.Errors = engine.Log.ErrorCount;
            stats.Scene = engine.Scene.Name;
            stats.SceneAtExit = engine.Scene.Name;
            stats.SetList("scenesVisited", visited);
            AddGameStats(engine, stats, autoPlayer);
            foreach (var contribute in StatsContributors) contribute(engine, stats);
            try { stats.Write(Options.StatsPath!, StandardOutput); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"ragshot: could not write stats to {Options.StatsPath}: {e.Message}");
                if (exit == ExitOk) exit = 1;
            }
        }
        return exit;
    }

    /// <summary>The game's own counts in --stats: shots, hits, kills, headshots, levels won and lost.</summary>
    private static void AddGameStats(Engine engine, RunStats stats, AutoPlayer? auto)
    {
        var game = engine.Service<GameStats>();
        stats.Set("shots", game.ShotsFired);
        stats.Set("hits", game.Hits);
        stats.Set("kills", game.Kills);
        stats.Set("headshots", game.Headshots);
        stats.Set("levelsWon", game.LevelsWon);
        stats.Set("levelsLost", game.LevelsLost);
        stats.Set("enemiesSpawned", game.EnemiesSpawned);
        stats.Set("enemiesKilled", game.EnemiesKilled);
        stats.Set("rewardsGranted", game.RewardsGranted);
        stats.Set("adsShown", engine.Service<AdService>().ShownCount);
        stats.Set("analyticsEvents", engine.Service<AnalyticsService>().EventCount);
        stats.Set("ragdolls", SceneCensus.Ragdolls(engine.Scene));
        stats.Set("objects", SceneCensus.Objects(engine.Scene));
        if (auto != null)
        {
            stats.Set("autoplaySpawns", auto.Spawns);
            stats.Set("autoplayDrags", auto.Drags);
            stats.Set("autoplayReloads", auto.Reloads);
            stats.Set("autoplayRestarts", auto.Restarts);
            stats.Set("autoplayOffersAccepted", auto.OffersAccepted);
        }
        // Where the sandbox's soldier ended up: a replay must put it back to the millimetre.
        var head = engine.Scene.Find(SceneCatalogue.Soldier.Character)?.SelfAndDescendants()
            .FirstOrDefault(o => o.CompareTag(Tags.Head))?.Transform;
        if (head != null)
        {
            stats.Set("soldierHeadX", head.Position.X);
            stats.Set("soldierHeadY", head.Position.Y);
            stats.Set("soldierHeadZ", head.Position.Z);
        }
    }

    /// <summary>Hands the clip to its scene's instant replay (every scene <see cref="InstantReplay.IsInScene"/> names has one).</summary>
    private void StartClip(Engine engine, ReplayClip clip)
    {
        if (engine.Scene.FindComponent<InstantReplay>() is not { } replay)
        {
            engine.Log.Error($"clip: the scene {clip.Scene} has no instant replay to play it");
            return;
        }
        replay.PlayClip(clip);
        _err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ragshot: playing the clip {Options.ClipPath}: {clip.Scene}, {clip.Bodies.Count} bodies, {clip.Length:0.0} s"));
    }

    /// <summary>Engine-wide services the game needs before its first scene.</summary>
    private static AdMode ConfigureEngine(Engine engine, RunOptions options)
    {
        ControlSettings.Configure(engine, options.Touch);
        return AdSetup.Configure(engine, Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
    }

    private bool SaveRecording(InputRecording recording)
    {
        try
        {
            recording.Save(Options.RecordPath!, StandardOutput);
            _err.WriteLine($"ragshot: recorded {recording.Frames.Count} frames to {Options.RecordPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"ragshot: could not write the recording to {Options.RecordPath}: {e.Message}");
            return false;
        }
    }

    private int RunHeadless(Engine engine, ManualClock clock, RunStats? stats, ReplayInputSource? replay)
    {
        stats?.Begin();
        for (var frame = 0; Options.Frames is not { } max || frame < max; frame++)
        {
            if (_stopRequested || engine.QuitRequested) break;
            if (replay != null)
            {
                // The recording's own frame times, to the end of the recording.
                if (!replay.Prepare()) break;
            }
            else clock.Advance(Options.Dt);
            stats?.BeginFrame();
            engine.Frame();
            stats?.EndFrame(engine.BuildCount);
        }
        stats?.End();
        return ExitOk;
    }

    private int RunDesktop(Engine engine, RunStats? stats, Func<IInputSource?, IInputSource?> compose, Action loadFirst)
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
            StandardOutput = StandardOutputStream,
            WrapInput = device => compose(device) ?? device,
            WindowOpened = loadFirst,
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
        if (dir == OutputFile.StandardOutput) return Fail("--export-sounds needs a folder to write its WAV files into");
        try { written = Sounds.ExportAll(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"could not write the sounds into {dir}: {e.Message}");
        }
        foreach (var path in written) _out.WriteLine(path);
        _out.Flush();
        return ExitOk;
    }

    /// <summary>Opens the stream "-" writes to; null uses this runner's standard output writer (a test's, say).</summary>
    public Func<Stream>? StandardOutputStream { get; init; }

    private Stream StandardOutput() => StandardOutputStream?.Invoke() ?? new TextWriterStream(_out);

    private int Fail(string message)
    {
        _err.WriteLine("ragshot: " + message);
        return ExitBadArguments;
    }
}
