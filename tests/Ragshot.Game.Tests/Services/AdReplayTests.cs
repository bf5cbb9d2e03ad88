/*
 * Plays a run through the program's command line while recording it, replays the recording, and
 * compares the counters the two runs write to their stats files. The runs have separate data
 * directories, and only the first gets an advertisement settings file. Matching results therefore
 * show that the mode came from the recording.
 */
using System.Text.Json;
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Services;

/// <summary>Ads hold the game and grant rewards, so a recording notes which kind it ran with.</summary>
public sealed class AdReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-adreplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory may be missing if a test failed before making it; other errors still
        // surface.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private JsonElement Run(string data, params string[] args)
    {
        var stats = Path.Combine(_dir, data + "-stats.json");
        var err = new StringWriter();
        Assert.True(Program.Run([.. args, "--data-dir", Path.Combine(_dir, data), "--stats", stats], new StringWriter(), err) == 0, err.ToString());
        // Clone detaches the element from its JsonDocument, so it can be returned and read on its
        // own.
        return JsonDocument.Parse(File.ReadAllText(stats)).RootElement.Clone();
    }

    [Fact]
    public void A_replay_uses_the_recorded_ad_mode_whatever_its_own_ads_json_says()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "played"));
        File.WriteAllText(Path.Combine(_dir, "played", AdSettings.FileName), """{"mode": "instant"}""");
        var recording = Path.Combine(_dir, "run.json");
        // Past the first timed advertisement of the range.
        var played = Run("played", "--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay", "--frames", "4800", "--seed", "3", "--record", recording);
        var replayed = Run("replayed", "--replay", recording);

        // Without this check two runs that showed no advertisement would agree at 0 and prove
        // nothing.
        Assert.Equal(1, played.GetProperty("adsShown").GetInt32());
        foreach (var counter in new[] { "frames", "adsShown", "shots", "hits", "kills", "headshots", "errors" })
        {
            Assert.Equal(played.GetProperty(counter).GetDouble(), replayed.GetProperty(counter).GetDouble());
        }
    }
}
