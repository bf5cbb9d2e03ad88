using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The link buttons: each click is reported with the number of earlier clicks on that button in
/// this scene, then the page opens in the browser (the URL opener refuses what it may not open).
/// </summary>
public class rateus : Behaviour
{
    public int rateusclicked;
    public int totalclicksface;
    public int totalclickstwitter;
    public int developerclick;
    public int instagramclick;

    public void rateus_() => Click("newrateusclicked", "newrateusclicks", ref rateusclicked, OutsidePage.RateUs);
    public void facebook() => Click("newFacebookclicks", "newFacebookclicks", ref totalclicksface, OutsidePage.Facebook);
    public void twitter() => Click("newTwitterclicks", "newTwitterclicks", ref totalclickstwitter, OutsidePage.Twitter);
    public void developerpage() => Click("developerclick", "developerclick", ref developerclick, OutsidePage.Developer);
    public void instagram() => Click("instagramclick", "instagramclick", ref instagramclick, OutsidePage.Instagram);
    public void privacypolicy() => Open(OutsidePage.PrivacyPolicy);

    private void Click(string eventName, string key, ref int counter, OutsidePage page)
    {
        Engine.Service<AnalyticsService>().CustomEvent(eventName, RewardOffer.One(key, counter));
        counter++;
        Open(page);
    }

    private void Open(OutsidePage page) =>
        Engine.Service<UrlOpener>().Open(Engine.Service<BuildSettings>().PageAddress(page));
}
