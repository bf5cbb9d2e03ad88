using Ragshot.Platform;

namespace Ragshot.Platform.Testing;

/// <summary>
/// An engine for tests: a fixed-step clock, scripted input and a temporary data folder that is
/// removed on dispose. Waits are conditions with a frame cap, never sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(BuildList? buildList = null, float dt = 1f / 60f, ulong seed = 1, string? dataDir = null,
        SystemLanguage language = SystemLanguage.English, Action<EngineOptions>? configure = null)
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
        };
        configure?.Invoke(options);
        Engine = new Engine(options);
        Engine.LoadFirstScene(0);
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public ScriptedInput Input { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    public float Dt { get; set; }
    public ErrorLog Log => Engine.Log;

    /// <summary>Builds content into the current scene and wakes it, as a scene recipe would.</summary>
    public void Build(Action<Scene> recipe) => Engine.BuildScene(recipe);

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
        Engine.Frame();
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
        Engine.Shutdown();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
