namespace Ragshot.Platform;

public sealed class EngineOptions
{
    /// <summary>The data folder (prefs, bindings, screenshots); null keeps everything in memory.</summary>
    public string? DataDir { get; set; }
    public ulong Seed { get; set; } = 1;
    public IRealClock? Clock { get; set; }
    public IInputSource? InputSource { get; set; }
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public BuildList? BuildList { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Headless { get; set; } = true;
    /// <summary>Where log lines also go; null keeps them in memory.</summary>
    public TextWriter? LogEcho { get; set; }
    /// <summary>
    /// Take the data folder's lock (the game does; tests may run engines side by side on one folder).
    /// A folder another engine holds is used with saving off.
    /// </summary>
    public bool LockDataDir { get; set; }
}

/// <summary>Draws the scene after the frame's steps (the desktop backend; nothing when headless).</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}

/// <summary>An engine-wide service that outlives scene loads (the audio mixer, ...).</summary>
public abstract class EngineService
{
    public Engine Engine { get; internal set; } = null!;
    internal protected virtual void OnAttach() { }
    /// <summary>Called once per frame after the scene's steps, before rendering.</summary>
    internal protected virtual void OnFrameEnd() { }
    internal protected virtual void OnSceneUnloaded(Scene scene) { }
    internal protected virtual void OnShutdown() { }
}

/// <summary>
/// One running game: time, input, the loaded scene and its systems, prefs, services and the log.
/// No state is static, so several engines can run side by side.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly Dictionary<Type, EngineService> _services = new();
    private readonly List<EngineService> _serviceList = new();
    private readonly Dictionary<Type, FrameHandlers> _frameHandlers = new();
    private double _lastReal;
    private double _fixedAccumulator;
    private int _building;
    private bool _cursorVisible = true;
    private Scene? _overlay;
    private bool _overlayEnding;
    private bool _cursorBeforeOverlay;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Time = new Time();
        var time = Time;
        Log = new ErrorLog { Echo = options.LogEcho, FrameSource = () => time.FrameCount };
        Input = new Input(this);
        Clock = options.Clock ?? new SystemClock();
        InputSource = options.InputSource;
        Random = new SeededRandom(options.Seed);
        Language = options.Language;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Headless = options.Headless;
        DataDir = options.DataDir;
        if (DataDir != null)
        {
            DataFolder.Ensure(DataDir);
            if (options.LockDataDir) _lock = DataFolder.TryLock(DataDir);
            AtomicFile.RemoveStaleTemporariesIn(DataDir);
            AtomicFile.RemoveStaleTemporariesIn(Path.Combine(DataDir, ScreenshotFolderName));
        }
        Settings = SettingsStore.Open(DataDir, Log);
        Input.Bindings = Settings.Current.Controls.Bindings;
        // The synced write of a changed store would land in the frame's time: it goes to a pool thread.
        Prefs = new PrefsStore(DataDir == null ? null : Path.Combine(DataDir, PrefsStore.FileName), Log) { WritesInBackground = true };
        if (options.LockDataDir && DataDir != null && _lock == null)
        {
            Prefs.TurnSavingOff($"another Ragshot is using the data folder {DataDir}; progress of this one is not kept", "another Ragshot is using this data folder");
            Settings.TurnSavingOff();
        }
        if (SavingOffText() is { } notice)
        {
            ShowNotice(notice, NoticeSeconds);
            _savingOffShown = true;
        }
        var list = options.BuildList ?? new BuildList().Add("empty");
        Scenes = new SceneLoader(this, list);
        Scene = new Scene(this, "(none)", -1);
        _lastReal = Clock.Now;
    }

    public EngineOptions Options { get; }
    public ErrorLog Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public IRealClock Clock { get; set; }
    public IInputSource? InputSource { get; set; }
    public SeededRandom Random { get; }
    public PrefsStore Prefs { get; }
    /// <summary>The player's desktop settings (settings.json); survives scene loads.</summary>
    public SettingsStore Settings { get; }
    public SceneLoader Scenes { get; }
    public Scene Scene { get; private set; }
    public SystemLanguage Language { get; set; }
    /// <summary>The game's texts in <see cref="Language"/>, for what the backend itself shows; the English text where no game says.</summary>
    public Func<string, string> Translate
    {
        get => _translate;
        set
        {
            _translate = value;
            // The start-up notice was made before the game gave its texts: say it again in the player's language.
            if (_savingOffShown && NoticeSecondsLeft > 0) Notice = SavingOffText();
        }
    }

    private Func<string, string> _translate = static english => english;
    private bool _savingOffShown;

    /// <summary>"Saving is off: " and why, in the player's language; null while saving is on.</summary>
    public string? SavingOffText() => Prefs.SavingOffNotice is { } notice
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Translate(SavingOffPattern), Translate(notice))
        : null;

    public const string SavingOffPattern = "Saving is off: {0}";
    public string? DataDir { get; }
    public bool Headless { get; }
    public IFrameRenderer? Renderer { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool InFrame { get; private set; }
    public bool IsBuilding => _building > 0;
    internal bool CanWake => InFrame && _building == 0;
    public bool QuitRequested { get; private set; }

    /// <summary>The real clock as the last frame read it (a recording starts from here).</summary>
    public double LastClockReading => _lastReal;

    /// <summary>Master volume 0..1; engine-wide, survives scene loads.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float _masterVolume = 1f;

    /// <summary>Pointer cursor visibility; a hidden cursor is captured. Survives scene loads.</summary>
    public bool CursorVisible
    {
        get => _cursorVisible;
        set => _cursorVisible = value;
    }

    /// <summary>Asks the host to stop after the frame under way; the host's loop checks <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The engine-wide service of type T, made on first use.</summary>
    public T Service<T>() where T : EngineService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var svc = new T { Engine = this };
        _services[typeof(T)] = svc;
        _serviceList.Add(svc);
        svc.OnAttach();
        return svc;
    }

    /// <summary>The per-frame handlers a behaviour type overrides, looked up once per type.</summary>
    internal FrameHandlers FrameHandlersOf(Type type)
    {
        if (!_frameHandlers.TryGetValue(type, out var h)) _frameHandlers[type] = h = Behaviour.FrameHandlersOf(type);
        return h;
    }

    public T? TryGetService<T>() where T : EngineService => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// A scene that runs instead of the loaded one (a full-screen advertisement). While it is up the
    /// loaded scene holds, like a phone app behind an ad: none of its handlers run, its scaled and
    /// real-time waits and physics stand still, it gets no input, and the mixer holds its sounds.
    /// The overlay's own behaviours count time with <see cref="Time.UnscaledDeltaTime"/>.
    /// </summary>
    public Scene? Overlay => _overlayEnding ? null : _overlay;

    /// <summary>True while an overlay holds the loaded scene.</summary>
    public bool IsHeld => _overlay != null;

    /// <summary>Puts up an overlay built by <paramref name="build"/> (nothing to draw when null); the cursor is shown meanwhile.</summary>
    public Scene BeginOverlay(string name, Action<Scene>? build)
    {
        if (_overlayEnding) FinishOverlay();
        if (_overlay != null) throw new InvalidOperationException("an overlay is already up");
        _overlay = new Scene(this, name, -1);
        _overlayEnding = false;
        _cursorBeforeOverlay = _cursorVisible;
        _cursorVisible = true;
        if (build != null)
        {
            using (BeginBuilding()) Guard(null, "overlay recipe", () => build(_overlay));
            _overlay.FlushPendingCreates();
        }
        return _overlay;
    }

    /// <summary>Takes the overlay down at the end of this frame (at once outside a frame); the loaded scene runs on from where it held.</summary>
    public void EndOverlay()
    {
        if (_overlay == null) return;
        _overlayEnding = true;
        if (!InFrame) FinishOverlay();
    }

    private void FinishOverlay()
    {
        if (_overlay is not { } old || !_overlayEnding) return;
        _overlay = null;
        _overlayEnding = false;
        _cursorVisible = _cursorBeforeOverlay;
        old.Unload();
        NotifyUnloaded(old);
    }

    // Its own method: a closure over the scene in the caller would be allocated on every call.
    private void NotifyUnloaded(Scene old)
    {
        // By index: a service may make another one while it runs.
        for (var i = 0; i < _serviceList.Count; i++)
        {
            var s = _serviceList[i];
            Guard(null, s.GetType().Name + ".OnSceneUnloaded", (s, old), static x => x.s.OnSceneUnloaded(x.old));
        }
    }

    /// <summary>Loads the scene at once (start-up); later loads go through <see cref="Scenes"/>.</summary>
    public void LoadFirstScene(int buildIndex) => Scenes.LoadNow(buildIndex);

    public void LoadFirstScene(string name)
    {
        var i = Scenes.BuildList.IndexOf(name);
        if (i < 0) throw new ArgumentException($"scene '{name}' is not in the build list");
        Scenes.LoadNow(i);
    }

    /// <summary>Runs a builder outside the frame (a scene recipe) with waking deferred until it is done.</summary>
    public void BuildScene(Action<Scene> recipe)
    {
        using (BeginBuilding()) Guard(null, "scene recipe", () => recipe(Scene));
        Scene.FlushPendingCreates();
    }

    internal void ReplaceScene(SceneRecipe recipe, int buildIndex)
    {
        // What the old scene stored is on disk before the next one starts.
        Prefs.SaveIfDirty();
        Prefs.Flush();
        var old = Scene;
        old.Unload();
        NotifyUnloaded(old);
        Scene = new Scene(this, recipe.Name, buildIndex);
        Time.SceneTime = 0;
        _fixedAccumulator = 0;
        if (recipe.Build != null) BuildScene(recipe.Build);
    }

    /// <summary>How many times a scene, an overlay or a template copy has been built: a frame that changes it spawned something.</summary>
    public long BuildCount { get; private set; }

    internal BuildingScope BeginBuilding()
    {
        BuildCount++;
        _building++;
        return new BuildingScope(this);
    }

    internal readonly struct BuildingScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine._building--;
    }

    /// <summary>Runs one frame in the order the game relies on.</summary>
    public void Frame()
    {
        var now = Clock.Now;
        var real = now - _lastReal;
        _lastReal = now;
        if (!double.IsFinite(real) || real < 0) real = 0;
        if (real > Time.MaxFrameDelta) real = Time.MaxFrameDelta;
        var unscaled = (float)real;
        // Counted from the first frame, not from start-up: a slow window opening must not use it up.
        if (NoticeSecondsLeft > 0) NoticeSecondsLeft -= real;
        var held = _overlay != null;
        // Held behind an overlay, the loaded scene's clocks stand still.
        var scaled = held ? 0f : unscaled * Time.TimeScale;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = scaled;
        if (!held)
        {
            Time.RealTime += unscaled;
            Time.ScaledTime += scaled;
            Time.SceneTime += scaled;
        }
        Time.FrameCount++;

        InFrame = true;
        try
        {
            var scene = _overlay ?? Scene;
            // 1. input and pointer/UI events
            Input.Sample(InputSource);
            RunSystems(scene, SystemPhase.Input, 0);

            // 2. creation and start handlers
            scene.RunPendingStarts();

            // 3. fixed physics steps on scaled time
            Time.FixedStepsThisFrame = 0;
            if (scaled > 0)
            {
                _fixedAccumulator += scaled;
                var fixedDt = Time.FixedDeltaTime;
                while (_fixedAccumulator >= fixedDt - 1e-7 && !scene.IsUnloaded)
                {
                    _fixedAccumulator -= fixedDt;
                    Time.FixedTime += fixedDt;
                    Time.FixedStepsThisFrame++;
                    RunSystems(scene, SystemPhase.FixedStep, fixedDt);
                }
                if (_fixedAccumulator < 0) _fixedAccumulator = 0;
                Time.FixedInterpolation = (float)Math.Clamp(_fixedAccumulator / fixedDt, 0, 1);
            }

            // 4. per-frame steps, then routines and scheduled calls
            RunSystems(scene, SystemPhase.PreUpdate, scaled);
            scene.ForEachBehaviour(FrameHandlers.Update, "OnUpdate", static b => b.CallUpdate());
            scene.Routines.Resume();
            scene.Scheduler.Run();

            // 5. animation
            RunSystems(scene, SystemPhase.Animate, scaled);

            // 6. late per-frame steps
            scene.ForEachBehaviour(FrameHandlers.LateUpdate, "OnLateUpdate", static b => b.CallLateUpdate());

            // 7. GUI passes
            RunSystems(scene, SystemPhase.GuiPasses, 0);

            for (var i = 0; i < _serviceList.Count; i++)
            {
                var svc = _serviceList[i];
                try { svc.OnFrameEnd(); }
                catch (Exception e) { LogHandlerException(null, svc.GetType().Name + ".OnFrameEnd", e); }
            }

            // 8. render
            if (Renderer != null) Guard(null, "renderer", this, static e => e.Renderer!.Render(e));

            // 9. end of frame: removals, a requested load, prefs
            RunSystems(scene, SystemPhase.EndFrame, 0);
            scene.ProcessRemovals();
        }
        finally
        {
            InFrame = false;
        }
        FinishOverlay();
        Scenes.ApplyPending();
        Prefs.SaveIfDirty();
        Settings.SaveIfDirty();
        Input.EndFrame();
    }

    private enum SystemPhase { Input, FixedStep, PreUpdate, Animate, GuiPasses, EndFrame }

    /// <summary>One phase on every system of the scene, each guarded; names are built only for the log.</summary>
    private void RunSystems(Scene scene, SystemPhase phase, float dt)
    {
        foreach (var s in scene.SystemsSnapshot)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.Input: s.OnInput(); break;
                    case SystemPhase.FixedStep: s.OnFixedStep(dt); break;
                    case SystemPhase.PreUpdate: s.OnPreUpdate(dt); break;
                    case SystemPhase.Animate: s.OnAnimate(dt); break;
                    case SystemPhase.GuiPasses: s.OnGuiPasses(); break;
                    case SystemPhase.EndFrame: s.OnEndFrame(); break;
                }
            }
            catch (Exception e)
            {
                LogHandlerException(null, $"{s.GetType().Name}.On{phase}", e);
            }
        }
    }

    /// <summary>
    /// Runs a handler; an exception ends that handler only and is logged with the object,
    /// component and handler named, and the frame goes on.
    /// </summary>
    public void Guard(Component? component, string handler, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogHandlerException(component, handler, e);
        }
    }

    /// <summary>As <see cref="Guard(Component?, string, Action)"/>, with state for a static lambda so the call allocates nothing.</summary>
    public void Guard<TState>(Component? component, string handler, TState state, Action<TState> action)
    {
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            LogHandlerException(component, handler, e);
        }
    }

    /// <summary>Logs an exception that ended a handler, naming object, component and handler.</summary>
    public void LogHandlerException(Component? component, string handler, Exception e)
    {
        var where = component == null
            ? handler
            : $"{component.Object?.Name ?? "(no object)"} / {component.GetType().Name}.{handler}";
        Log.Error($"{e.GetType().Name} in {where}: {e.Message}");
    }

    public bool IsShutDown { get; private set; }

    /// <summary>Writes the prefs and lets services shut down; later calls do nothing.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        Prefs.SaveIfDirty();
        Prefs.Flush();
        Settings.Flush();
        for (var i = 0; i < _serviceList.Count; i++)
        {
            var svc = _serviceList[i];
            Guard(null, svc.GetType().Name + ".OnShutdown", svc.OnShutdown);
        }
    }

    public void Dispose()
    {
        Shutdown();
        _lock?.Dispose();
        _lock = null;
    }

    private FileStream? _lock;

    /// <summary>Where F12 saves pictures, under the data folder.</summary>
    public const string ScreenshotFolderName = "screenshots";

    /// <summary>How long a start-up notice stays on screen, in seconds of real time.</summary>
    public const double NoticeSeconds = 15;

    /// <summary>A line the window shows over any scene for a while (e.g. that saving is off).</summary>
    public string? Notice { get; private set; }
    /// <summary>Whether the notice tells of a fault (drawn as a warning) or only informs.</summary>
    public NoticeKind NoticeKind { get; private set; }
    /// <summary>Seconds of frames (real time) the notice still shows; 0 or less once it has gone.</summary>
    public double NoticeSecondsLeft { get; private set; }

    /// <summary>Shows the line; a notice is a warning unless the caller says it only informs.</summary>
    public void ShowNotice(string text, double seconds, NoticeKind kind = NoticeKind.Warning)
    {
        Notice = text;
        NoticeKind = kind;
        _savingOffShown = false;
        NoticeSecondsLeft = seconds;
    }
}

/// <summary>How the engine's notice looks: neutral for news, red for what went wrong.</summary>
public enum NoticeKind { Warning, Information }

public static class DataFolder
{
    /// <summary>
    /// $XDG_DATA_HOME/<paramref name="name"/>, or ~/.local/share/<paramref name="name"/> when that is
    /// unset or relative; null when there is no usable home folder at all.
    /// </summary>
    public static string? Default(string name) =>
        Default(name, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"), UnixFile.HomeFromUserDatabase());

    /// <param name="name">The game's own folder name: one plain path segment, never a path.</param>
    /// <param name="home">$HOME; used only when it is an absolute path to a folder that exists.</param>
    /// <param name="databaseHome">The home folder the system's user database gives, the fallback for a
    /// HOME that is unset, empty, relative or missing (data must not scatter over launch folders).</param>
    public static string? Default(string name, string? xdgDataHome, string? home, string? databaseHome = null, Func<string, bool>? folderExists = null)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"\"{name}\" is not a plain folder name", nameof(name));
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, name);
        folderExists ??= Directory.Exists;
        foreach (var candidate in new[] { home, databaseHome })
        {
            if (!string.IsNullOrEmpty(candidate) && Path.IsPathRooted(candidate) && folderExists(candidate))
                return Path.Combine(candidate, ".local", "share", name);
        }
        return null;
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\']) < 0;

    public const string LockFileName = ".lock";

    /// <summary>
    /// An exclusive lock on the folder, held while the stream is open (released by the system when
    /// the process dies, so a crash leaves no stale lock); null when another process or engine holds it.
    /// </summary>
    public static FileStream? TryLock(string dir)
    {
        try
        {
            // On Unix .NET takes FileShare.None as an exclusive advisory lock (flock) on the file.
            return new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static void Ensure(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
