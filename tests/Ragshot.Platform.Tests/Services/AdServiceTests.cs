/*
 * Checks the ad service against a scripted provider that the tests finish, skip or fail by hand. A
 * call to Show only starts things: listeners and the result callback hear about it when a frame is
 * run, so the tests alternate between provider calls and host frames. While an ad is on, the
 * engine is held, and Probe records whether the scene's updates, waits and key reads really stop.
 * Listener writes down what it hears as text, so that order and content can be compared in one
 * assertion.
 */
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Services;

public sealed class AdServiceTests
{
    /// <summary>
    /// Keeps the notices in the order they arrive; a test compares the whole list, so an extra or
    /// repeated notice fails it too.
    /// </summary>
    private sealed class Listener : IAdListener
    {
        public readonly List<string> Heard = new();
        public void OnAdReady(string placementId) => Heard.Add("ready " + placementId);
        public void OnAdError(string message) => Heard.Add("error " + message);
        public void OnAdStarted(string placementId) => Heard.Add("started " + placementId);
        public void OnAdFinished(string placementId, ShowResult result) => Heard.Add($"finished {placementId} {result}");
    }

    /// <summary>Counts what the held scene does: frames, waits and the keys it sees.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// KeyFrames goes up only in updates that see W held, so it shows when input reaches the
        /// scene again.
        /// </summary>
        public int Updates, KeyFrames;
        public bool ScaledDone, RealDone;

        protected override void OnStart()
        {
            // One wait runs on scaled time and the other on real time, because the hold has to
            // stop both clocks.
            StartRoutine(Scaled());
            StartRoutine(Real());
        }

        protected override void OnUpdate()
        {
            Updates++;
            if (Input.GetKey(Key.W)) KeyFrames++;
        }

        private IEnumerator<Wait?> Scaled() { yield return Wait.Seconds(1f); ScaledDone = true; }
        private IEnumerator<Wait?> Real() { yield return Wait.RealSeconds(1f); RealDone = true; }
    }

    /// <summary>
    /// Gives a host whose ad service is already initialised. The caller owns the host and must
    /// dispose it, which the tests do with a using variable.
    /// </summary>
    private static (HeadlessHost host, AdService ads, ScriptedAdProvider provider) Make()
    {
        var host = new HeadlessHost();
        var ads = host.Engine.Service<AdService>();
        // The cast relies on the headless host installing the scripted provider by default.
        var provider = (ScriptedAdProvider)ads.Provider;
        ads.Initialize("game-1", false);
        return (host, ads, provider);
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_result_reaches_the_callback_and_every_listener_at_the_end_of_a_frame(ShowResult result)
    {
        var (host, ads, provider) = Make();
        using var _ = host;
        var listener = new Listener();
        ads.AddListener(listener);
        var results = new List<ShowResult>();

        ads.Show("rewardedVideo", results.Add);
        Assert.Empty(listener.Heard); // never inside the call that asked
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsReady("rewardedVideo"));
        // The first frame delivers the start notice; no result exists until the provider is told
        // how the ad ended.
        host.Frame();
        Assert.Equal(["started rewardedVideo"], listener.Heard);

        switch (result)
        {
            case ShowResult.Finished: provider.Finish(); break;
            case ShowResult.Skipped: provider.Skip(); break;
            default: provider.Fail(); break;
        }
        // The outcome given above waits until this frame, and then the callback and the listener
        // both get it.
        host.Frame();
        Assert.Equal([result], results);
        Assert.Equal(["started rewardedVideo", $"finished rewardedVideo {result}"], listener.Heard);
        Assert.False(ads.IsShowing);
        // ShownCount goes up whatever the outcome, while FinishedCount counts only ads watched to
        // the end, the case that may earn a reward.
        Assert.Equal(1, ads.ShownCount);
        Assert.Equal(result == ShowResult.Finished ? 1 : 0, ads.FinishedCount);
    }

    [Fact]
    public void A_placement_that_is_not_ready_fails_without_showing()
    {
        using var host = new HeadlessHost();
        var ads = host.Engine.Service<AdService>();
        var provider = (ScriptedAdProvider)ads.Provider;
        var listener = new Listener();
        ads.AddListener(listener);
        var results = new List<ShowResult>();

        Assert.False(ads.IsReady()); // not initialised yet
        ads.Initialize("game-1", false);
        provider.NotReady.Add("video");
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.False(ads.IsReady("video"));
        ads.Show("video", results.Add);
        // Even an immediate refusal is reported through the frame. There is no start notice, the
        // provider is never asked to show, and the engine is not held.
        host.Frame();

        Assert.Equal([ShowResult.Failed], results);
        Assert.Equal(["finished video Failed"], listener.Heard);
        Assert.Empty(provider.Shown);
        Assert.False(host.Engine.IsHeld);
        Assert.Equal(0, ads.ShownCount);
    }

    [Fact]
    public void Initialising_again_keeps_the_first_identifier_and_removed_listeners_hear_nothing()
    {
        var (host, ads, provider) = Make();
        using var _ = host;
        // Neither the new identifier nor the new test mode may replace the first ones, and the
        // provider must not be initialised again with them.
        ads.Initialize("other", true);
        Assert.Equal("game-1", ads.GameId);
        Assert.False(ads.TestMode);
        Assert.Equal("game-1", provider.InitializedWith);

        var gone = new Listener();
        ads.AddListener(gone);
        // Adding the same listener twice registers it once, so a single removal is enough to
        // silence it.
        ads.AddListener(gone);
        Assert.Equal(1, ads.ListenerCount);
        ads.RemoveListener(gone);
        // Provider errors go to the log as well, so they leave a trace when nobody listens.
        provider.Error("no fill");
        // Show without arguments uses the placement "video", as the provider's list shows below.
        ads.Show();
        host.Frame();
        Assert.Empty(gone.Heard);
        Assert.Equal(["video"], provider.Shown);
        Assert.True(host.Log.Contains("no fill"));
    }

    [Fact]
    public void While_an_ad_shows_the_scene_holds_its_time_waits_input_and_sounds()
    {
        var (host, ads, provider) = Make();
        using var _ = host;
        Probe probe = null!;
        AudioSource source = null!;
        var clip = new SoundClip("beep", new float[4800], 48000); // 0.1 s
        host.Build(s =>
        {
            probe = s.CreateObject("probe").AddComponent<Probe>();
            source = s.CreateObject("speaker").AddComponent<AudioSource>();
        });
        // Hidden beforehand, so the test can see the hold show the cursor and the end of the ad
        // hide it again.
        host.Engine.CursorVisible = false;
        host.Frame();
        source.PlayOneShot(clip);
        ads.Show("video");
        // This frame lets the hold take effect before the counters and clocks are read as a
        // baseline.
        host.Frame();
        var updates = probe.Updates;
        var scaled = host.Engine.Time.ScaledTime;
        var real = host.Engine.Time.RealTime;

        host.Input.KeyDown(Key.W);
        // Two seconds outlast both 1 s waits and the 0.1 s clip, yet stay below the 5 s after
        // which the scripted ad would end by itself.
        host.RunSeconds(2f);
        Assert.True(host.Engine.CursorVisible); // the viewer needs a pointer
        Assert.Equal(updates, probe.Updates);
        Assert.Equal(0, probe.KeyFrames);
        Assert.False(probe.ScaledDone);
        Assert.False(probe.RealDone);
        Assert.Equal(scaled, host.Engine.Time.ScaledTime);
        Assert.Equal(real, host.Engine.Time.RealTime);
        Assert.True(source.IsPlaying);

        provider.Finish();
        // The waits start over with nearly their whole second left, so 1.2 s is enough for them. W
        // was never released, so the probe sees it now.
        host.RunSeconds(1.2f);
        Assert.False(host.Engine.CursorVisible);
        Assert.True(probe.ScaledDone && probe.RealDone);
        Assert.True(probe.KeyFrames > 0);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_scripted_show_can_finish_by_itself_and_the_instant_and_absent_providers_answer_at_once()
    {
        var (host, ads, provider) = Make();
        using var _ = host;
        var results = new List<ShowResult>();
        ads.Show("video", results.Add);
        host.RunSeconds(4.9f);
        Assert.Empty(results); // left alone, it runs as long as a watched one
        host.RunUntil(() => results.Count == 1, 12, "the scripted ad finishes after 5 s");
        Assert.Equal(ShowResult.Finished, results[0]);

        // The provider can be swapped between shows on the same service. The instant one finishes
        // and the absent one fails, both within a single frame.
        ads.Provider = new InstantAdProvider();
        ads.Show("rewardedVideo", results.Add);
        host.Frame();
        Assert.Equal(ShowResult.Finished, results[1]);
        Assert.False(host.Engine.IsHeld);

        ads.Provider = new NoAdProvider();
        Assert.False(ads.IsReady("rewardedVideo"));
        ads.Show("rewardedVideo", results.Add);
        host.Frame();
        Assert.Equal(ShowResult.Failed, results[2]);
    }
}
