using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The desktop's stand-in for an ad network: after a short load every placement is ready, and a
/// show puts a full-screen poster of the game over the held scene with a count-down. A rewarded
/// video can be skipped at once (reported as skipped); an interstitial can be closed after 3 s.
/// Reaching the end of the count-down reports finished.
/// </summary>
public sealed class StandInAdProvider : AdProvider
{
    public const float LoadSeconds = 1f;
    public const float ReloadSeconds = 0.5f;
    public const float RewardedSeconds = 6f;
    public const float InterstitialSeconds = 5f;
    public const float InterstitialClosableAfter = 3f;

    private bool _initialized;
    private bool _loaded;
    private float _loading;
    private float _loadFor = LoadSeconds;

    /// <summary>Builds the poster into the overlay; the game's content sets it.</summary>
    public Action<Scene, StandInAd>? Poster { get; set; }
    public string? Showing { get; private set; }
    /// <summary>Shows so far; the poster changes from one to the next.</summary>
    public int ShowCount { get; private set; }

    public override void Initialize(string gameId, bool testMode) => _initialized = true;

    public override bool IsReady(string placement) => _loaded && Showing == null;

    public override void Update(float realDeltaTime)
    {
        if (!_initialized || _loaded || Showing != null) return;
        _loading += realDeltaTime;
        if (_loading < _loadFor) return;
        _loaded = true;
        ReportReady(AdService.RewardedPlacement);
        ReportReady(AdService.DefaultPlacement);
    }

    public override Action<Scene>? BuildOverlay(string placement) => scene =>
    {
        var ad = scene.CreateObject("stand-in advertisement").AddComponent<StandInAd>();
        ad.provider = this;
        ad.rewarded = placement == AdService.RewardedPlacement;
        ad.length = ad.rewarded ? RewardedSeconds : InterstitialSeconds;
        ad.closableAfter = ad.rewarded ? 0 : InterstitialClosableAfter;
        ad.poster = ShowCount;
        Poster?.Invoke(scene, ad);
    };

    public override void Show(string placement)
    {
        Showing = placement;
        ShowCount++;
        ReportStarted();
    }

    public override void Cancel() => Showing = null;

    /// <summary>Called by the poster when it closes.</summary>
    internal void End(ShowResult result)
    {
        if (Showing == null) return;
        Showing = null;
        _loaded = false;
        _loading = 0;
        _loadFor = ReloadSeconds;
        ReportFinished(result);
    }
}
