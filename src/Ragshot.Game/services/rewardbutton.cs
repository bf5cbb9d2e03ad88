using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The stronger-shots reward: a finished rewarded video, heard as a listener, sets the player's
/// rifle to 50 damage per body hit when this object is tagged "music".
/// </summary>
public class rewardbutton : Behaviour, IAdListener
{
    public int powerrewardcompleted;
    public UiImage? nothanks;
    public UiText? nothankstext;
    public UiImage? rewardbuton;
    public UiImage? rewardbuton2;
    public string myPlacementId = AdService.RewardedPlacement;
    /// <summary>Empty means the build's advertising game identifier.</summary>
    public string gameId = "";

    public const int PowerDamage = 50;

    private AdService Ads => Engine.Service<AdService>();

    protected override void OnStart()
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
        if (!Object.CompareTag(Tags.Music)) return;
        RewardOffer.HideGraphic(rewardbuton);
        RewardOffer.HideGraphic(rewardbuton2);
        RewardOffer.HideGraphic(nothanks);
        Log("ammo");
        RewardOffer.HideGraphic(nothankstext);
        var rifle = FindWithTag(Tags.Player)!.GetComponentInChildren<SnaiperRifle>()!;
        rifle.damagePerShot = PowerDamage;
        Time.TimeScale = 1;
        Engine.Service<GameStats>().RewardsGranted++;
        Engine.Service<AnalyticsService>().CustomEvent("powerrewardcompleted", RewardOffer.One("powerrewardcompleted", powerrewardcompleted));
        RewardOffer.ClosePanel(Scene);
    }
}
