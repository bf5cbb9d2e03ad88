using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The slow-motion reward. At start it holds a level (build index over 5) at a crawl while the
/// offer shows; a finished rewarded video, when this object is tagged "rewardbutton", slows the
/// world to half speed, silences the alarm and makes the player fast.
/// </summary>
public class rewardbuttonslowmotion : RewardedVideoButton
{
    public int slowrewardcompleted;
    public AudioSource? alarm;
    public MSFPSControllerFree? msfpscontroller;
    public SceneObject? Player;

    public const float CrawlScale = 0.02f;
    public const float SlowScale = 0.5f;
    public const float FastMoveSpeed = 24f;
    public const float FastRotateSpeed = 15f;

    /// <summary>Whether this scene's slow motion has been granted (the HUD shows it).</summary>
    public bool Granted { get; private set; }

    private protected override string GrantTag => Tags.RewardButton;

    protected override void OnStart()
    {
        Player = FindWithTag(Tags.Player);
        msfpscontroller = Player!.GetComponentInChildren<MSFPSControllerFree>();
        Listen();
        Time.TimeScale = Scene.BuildIndex > BuildIndex.FirstAdvertisedWave ? CrawlScale : 1f;
    }

    private protected override void Grant()
    {
        Time.TimeScale = SlowScale;
        Granted = true;
        alarm!.Volume = 0;
        RewardOffer.HideElements(rewardbuton, rewardbuton2, nothanks, nothankstext);
        msfpscontroller!.movespeed = FastMoveSpeed;
        msfpscontroller.rotatespeed = FastRotateSpeed;
        Engine.Service<AnalyticsService>().CustomEvent("slowrewardcompleted", RewardOffer.One("slowrewardcompleted", slowrewardcompleted));
        RewardOffer.ClosePanel(Scene);
    }
}
