using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The stronger-shots reward: a finished rewarded video, heard as a listener, sets the player's
/// rifle to 50 damage per body hit when this object is tagged "music".
/// </summary>
public class rewardbutton : RewardedVideoButton
{
    public int powerrewardcompleted;

    public const int PowerDamage = 50;

    private protected override string GrantTag => Tags.Music;

    protected override void OnStart() => Listen();

    private protected override void Grant()
    {
        RewardOffer.HideGraphic(rewardbuton);
        RewardOffer.HideGraphic(rewardbuton2);
        RewardOffer.HideGraphic(nothanks);
        Log("ammo");
        RewardOffer.HideGraphic(nothankstext);
        var rifle = FindWithTag(Tags.Player)!.GetComponentInChildren<SnaiperRifle>()!;
        rifle.damagePerShot = PowerDamage;
        Time.TimeScale = 1;
        Engine.Service<AnalyticsService>().CustomEvent("powerrewardcompleted", RewardOffer.One("powerrewardcompleted", powerrewardcompleted));
        RewardOffer.ClosePanel(Scene);
    }
}
