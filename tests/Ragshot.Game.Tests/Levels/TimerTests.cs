/*
 * Follows a level's timer from its label and count-down through the win sequence to the loading of
 * the next level. LevelFixture supplies the level, and its helpers run it to the end of the
 * count-down and on to the next load. The win sets the time scale to 0, so what comes after it is
 * measured in real seconds. Prefs and adverts must be prepared before the time is up, because the
 * win sequence reads them.
 */
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Levels;

public class TimerTests
{
    /// <summary>
    /// The wave number is the build index less 3, so 4 gives wave 1 and 43 gives wave 40, while 44
    /// has a label of its own. Index 3 lies before the first wave and sends no start event.
    /// </summary>
    [Theory]
    [InlineData(4, "WAVE 1 OF 40", true)]
    [InlineData(3, "WAVE 0 OF 40", false)]
    [InlineData(43, "WAVE 40 OF 40", true)]
    [InlineData(44, "FINAL WAVE", true)]
    public void The_wave_label_and_start_event_follow_the_build_index(int buildIndex, string label, bool sent)
    {
        using var level = new LevelFixture(buildIndex);
        Assert.Equal(label, level.Timer.actualelveltext!.Text);
        Assert.Equal(buildIndex, level.Timer.gamelevel);
        // The pair holds the number of events and the value sent, with (0, -1) when there was
        // none.
        Assert.Equal(sent ? (1, buildIndex) : (0, -1), level.Engine.Events(timer.StartEvent));
        Assert.Equal("test-game", level.Engine.Service<AdService>().GameId);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 and 1.5 both show 2, and 0.5 shows 0. Whole minutes
    /// drop out, so 75.2 leaves 15.2 and shows 15. A slight overshoot below zero still shows 0.
    /// </summary>
    [Theory]
    [InlineData(29.99f, 30)]
    [InlineData(2.5f, 2)]
    [InlineData(1.5f, 2)]
    [InlineData(0.6f, 1)]
    [InlineData(0.5f, 0)]
    [InlineData(0.01f, 0)]
    [InlineData(-0.02f, 0)]
    [InlineData(75.2f, 15)]
    public void Shown_seconds_are_the_minute_remainder_rounded_half_to_even(float left, int shown) =>
        Assert.Equal(shown, timer.ShownSeconds(left));

    [Fact]
    public void The_count_down_starts_at_30_ends_at_0_and_stays_there_after_the_win()
    {
        using var level = new LevelFixture(4);
        var text = level.Timer.timertext!;
        Assert.Equal("30", text.Text);
        // Below half a second the display already rounds to 0 although time remains, so the text
        // is checked before the win as well.
        level.Host.RunUntil(() => level.Timer.timeLeft <= 0.49f, 2000, "the last half second");
        Assert.Equal("0", text.Text);
        level.RunUntilTimeUp();
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        level.Host.Frame();
        // The won routine empties the text; the next count-down step writes the frozen seconds back.
        Assert.Equal("0", text.Text);
        Assert.Equal("", level.Timer.actualelveltext!.Text);
        Assert.True(level.Hud.WellDone.ActiveSelf);
        // The victory text is filled in but its object stays inactive; the well-done object is
        // what is switched on.
        Assert.False(level.Timer.Victory!.Object.ActiveSelf);
        Assert.Equal(timer.WonText, level.Timer.Victory.Text);
        Assert.Equal(timer.WonFontSize, level.Timer.Victory.FontSize);
        Assert.True(level.Hud.Win.Enabled);
    }

    /// <summary>
    /// The last column is the number of adverts asked for: none after the first wave, one in the
    /// other rows. The final wave leads to the credits and takes a tenth of a second longer.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 2.6, 0)]
    [InlineData(5, 6, 2.6, 1)]
    [InlineData(20, 21, 2.6, 1)]
    [InlineData(44, BuildIndex.FinalCredits, 2.7, 1)]
    public void A_won_level_loads_the_next_one_after_its_real_time_sequence(int buildIndex, int next, double seconds, int ads)
    {
        using var level = new LevelFixture(buildIndex);
        // No advert is ready: it is asked for all the same and the sequence does not wait for it.
        var asked = 0;
        // With no advert ready a request ends as failed, so counting failures counts the requests.
        level.Engine.Service<AdService>().AddListener(new CountFailures(() => asked++));
        level.RunUntilTimeUp();
        var waited = level.RunUntilLoad(4f, "the next level loads");
        Assert.Equal(next, level.Scene.BuildIndex);
        Assert.InRange(waited, seconds - 0.04, seconds + 0.04);
        Assert.Equal(ads, asked);
        // The next level starts frozen: its own buttons set the time scale.
        Assert.Equal(0f, level.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_level_end_advert_is_asked_for_two_seconds_after_the_win()
    {
        using var level = new LevelFixture(5);
        level.Engine.Ads().Ready = true;
        level.Engine.Ads().AutoFinishAfter = null; // the test ends the advert itself
        level.RunUntilTimeUp();
        // Real time, since scaled time stands still after the win.
        var start = level.RealNow;
        level.Host.RunUntil(() => level.Engine.Ads().Shown.Count == 1, 300, "the advert is asked for");
        Assert.InRange(level.RealNow - start, 1.98, 2.04);
        Assert.Equal([timer.LevelEndPlacement], level.Engine.Ads().Shown);
        // The advert holds the level; once it is over the sequence goes on where it stood.
        level.Host.RunSeconds(5f);
        Assert.Equal(5, level.Scene.BuildIndex);
        level.Engine.Ads().Finish();
        var waited = level.RunUntilLoad(2f, "the next level loads");
        // What remains of 2.6 s once 2 s have passed before the advert: about 0.6 s.
        Assert.InRange(waited, 0.56, 0.66);
        Assert.Equal(6, level.Scene.BuildIndex);
    }

    /// <summary>
    /// Calls back for failed adverts alone and ignores the other notices.
    /// </summary>
    private sealed class CountFailures(Action failed) : IAdListener
    {
        public void OnAdReady(string placement) { }
        public void OnAdError(string message) { }
        public void OnAdStarted(string placement) { }
        public void OnAdFinished(string placement, ShowResult result) { if (result == ShowResult.Failed) failed(); }
    }

    /// <summary>
    /// Winning index 7 offers 8 as the continue point. It replaces nothing stored or a lower 3, but
    /// a stored 20 stays.
    /// </summary>
    [Theory]
    [InlineData(null, 8)]
    [InlineData(8, 8)]
    [InlineData(20, 20)]
    [InlineData(3, 8)]
    public void Winning_raises_the_continue_point_but_never_lowers_it(int? stored, int expected)
    {
        using var level = new LevelFixture(7, prefs: p => { if (stored is { } v) p.SetInt(StoredKeys.LevelContinue, v); });
        level.RunUntilTimeUp();
        level.RunUntilLoad(4f, "the next level loads");
        Assert.Equal(expected, level.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
    }

    /// <summary>
    /// A stored 0 is a real choice of silence and must not be taken for a missing value, which
    /// gives full volume.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void After_a_win_the_stored_volume_applies_full_volume_on_a_fresh_install(float? stored, float expected)
    {
        using var level = new LevelFixture(4, prefs: p => { if (stored is { } v) p.SetFloat(StoredKeys.Volume, v); });
        // Matches none of the expected values, so the test passes only if the win really sets the
        // volume.
        level.Engine.MasterVolume = 0.5f;
        level.RunUntilTimeUp();
        level.RunUntilLoad(4f, "the next level loads");
        Assert.Equal(expected, level.Engine.MasterVolume);
    }

    [Fact]
    public void The_alarm_sounds_from_the_start_and_goes_quiet_with_the_win()
    {
        using var level = new LevelFixture(4);
        var alarm = level.Hud.Alarm;
        Assert.True(alarm.Enabled && alarm.IsPlaying);
        level.RunUntilTimeUp();
        level.Host.RunUntil(() => !alarm.Enabled, 200, "the alarm stops");
        // Checked in the frame the alarm stops: the win sound has not begun, so the two do not
        // overlap.
        Assert.False(level.Hud.Win.Enabled);
    }

    [Theory]
    [InlineData(0, "Level 0")]
    [InlineData(12, "Level 12")]
    public void The_scene_label_shows_the_build_index(int buildIndex, string text)
    {
        UiText label = null!;
        using var level = new LevelFixture(buildIndex, (s, rig) =>
        {
            var ui = s.CreateObject("ui").AddComponent<uicontroller>();
            // Created with empty text inside the scene callback, so the text read below can only
            // come from the controller.
            ui.scenetext = label = UiBuild.Text(rig.Gui.Transform, "scene text", "", 20, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 30));
        });
        Assert.Equal(text, label.Text);
    }
}
