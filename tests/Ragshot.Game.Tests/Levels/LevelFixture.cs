using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

/// <summary>
/// A bare wave level at a chosen build index of the real build list: a floor, the player's rig
/// with the level clock and its panels, sources and loss volume, plus whatever the test adds.
/// Reloads rebuild the same fixture, so a reload is seen as a fresh clock.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public PlayerRig Rig { get; private set; } = null!;
    public LevelHud Hud { get; private set; } = null!;
    public int Builds { get; private set; }

    public LevelFixture(int buildIndex, Action<Scene, PlayerRig>? extra = null, Action<PrefsStore>? prefs = null, string? dataDir = null)
    {
        var list = GameBuild.CreateEmptyBuildList();
        list.SetRecipe(list[buildIndex]!.Name, s =>
        {
            Builds++;
            RangeProps.Slab(s, "floor", new Material(Color.Gray), new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            Rig = PlayerRig.Build(s, Vector3.Zero);
            Hud = LevelHud.Build(s, Rig, "test-game");
            extra?.Invoke(s, Rig);
        });
        Host = new HeadlessHost(list, dataDir: dataDir);
        // No advert is ready unless a test says so: a shown one would hold the level.
        Host.Engine.Ads().Ready = false;
        prefs?.Invoke(Host.Engine.Prefs);
        Host.LoadScene(buildIndex);
        Host.Frame();
    }

    public Engine Engine => Host.Engine;
    public Scene Scene => Host.Scene;
    public timer Timer => Hud.Timer;
    public double RealNow => Host.Clock.Now;

    /// <summary>Runs until the scene is reloaded or another one loads; returns the real seconds that took.</summary>
    public double RunUntilLoad(float maxSeconds, string because)
    {
        var start = RealNow;
        var loads = Engine.Scenes.LoadCount;
        Host.RunUntil(() => Engine.Scenes.LoadCount > loads, (int)(maxSeconds / Host.Dt) + 2, because);
        return RealNow - start;
    }

    /// <summary>Runs until the clock has run out (the frame the win starts).</summary>
    public void RunUntilTimeUp() => Host.RunUntil(() => Timer.timeLeft <= 0, (int)(timer.LevelSeconds / Host.Dt) + 10, "the count-down ends");

    public void Dispose()
    {
        var errors = Host.Log.Errors.Select(e => e.Message).ToList();
        Host.Dispose();
        Assert.Empty(errors);
    }
}

internal static class LevelServices
{
    /// <summary>The headless advertising provider, which the tests script.</summary>
    public static ScriptedAdProvider Ads(this Engine engine) => (ScriptedAdProvider)engine.Service<AdService>().Provider;

    /// <summary>How often the named analytics event went out, and the "level" of the last one.</summary>
    public static (int Count, int LastLevel) Events(this Engine engine, string name)
    {
        var sent = engine.Service<AnalyticsService>().Recent.Where(e => e.Name == name).ToList();
        return (sent.Count, sent.Count == 0 ? -1 : Convert.ToInt32(sent[^1].Data["level"], System.Globalization.CultureInfo.InvariantCulture));
    }
}
