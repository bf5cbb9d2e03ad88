using System.Text.Json;
using Ragshot.Game.Tests.Kit;

namespace Ragshot.Game.Tests.Replay;

/// <summary>The built-in player plays the range, and its recorded run replays to the same outcome.</summary>
public sealed class AutoplayReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private JsonElement Run(string data, params string[] args)
    {
        var stats = Path.Combine(_dir, data + "-stats.json");
        var err = new StringWriter();
        var exit = Program.Run([.. args, "--data-dir", Path.Combine(_dir, data), "--stats", stats], new StringWriter(), err);
        Assert.True(exit == 0, err.ToString());
        return NoErrors(stats, err.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the touch layout: it looks and walks with the on-screen sticks
    public void The_built_in_player_hunts_what_it_can_see_and_lands_headshots_that_are_stored(bool touch)
    {
        // Two minutes: one that keeps firing into cover over a hidden head kills one or two at most.
        string[] args = ["--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay", "--frames", "7200"];
        var stats = Run("hunt", touch ? [.. args, "--touch"] : args);
        Assert.Equal(0, stats.GetProperty("errors").GetInt32());
        Assert.True(stats.GetProperty("headshots").GetDouble() >= 3, "the built-in player should land headshots");
        Assert.True(stats.GetProperty("kills").GetDouble() >= 5, "the built-in player should keep hunting the creatures it drops");
        Assert.Contains("\"headshots\"", File.ReadAllText(Path.Combine(_dir, "hunt", "prefs.json")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the replaying machine's own settings pick touch controls: the recording's scheme still holds
    public void A_recorded_autoplay_run_replays_to_the_same_shots_hits_kills_and_soldier_pose(bool replayerPrefersTouch)
    {
        var recording = Path.Combine(_dir, "run.json");
        if (replayerPrefersTouch)
        {
            Directory.CreateDirectory(Path.Combine(_dir, "replayed"));
            File.WriteAllText(Path.Combine(_dir, "replayed", "controls.json"), "{\"scheme\": \"mobileButton\"}");
        }
        // Irregular frame times make the replay prove that it uses the recorded ones.
        var played = Run("played", "--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay",
            "--frames", "2400", "--dt", "0.0211", "--seed", "5", "--record", recording);
        var replayed = Run("replayed", "--replay", recording);

        Assert.Equal(0, played.GetProperty("errors").GetInt32());
        Assert.Equal(0, replayed.GetProperty("errors").GetInt32());
        Assert.True(played.GetProperty("shots").GetDouble() > 10, "the built-in player should have fired");
        Assert.True(played.GetProperty("kills").GetDouble() >= 1, "the built-in player should have killed a spawned target");
        foreach (var counter in new[] { "frames", "shots", "hits", "kills", "headshots" })
        {
            Assert.Equal(played.GetProperty(counter).GetDouble(), replayed.GetProperty(counter).GetDouble());
        }
        foreach (var axis in new[] { "soldierHeadX", "soldierHeadY", "soldierHeadZ" })
        {
            Assert.InRange(Math.Abs(played.GetProperty(axis).GetDouble() - replayed.GetProperty(axis).GetDouble()), 0, 0.001);
        }
        // A replay plays in a private copy: the folder it was pointed at gains no totals.
        Assert.False(File.Exists(Path.Combine(_dir, "replayed", "prefs.json")));
    }
    /// <summary>A run in a process of its own: nothing may depend on what else this process did.</summary>
    private JsonElement RunInChild(string data, params string[] args)
    {
        var stats = Path.Combine(_dir, data + "-stats.json");
        var err = GameProcess.Run([.. args, "--data-dir", Path.Combine(_dir, data), "--stats", stats]);
        return NoErrors(stats, err);
    }

    private static JsonElement NoErrors(string statsFile, string stderr)
    {
        var stats = JsonDocument.Parse(File.ReadAllText(statsFile)).RootElement.Clone();
        Assert.True(stats.GetProperty("errors").GetInt32() == 0, "the run logged errors:\n" + stderr);
        return stats;
    }

    [Fact]
    public void Another_process_replays_a_recording_to_the_bit()
    {
        var recording = Path.Combine(_dir, "run.json");
        var played = Run("played", "--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay",
            "--frames", "1500", "--seed", "9", "--record", recording);
        var replayed = RunInChild("replayed", "--replay", recording);

        foreach (var counter in new[] { "frames", "shots", "hits", "kills", "headshots", "soldierHeadX", "soldierHeadY", "soldierHeadZ" })
        {
            Assert.Equal(played.GetProperty(counter).GetDouble(), replayed.GetProperty(counter).GetDouble());
        }
    }
}
