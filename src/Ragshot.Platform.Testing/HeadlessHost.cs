using System.Text.RegularExpressions;
using Ragshot.Platform;

namespace Ragshot.Platform.Testing;

/// <summary>
/// An engine for tests: a fixed-step clock, scripted input and a temporary data folder that is
/// removed on dispose. Waits are conditions with a frame cap, never sleeps. An error in the log
/// fails the test (after the frame that logged it, and at dispose) unless the test announced it
/// with <see cref="ExpectError(string)"/>; an announced error that never came fails it too.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly StrictLog _strict;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private int _inEngine;
    private Exception? _testException;

    public HeadlessHost(BuildList? buildList = null, float dt = 1f / 60f, ulong seed = 1, string? dataDir = null,
        SystemLanguage language = SystemLanguage.English, Action<EngineOptions>? configure = null, int width = 1280, int height = 720)
    {
        Dt = dt;
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ragshot-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        Input = new ScriptedInput();
        var options = new EngineOptions
        {
            DataDir = DataDir,
            Seed = seed,
            Clock = Clock,
            InputSource = Input,
            Language = language,
            BuildList = buildList ?? new BuildList().Add("test"),
            ScreenWidth = width,
            ScreenHeight = height,
        };
        configure?.Invoke(options);
        Engine = new Engine(options);
        _strict = new StrictLog(Engine.Log);
        AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
        _inEngine++;
        try { Engine.LoadFirstScene(0); } finally { _inEngine--; }
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public ScriptedInput Input { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    public float Dt { get; set; }
    /// <summary>Whether each frame waits for the prefs write it handed to the writer thread (off: as the game runs).</summary>
    public bool WaitForPrefsEachFrame { get; set; } = true;
    public ErrorLog Log => Engine.Log;

    /// <summary>Announces an error whose message contains <paramref name="fragment"/>; announce before provoking it.</summary>
    public void ExpectError(string fragment) => _strict.Expect(fragment);

    /// <summary>Announces an error whose message matches <paramref name="pattern"/>.</summary>
    public void ExpectError(Regex pattern) => _strict.Expect(pattern);

    /// <summary>Builds content into the current scene and wakes it, as a scene recipe would.</summary>
    public void Build(Action<Scene> recipe)
    {
        _inEngine++;
        try { Engine.BuildScene(recipe); } finally { _inEngine--; }
    }

    /// <summary>Requests a load by name and runs the frame at whose end it happens.</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        Frame();
    }

    public void LoadScene(int buildIndex)
    {
        Engine.Scenes.LoadScene(buildIndex);
        Frame();
    }

    public void Frame()
    {
        Clock.Advance(Dt);
        _inEngine++;
        try
        {
            Engine.Frame();
            // Tests read the prefs file after a frame: the frame's write is waited for here.
            if (WaitForPrefsEachFrame) Engine.Prefs.Flush();
        }
        finally { _inEngine--; }
        // The context is named only when there is something to report: a string every frame would be garbage in every test and benchmark.
        if (_strict.HasUnreported) _strict.ThrowIfUnexpected($"frame {Engine.Time.FrameCount}");
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for the given seconds of real (clock) time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / Dt - 1e-6));

    /// <summary>Steps frames until the condition holds; fails with the reason after maxFrames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string because)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"after {maxFrames} frames: {because}");
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnFirstChance;
        _inEngine++;
        try { Engine.Shutdown(); } finally { _inEngine--; }
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        try { _strict.Dispose(); }
        catch (UnexpectedLogErrorException e) when (_testException != null)
        {
            // A throw from dispose replaces the test's own failure: keep that one in view.
            throw new UnexpectedLogErrorException(e.Message + "\n(the test had already thrown "
                + _testException.GetType().Name + ": " + _testException.Message + ")");
        }
    }

    // Remembers the last exception the test itself threw (not one a handler threw inside the engine).
    private void OnFirstChance(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        if (_inEngine == 0 && Environment.CurrentManagedThreadId == _thread) _testException = e.Exception;
    }
}
