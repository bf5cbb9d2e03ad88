using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What the reward buttons share: they listen to the ad service, show the rewarded video on a
/// click, and grant their reward only for a finished rewarded video on the object tagged for them.
/// A skipped or failed video closes the offer instead.
/// </summary>
public abstract class RewardedVideoButton : Behaviour, IAdListener
{
    public UiImage? nothanks;
    public UiText? nothankstext;
    public UiImage? rewardbuton;
    public UiImage? rewardbuton2;
    public string myPlacementId = AdService.RewardedPlacement;
    /// <summary>Empty means the build's advertising game identifier.</summary>
    public string gameId = "";

    private protected AdService Ads => Engine.Service<AdService>();

    /// <summary>The tag of the object whose copy of the button grants the reward.</summary>
    private protected abstract string GrantTag { get; }

    private protected abstract void Grant();

    private protected void Listen()
    {
        if (gameId.Length == 0) gameId = Engine.Service<BuildSettings>().AdsGameId;
        Ads.AddListener(this);
        Ads.Initialize(gameId, false);
    }

    protected override void OnDestroy() => Ads.RemoveListener(this);

    public void ShowRewardedVideo()
    {
        if (Ads.IsReady(myPlacementId)) Ads.Show(myPlacementId);
        else Log("Rewarded video is not ready at the moment! Please try again later!");
    }

    public void OnAdReady(string placementId) { }
    public void OnAdError(string message) { }
    public void OnAdStarted(string placementId) { }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        // Interstitials (the level end, the timed ad) are no reward.
        if (placementId != AdService.RewardedPlacement) return;
        if (result != ShowResult.Finished)
        {
            RewardOffer.Declined(Scene, rewardbuton, rewardbuton2, nothanks, nothankstext);
            return;
        }
        if (!Object.CompareTag(GrantTag)) return;
        Grant();
        Engine.Service<GameStats>().RewardsGranted++;
    }
}
