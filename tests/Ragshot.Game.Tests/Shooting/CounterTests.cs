/*
 * Checks two kinds of on-screen text: the kill and headshot totals of scorepoints, and the notice
 * that language writes in the device's language. The host, canvas and text helpers come from
 * ShootingFixture, and each test builds its components in host.Build and then runs a frame before
 * reading the texts.
 */
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.ShootingFixture;

namespace Ragshot.Game.Tests.Shooting;

public class CounterTests
{
    [Fact]
    public void Fresh_store_shows_zero_totals()
    {
        using var host = Host();
        scorepoints sp = null!;
        host.Build(s => sp = Counters(s, Canvas(s)));
        host.Frame();
        Assert.Equal("KILLS 0", sp.scorepointstext!.Text);
        Assert.Equal("HEADSHOTS 0", sp.headshotstext!.Text);
    }

    [Theory]
    [InlineData(3, 1, "KILLS 3", "HEADSHOTS 1")]
    [InlineData(-2, 1234567, "KILLS -2", "HEADSHOTS 1234567")]
    public void Counters_start_from_the_stored_totals(int score, int headshots, string killsLine, string headshotsLine)
    {
        using var host = Host();
        // Stored before the scene is built, because the counter takes its totals over when it
        // starts.
        host.Engine.Prefs.SetInt(StoredKeys.Score, score);
        host.Engine.Prefs.SetInt(StoredKeys.Headshots, headshots);
        scorepoints sp = null!;
        host.Build(s => sp = Counters(s, Canvas(s)));
        // The totals are shown as they are: -2 is not raised to 0, and 1234567 gets no digit
        // grouping.
        host.Frame();
        Assert.Equal(score, sp.scoretotal);
        Assert.Equal(killsLine, sp.scorepointstext!.Text);
        Assert.Equal(headshotsLine, sp.headshotstext!.Text);
    }

    [Fact]
    public void Texts_follow_the_totals_every_frame()
    {
        using var host = Host();
        scorepoints sp = null!;
        host.Build(s => sp = Counters(s, Canvas(s)));
        host.Frame();
        // Changed directly on the component after its start, so the texts can follow only if each
        // update writes them again.
        sp.scoretotal = 7;
        sp.headshotstotal = 2;
        host.Frame();
        Assert.Equal("KILLS 7", sp.scorepointstext!.Text);
        Assert.Equal("HEADSHOTS 2", sp.headshotstext!.Text);
    }

    [Fact]
    public void Missing_text_logs_an_error_and_the_game_goes_on()
    {
        using var host = Host();
        scorepoints sp = null!;
        host.Build(s =>
        {
            sp = Counters(s, Canvas(s));
            sp.headshotstext = null;
        });
        // Announced before the frame that raises the error, so that the host accepts it.
        host.ExpectError("scorepoints.OnUpdate");
        host.Frame();
        // The kills line is still written although the headshots text is missing, so an absent
        // text costs only its own line.
        Assert.Equal("KILLS 0", sp.scorepointstext!.Text);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("scorepoints.OnUpdate"));
    }
}

/// <summary>
/// The notice is chosen by the host's language; Italian and Unknown get the same English sentence
/// as English itself.
/// </summary>
public class NoticeTests
{
    [Theory]
    [InlineData(SystemLanguage.Finnish, "Vain headshots count")]
    [InlineData(SystemLanguage.Italian, "Only headshots count")]
    [InlineData(SystemLanguage.Russian, "только выстрелы в голову")]
    [InlineData(SystemLanguage.English, "Only headshots count")]
    [InlineData(SystemLanguage.German, "nur Kopfschüsse zählen")]
    [InlineData(SystemLanguage.ChineseTraditional, "只有爆頭數")]
    [InlineData(SystemLanguage.Unknown, "Only headshots count")]
    public void Notice_is_in_the_device_language(SystemLanguage lang, string expected)
    {
        using var host = Host(lang);
        language notice = null!;
        host.Build(s =>
        {
            notice = s.CreateObject("notice").AddComponent<language>();
            notice.Victory = Text(Canvas(s), "victory", "from the scene");
        });
        host.Frame();
        // An ordinary frame leaves the scene's text alone; only InvokeStart replaces it.
        Assert.Equal("from the scene", notice.Victory!.Text);

        notice.InvokeStart();
        Assert.Equal(expected, notice.Victory.Text);
        // The log line holds the enum's name, for example "This system is in German".
        Assert.Contains(host.Log.Entries, e => e.Message == "This system is in " + lang);
    }
}
