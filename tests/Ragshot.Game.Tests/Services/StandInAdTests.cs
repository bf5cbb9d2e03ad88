using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>The desktop's stand-in advertisement, driven through its own controls, and ads.json.</summary>
public sealed class StandInAdTests
{
    private static (HeadlessHost host, AdService ads) StandIn()
    {
        var host = new HeadlessHost(configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        AdSetup.Configure(host.Engine, null);
        var ads = host.Engine.Service<AdService>();
        ads.Initialize("g", false);
        return (host, ads);
    }

    /// <summary>
    /// Valid only while an ad is up: the overlay is null before Show has taken effect and again
    /// after the ad closes.
    /// </summary>
    private static StandInAd Showing(HeadlessHost host) => host.Engine.Overlay!.FindComponent<StandInAd>()!;

    [Fact]
    public void It_is_ready_after_a_short_load_and_a_rewarded_video_skipped_with_its_button_reports_skipped()
    {
        var (host, ads) = StandIn();
        using var _ = host;
        Assert.IsType<StandInAdProvider>(ads.Provider);
        Assert.False(ads.IsReady(AdService.RewardedPlacement));
        // The limit counts frames, 60 to the second, so 90 frames are the second and a half in the
        // message.
        host.RunUntil(() => ads.IsReady(AdService.RewardedPlacement), 90, "the stand-in loads within a second and a half");

        var results = new List<ShowResult>();
        ads.Show(AdService.RewardedPlacement, results.Add);
        host.Frame();
        var ad = Showing(host);
        // A rewarded video offers its close button from the start, unlike the interstitial,
        // because leaving early simply costs the reward.
        Assert.True(ad.rewarded && ad.closeButton!.ActiveSelf);
        Assert.StartsWith("Reward in", ad.countdown!.Text, StringComparison.Ordinal);
        host.Click(ad.closeButton.GetComponent<UiButton>()!);
        host.Frame();
        Assert.Equal([ShowResult.Skipped], results);
        Assert.Null(host.Engine.Overlay);
        Assert.False(ads.IsReady(AdService.RewardedPlacement)); // loading the next one
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_3_seconds_and_reports_finished_when_it_runs_out()
    {
        var (host, ads) = StandIn();
        using var _ = host;
        host.RunUntil(() => ads.IsReady(), 90, "loaded");
        var results = new List<ShowResult>();
        ads.Show("video", results.Add);
        host.Frame();
        var ad = Showing(host);
        Assert.False(ad.closeButton!.ActiveSelf);
        host.Tap("Pause"); // Escape does nothing yet
        Assert.NotNull(host.Engine.Overlay);
        // 3.1 s passes the 3 s lock, after which the button appears.
        host.RunSeconds(3.1f);
        Assert.True(ad.closeButton.ActiveSelf);
        // About 1.9 of the 5 s remain, some 114 frames, so 200 leave room.
        host.RunUntil(() => results.Count == 1, 200, "the interstitial runs out after 5 s");
        Assert.Equal(ShowResult.Finished, results[0]);
    }

    [Theory]
    [InlineData("""{"mode": "instant"}""", typeof(InstantAdProvider), false)]
    [InlineData("""{"mode": "off"}""", typeof(NoAdProvider), false)]
    [InlineData("""{"mode": "standin"}""", typeof(StandInAdProvider), false)]
    [InlineData("""{"mode": "loud"}""", typeof(StandInAdProvider), true)]
    [InlineData("""[""", typeof(StandInAdProvider), true)]
    public void Ads_json_picks_the_provider(string file, Type provider, bool warns)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-adsjson-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The file has to be in place before Configure runs, since that is when the provider is
        // chosen.
        File.WriteAllText(Path.Combine(dir, AdSettings.FileName), file);
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            AdSetup.Configure(host.Engine, null);
            var ads = host.Engine.Service<AdService>();
            Assert.IsType(provider, ads.Provider);
            Assert.Equal(warns, host.Log.WarningCount > 0);
            ads.Initialize("g", false);
            host.Frame();
            // The instant provider needs no waiting or input: one frame after Show the result is
            // Finished.
            if (provider == typeof(InstantAdProvider))
            {
                var results = new List<ShowResult>();
                ads.Show(AdService.RewardedPlacement, results.Add);
                host.Frame();
                Assert.Equal([ShowResult.Finished], results);
            }
            if (provider == typeof(NoAdProvider)) Assert.False(ads.IsReady(AdService.RewardedPlacement));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The built-in player and the offer: it answers through the keys and watches what it takes.</summary>
public sealed class AutoPlayerOfferTests
{
    [Fact]
    public void The_built_in_player_takes_the_offer_about_half_the_time_and_watches_the_stand_in_to_its_end()
    {
        var accepted = 0;
        const int runs = 8;
        // Fixed seeds make each run repeatable, so the count of accepted offers changes only when
        // the code does.
        for (ulong seed = 1; seed <= runs; seed++)
        {
            var player = new AutoPlayer(seed);
            using var level = new OfferLevel(6, input: player, setup: e => AdSetup.Configure(e, null));
            var host = level.Host;
            host.RunUntil(() => player.OffersAccepted + player.OffersDeclined == 1, 300, "the player answers the offer");
            // Both conditions are needed: during the ad the engine is held, and before an answer
            // takes effect the scale is still the crawl. A refusal never holds the engine, so
            // there the scale alone decides.
            host.RunUntil(() => !host.Engine.IsHeld && host.Engine.Time.TimeScale != rewardbuttonslowmotion.CrawlScale, 900,
                "the offer is over: refused, or the ad watched");
            if (player.OffersAccepted == 1)
            {
                accepted++;
                Assert.Equal(0.5f, host.Engine.Time.TimeScale);
                Assert.Equal(2, host.Engine.Service<GameStats>().RewardsGranted);
            }
            else
            {
                Assert.Equal(1f, host.Engine.Time.TimeScale);
                Assert.Equal(0, host.Engine.Service<AdService>().ShownCount);
            }
        }
        // Allows 2 to 6 of the 8 runs, which fails a player that always accepts or always refuses.
        Assert.InRange(accepted, 2, runs - 2);
    }
}
