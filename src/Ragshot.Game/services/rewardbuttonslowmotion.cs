using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The slow-motion reward. At start it holds a level (build index over 5) at a crawl while the
/// offer shows; a finished rewarded video, when this object is tagged "rewardbutton", slows the
/// world to half speed, silences the alarm and makes the player fast.
/// </summary>
public class rewardbuttonslowmotion : Behaviour, IAdListener
{
    public int slowrewardcompleted;
    public UiImage? nothanks;
    public UiText? nothankstext;
    public UiImage? rewardbuton;
    public UiImage? rewardbuton2;
    public string myPlacementId = AdService.RewardedPlacement;
    /// <summary>Empty means the build's advertising game identifier.</summary>
    public string gameId = "";
    public AudioSource? alarm;
    public MSFPSControllerFree? msfpscontroller;
    public SceneObject? Player;

    public const float CrawlScale = 0.02f;
    public const float SlowScale = 0.5f;
    public const float FastMoveSpeed = 24f;
    public const float FastRotateSpeed = 15f;

    /// <summary>Whether this scene's slow motion has been granted (the HUD shows it).</summary>
    public bool Granted { get; private set; }

    private AdService Ads => Engine.Service<AdService>();

    protected override void OnStart()
    {
        Player = FindWithTag(Tags.Player);
        msfpscontroller = Player!.GetComponentInChildren<MSFPSControllerFree>();
        if (gameId.Length == 0) gameId = Engine.Service<BuildSettings>().AdsGameId;
        Ads.AddListener(this);
        Ads.Initialize(gameId, false);
        Time.TimeScale = Scene.BuildIndex > BuildIndex.FirstAdvertisedWave ? CrawlScale : 1f;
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
        if (placementId != AdService.RewardedPlacement) return;
        if (result != ShowResult.Finished)
        {
            RewardOffer.Declined(Scene, rewardbuton, rewardbuton2, nothanks, nothankstext);
            return;
        }
        if (!Object.CompareTag(Tags.RewardButton)) return;
        Time.TimeScale = SlowScale;
        Granted = true;
        alarm!.Volume = 0;
        RewardOffer.HideElements(rewardbuton, rewardbuton2, nothanks, nothankstext);
        msfpscontroller!.movespeed = FastMoveSpeed;
        msfpscontroller.rotatespeed = FastRotateSpeed;
        Engine.Service<GameStats>().RewardsGranted++;
        Engine.Service<AnalyticsService>().CustomEvent("slowrewardcompleted", RewardOffer.One("slowrewardcompleted", slowrewardcompleted));
        RewardOffer.ClosePanel(Scene);
    }
}
