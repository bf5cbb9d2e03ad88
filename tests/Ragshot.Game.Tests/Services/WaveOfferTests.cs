/*
 * Runs the offer in a wave level made by LevelBuilder, to check that the level clock follows the
 * time scale through crawl, ad and answer.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>The offer inside a real wave level from build index 6: the clock waits for it.</summary>
public sealed class WaveOfferTests
{
    private static HeadlessHost Wave(int buildIndex)
    {
        var list = GameBuild.CreateBuildList();
        // Copies the first wave row and changes only its build index, which decides whether the
        // offer appears.
        var row = WaveTable.Rows[0] with { BuildIndex = buildIndex };
        list.SetRecipe(row.Name, s => LevelBuilder.Build(s, row));
        var host = new HeadlessHost(list, configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        host.LoadScene(buildIndex);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_from_index_6_waits_for_the_offer_then_runs_slow_after_the_ad_or_full_speed_after_no_thanks(bool watch)
    {
        using var host = Wave(6);
        var screen = host.Scene.FindComponent<rewardscreen>()!;
        var clock = host.Scene.FindComponent<timer>()!;
        host.RunUntil(() => screen.IsOffered, 120, "the offer shows after 1.5 s");
        // 1.5 real seconds at a scale of 0.02 cost the 30 s clock only 0.03 s.
        Assert.InRange(clock.timeLeft, 29.9f, 30f);

        host.Tap(watch ? Key.Enter : Key.N);
        if (watch) ((ScriptedAdProvider)host.Engine.Service<AdService>().Provider).Finish();
        host.RunSeconds(2f);
        Assert.Equal(watch ? 0.5f : 1f, host.Engine.Time.TimeScale);
        // Two real seconds take 1 s off the clock at half speed, leaving about 29, and 2 s at full
        // speed, leaving about 28.
        Assert.InRange(clock.timeLeft, 30f - (watch ? 1.05f : 2.05f), 30f - (watch ? 0.95f : 1.95f));
        // The host opens on the main menu first; its install event comes before the level.
        var events = host.Engine.Service<AnalyticsService>().Recent.Select(e => e.Name).SkipWhile(n => n != "justwinthislevelv25").ToList();
        // Unsorted, so the power event must come before the slow one.
        Assert.Equal(watch ? ["justwinthislevelv25", "powerrewardcompleted", "slowrewardcompleted"] : ["justwinthislevelv25"], events);
    }
}
