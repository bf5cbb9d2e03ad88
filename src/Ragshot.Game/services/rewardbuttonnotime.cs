using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The play-on reward: the offer comes down as the video starts, and a finished video lets the
/// level run on at full speed under the notice "Not counting for highscore".
/// </summary>
public class rewardbuttonnotime : Behaviour
{
    public int moreminutesrewardcompleted;
    public UiButton? nothanks;
    public UiButton? rewardbuton;
    public UiButton? rewardbuton2;
    public Canvas? rewardcanvas;
    public UiText? damagetext;

    public void ShowRewardedAd()
    {
        var ads = Engine.Service<AdService>();
        if (!ads.IsReady(AdService.RewardedPlacement)) return;
        ads.Show(AdService.RewardedPlacement, HandleShowResult);
        rewardbuton!.Object.SetActive(false);
        rewardbuton2!.Object.SetActive(false);
        nothanks!.Object.SetActive(false);
        rewardcanvas!.Object.SetActive(false);
        Engine.Service<AnalyticsService>().CustomEvent("rewardcompleted", RewardOffer.One("notimerewardcompleted", moreminutesrewardcompleted));
    }

    public void HandleShowResult(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        damagetext!.Localized("Not counting for highscore");
        Time.TimeScale = 1;
        rewardcanvas!.Object.SetActive(false);
        Engine.Service<GameStats>().RewardsGranted++;
        Engine.Service<AnalyticsService>().CustomEvent("rewardcompleted", RewardOffer.One("rewardcompleted", moreminutesrewardcompleted));
    }
}
