/*
 * Plays the reward offer through an OfferLevel, a small level built for one build index. The tests
 * run host frames until the offer shows, answer it with Enter or N, and compare time scale, gun
 * damage, walker speeds, analytics events and the reward count. The level's ad provider leaves a
 * video open until the test calls Finish, Skip or Fail, and the tests run one more frame before
 * they look at the outcome. Time scale tells the states apart: 0.02 while the offer is pending,
 * 0.5 after the reward, 1 after a refusal.
 */
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Services;

/// <summary>The offer at a level's start and the two rewards a watched video grants.</summary>
public sealed class RewardOfferTests
{
    [Fact]
    public void From_build_index_6_the_level_crawls_and_the_offer_comes_after_one_and_a_half_real_seconds()
    {
        using var level = new OfferLevel(6);
        var host = level.Host;
        host.Frame();
        Assert.Equal(0.02f, host.Engine.Time.TimeScale);
        Assert.False(level.OfferShown);
        // The wait must count real time: 1.6 s at a scale of 0.02 is only 0.032 s of game time, so
        // a delay on the scaled clock would still hide the offer at the last check.
        host.RunSeconds(1.4f);
        Assert.False(level.OfferShown);
        host.RunSeconds(0.2f);
        Assert.True(level.OfferShown);
        Assert.True(level.Offer.NoThanksImage.Enabled && level.Offer.NoThanksText.Enabled);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Up_to_build_index_5_there_is_no_offer_and_no_thanks_still_closes_at_full_speed(int buildIndex)
    {
        using var level = new OfferLevel(buildIndex);
        var host = level.Host;
        host.RunSeconds(3f);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(level.OfferShown);
        // The scale is already 1 here, so it is moved to 0.3 first; otherwise the check after
        // nothankyou would pass even if the call left the scale alone.
        host.Engine.Time.TimeScale = 0.3f;
        level.Offer.Screen.nothankyou();
        Assert.False(level.Offer.Screen.Object.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void No_thanks_closes_the_offer_and_the_level_runs_at_full_speed()
    {
        using var level = new OfferLevel(7);
        var host = level.Host;
        host.RunUntil(() => level.OfferShown, 200, "the offer shows");
        host.Tap(Key.N);
        host.Frame();
        Assert.False(level.Offer.Screen.Object.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // Refusing must not start a video, so the provider has seen no placement name.
        Assert.Empty(level.Ads.Shown);
    }

    [Fact]
    public void A_watched_video_grants_slow_motion_and_stronger_shots_once_each()
    {
        using var level = new OfferLevel(6);
        var host = level.Host;
        var walker = level.Rig.Rig.Walker;
        host.RunUntil(() => level.OfferShown, 200, "the offer shows");
        host.Tap(Key.Enter);
        Assert.Equal(["rewardedVideo"], level.Ads.Shown);
        // The engine is held while the video is up, and only the provider's Finish lets the level
        // go on.
        Assert.True(host.Engine.IsHeld);
        level.Ads.Finish();
        host.Frame();

        // One video pays out twice: slow motion sets the scale to 0.5, the alarm to 0 and the
        // walker to 24 and 15, and the power reward lifts the rifle from 10 to 50 per shot.
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.Equal(0f, level.Alarm.Volume);
        Assert.Equal(24f, walker.movespeed);
        Assert.Equal(15f, walker.rotatespeed);
        Assert.Equal(50, level.Rig.Rifle!.damagePerShot);
        // Order() sorts the names, so the test does not fix which reward reports first; a reward
        // reported twice would make the list too long.
        Assert.Equal(["powerrewardcompleted", "slowrewardcompleted"], level.EventNames.Order());
        Assert.Equal(0, level.Analytics.Recent.Single(e => e.Name == "slowrewardcompleted").Data["slowrewardcompleted"]);
        Assert.False(level.Offer.Screen.Object.ActiveSelf);
        Assert.False(level.Offer.RewardButton.Enabled || level.Offer.NoThanksImage.Enabled || level.Offer.NoThanksText.Enabled);
        Assert.Equal(2, host.Engine.Service<GameStats>().RewardsGranted);
        Assert.True(host.Log.Contains("ammo"));
        host.Frame();
        // The null-conditional yields null when the text object is not found, and Assert.True
        // fails on null as it does on false.
        Assert.True(host.Scene.Find("reward granted text")?.ActiveInHierarchy);

        host.RunSeconds(2f); // and it stays so
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_skipped_or_failed_video_closes_the_offer_grants_nothing_and_restores_full_speed(ShowResult result)
    {
        using var level = new OfferLevel(6);
        var host = level.Host;
        var walker = level.Rig.Rig.Walker;
        host.RunUntil(() => level.OfferShown, 200, "the offer shows");
        // Read before the video, so the later comparison is against this level's own speeds.
        var (move, rotate) = (walker.movespeed, walker.rotatespeed);
        host.Tap(Key.Enter);
        if (result == ShowResult.Skipped) level.Ads.Skip(); else level.Ads.Fail();
        host.Frame();

        Assert.False(level.Offer.RewardButton.Enabled || level.Offer.Power.rewardbuton2!.Enabled || level.Offer.NoThanksImage.Enabled || level.Offer.NoThanksText.Enabled);
        Assert.False(level.Offer.Screen.Object.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // 10 is the damage without the reward; the alarm likewise keeps its 0.25 instead of going
        // silent.
        Assert.Equal(10, level.Rig.Rifle!.damagePerShot);
        Assert.Equal((move, rotate), (walker.movespeed, walker.rotatespeed));
        Assert.Equal(0.25f, level.Alarm.Volume);
        Assert.Empty(level.EventNames);
        Assert.Equal(0, host.Engine.Service<GameStats>().RewardsGranted);
        host.Frame();
        Assert.Null(host.Scene.Find("reward granted text")); // hidden
    }

    [Fact]
    public void Interstitials_and_not_ready_videos_grant_nothing_and_leave_the_offer()
    {
        using var level = new OfferLevel(6);
        var host = level.Host;
        host.RunUntil(() => level.OfferShown, 200, "the offer shows");
        var ads = host.Engine.Service<AdService>();
        // Both finished ads here use other placements than the rewarded one, so a Finished result
        // alone must not pay out; the scale stays at the crawl of 0.02 and the offer stays open.
        ads.Show("video"); // the level end's interstitial
        level.Ads.Finish();
        host.Frame();
        ads.Show(); // the timed one
        level.Ads.Finish();
        host.Frame();
        Assert.True(level.OfferShown);
        Assert.Equal(0.02f, host.Engine.Time.TimeScale);

        // With no video ready, Enter only logs the message, and the offer stays up to be answered
        // again.
        level.Ads.Ready = false;
        host.Tap(Key.Enter);
        host.Frame();
        Assert.True(host.Log.Contains("Rewarded video is not ready at the moment! Please try again later!"));
        Assert.True(level.OfferShown);
        Assert.Empty(level.EventNames);
    }

    [Fact]
    public void Which_reward_a_video_grants_depends_only_on_the_tags_of_the_objects()
    {
        using var level = new OfferLevel(6);
        var host = level.Host;
        host.Frame();
        // The tags change after the first frame and before the video ends, so the grant has to
        // look at them when the result arrives. The finished rewarded video then changes neither
        // damage nor scale and reports no event.
        level.Offer.Power.Object.Tag = Tags.RewardButton;
        level.Offer.SlowMotion.Object.Tag = Tags.Music;
        host.Engine.Service<AdService>().Show("rewardedVideo");
        level.Ads.Finish();
        host.Frame();
        Assert.Equal(10, level.Rig.Rifle!.damagePerShot);
        Assert.Equal(0.02f, host.Engine.Time.TimeScale);
        Assert.Empty(level.EventNames);
    }
}
