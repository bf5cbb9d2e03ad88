/*
 * Drives three components by stepping a headless host's clock: the timed advertisement, the
 * play-on reward and the screen before the first wave. Advertisements go to a scripted provider,
 * which records what was shown and lets a test finish, skip or withhold a video. Game time and
 * real time differ whenever TimeScale is not 1, and the tests lean on that difference.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>The timed advertisement, the play-on reward and the screen before the first wave.</summary>
public sealed class AdComponentTests
{
    /// <summary>
    /// The cast relies on the headless host supplying a scripted provider; with another kind it
    /// would throw.
    /// </summary>
    private static ScriptedAdProvider Scripted(HeadlessHost host) => (ScriptedAdProvider)host.Engine.Service<AdService>().Provider;

    [Theory]
    [InlineData(0.25f)] // lands on 60 exactly
    [InlineData(0.3f)]  // crosses 60 with a surplus
    public void The_timed_ad_comes_every_60_scaled_seconds_and_drops_the_surplus(float dt)
    {
        using var host = new HeadlessHost(dt: dt);
        adsforbonus ads = null!;
        host.Build(s => ads = ServiceRigs.TimedAds(s));
        var provider = Scripted(host);
        // Advertisements end without the test calling Finish, so the clock can go on to the second
        // one.
        provider.AutoFinishAfter = 0;
        host.RunUntil(() => provider.Shown.Count == 1, 400, "the first timed ad");
        Assert.InRange(host.Engine.Time.ScaledTime, 60 - 1e-3, 60 + dt + 1e-3);
        // Exactly 0, not the part of the step that went past 60: timeleft counts up from 0 and
        // starts afresh when the advertisement is shown.
        Assert.Equal(0f, ads.timeleft);
        host.RunUntil(() => provider.Shown.Count == 2, 400, "the second timed ad");
        Assert.Equal(["video", "video"], provider.Shown);
    }

    [Fact]
    public void The_timed_ad_clock_stops_while_frozen_and_runs_at_half_speed_in_slow_motion()
    {
        using var host = new HeadlessHost(dt: 0.25f);
        adsforbonus ads = null!;
        host.Build(s => ads = ServiceRigs.TimedAds(s));
        host.Engine.Time.TimeScale = 0;
        host.RunSeconds(120);
        Assert.Equal(0f, ads.timeleft);
        host.Engine.Time.TimeScale = 0.5f;
        // RunSeconds counts real seconds. At half speed 100 of them add 50 to the clock, short of
        // 60; the next 21 bring it to 60.5, enough for one advertisement.
        host.RunSeconds(100);
        Assert.Empty(Scripted(host).Shown);
        host.RunSeconds(21);
        Assert.Single(Scripted(host).Shown);
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    public void The_play_on_reward_reports_the_start_and_a_finished_video(ShowResult result)
    {
        using var host = new HeadlessHost();
        rewardbuttonnotime r = null!;
        host.Build(s =>
        {
            var canvas = Canvas.Create(s, "reward canvas");
            r = s.CreateObject("rewardbuttonnotime").AddComponent<rewardbuttonnotime>();
            r.rewardcanvas = canvas;
            r.rewardbuton = UiBuild.Button(canvas.Transform, "reward", "Watch", default, default, new(100, 40));
            r.rewardbuton2 = UiBuild.Button(canvas.Transform, "reward 2", "", default, default, new(10, 10));
            r.nothanks = UiBuild.Button(canvas.Transform, "no thanks", "No", default, default, new(100, 40));
            r.damagetext = UiBuild.Text(s.CreateObject("hud").Transform, "damage", "", 20, default, default, new(300, 30));
            r.moreminutesrewardcompleted = 7;
        });
        host.Engine.Service<AdService>().Initialize("g", false);
        // Near-frozen time gives the finished case something to restore: the scale must come back
        // as 1.
        host.Engine.Time.TimeScale = 0.02f;
        r.ShowRewardedAd();
        Assert.False(r.rewardbuton!.Object.ActiveSelf || r.rewardbuton2!.Object.ActiveSelf || r.nothanks!.Object.ActiveSelf || r.rewardcanvas!.Object.ActiveSelf);
        var analytics = host.Engine.Service<AnalyticsService>();
        // Single also proves that only the start has been reported so far; the second event may
        // come only after the video has finished.
        Assert.Equal(7, analytics.Recent.Single().Data["notimerewardcompleted"]);
        if (result == ShowResult.Finished) Scripted(host).Finish(); else Scripted(host).Skip();
        host.Frame();

        if (result == ShowResult.Finished)
        {
            Assert.Equal("Not counting for highscore", r.damagetext!.Text);
            Assert.Equal(1f, host.Engine.Time.TimeScale);
            Assert.Equal(["rewardcompleted", "rewardcompleted"], analytics.Recent.Select(e => e.Name));
            Assert.Equal(7, analytics.Recent[1].Data["rewardcompleted"]);
        }
        else
        {
            // A skipped video earns nothing: the text stays empty and the start remains the only
            // event.
            Assert.Equal("", r.damagetext!.Text);
            Assert.Single(analytics.Recent);
        }

        // Not ready: nothing at all, and nothing logged.
        Scripted(host).Ready = false;
        r.ShowRewardedAd();
        host.Frame();
        // The one entry is from the first call, so the refused call added no advertisement.
        Assert.Single(Scripted(host).Shown);
    }

    [Fact]
    public void The_screen_before_wave_1_shows_its_button_after_4_seconds_and_starts_wave_1()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.Engine.Time.TimeScale = 0; // a won level leaves the game frozen
        host.LoadScene(BuildIndex.OfferScreen);
        var screen = host.Scene.FindComponent<fadeinadvancebutton>()!;
        host.Frame();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // The frame already run plus 3.9 seconds stays just under the 4 second mark, and the next
        // 0.2 crosses it, so the button is pinned to that moment from both sides.
        host.RunSeconds(3.9f);
        Assert.False(screen.nothanksbutton!.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.True(screen.nothanksbutton.ActiveSelf);
        host.Tap(Key.Enter);
        host.Frame();
        Assert.Equal(BuildIndex.FirstWave, host.Engine.Scenes.ActiveBuildIndex);
    }
}
