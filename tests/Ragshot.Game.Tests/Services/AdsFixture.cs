/*
 * Sets up a small wave level for reward tests. The constructor puts Build in as the recipe for one
 * scene of an empty build list, creates the host, lets the caller's setup touch the engine, and
 * then loads the scene. Loading is what runs Build and fills in Rig, Alarm and Offer, so these are
 * null while setup runs. Disposing the level disposes its host.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>A wave level as far as the rewards need it: the sandbox rig, a looping alarm and the offer.</summary>
internal sealed class OfferLevel : IDisposable
{
    public HeadlessHost Host { get; }
    public LevelOffer Offer { get; private set; } = null!;
    public SandboxRig Rig { get; private set; } = null!;
    public AudioSource Alarm { get; private set; } = null!;
    public ScriptedAdProvider Ads => (ScriptedAdProvider)Host.Engine.Service<AdService>().Provider;
    public AnalyticsService Analytics => Host.Engine.Service<AnalyticsService>();

    public OfferLevel(int buildIndex, string? dataDir = null, IInputSource? input = null, Action<Engine>? setup = null)
    {
        var list = GameBuild.CreateEmptyBuildList();
        list.SetRecipe(list[buildIndex]!.Name, Build);
        Host = new HeadlessHost(list, dataDir: dataDir, configure: o =>
        {
            o.ScreenWidth = 1280;
            o.ScreenHeight = 720;
            if (input != null) o.InputSource = input;
        });
        // Runs before the load, so services can be prepared before the scene is built on them.
        setup?.Invoke(Host.Engine);
        Host.LoadScene(buildIndex);
    }

    private void Build(Scene s)
    {
        Rig = SandboxRig.Build(s, Vector3.Zero, 0);
        var alarmObject = s.CreateObject("alarm source");
        alarmObject.Tag = Tags.Alarm;
        Alarm = alarmObject.AddComponent<AudioSource>();
        Alarm.Clip = s.Engine.Service<Sounds>().Alarm;
        Alarm.Loop = true;
        Alarm.Volume = 0.25f;
        Alarm.PlayOnEnable = true;
        // Comes last because the offer is handed the alarm source, which must exist by then.
        Offer = LevelOffers.Add(s, Alarm);
    }

    public IEnumerable<string> EventNames => Analytics.Recent.Select(e => e.Name);

    /// <summary>
    /// Three switches must agree: the screen's object active in its hierarchy, its canvas enabled,
    /// and the reward button enabled.
    /// </summary>
    public bool OfferShown => Offer.Screen.Object.ActiveInHierarchy && Offer.Screen.rewardcanvas!.Enabled && Offer.RewardButton.Enabled;

    public void Dispose() => Host.Dispose();
}
