/*
 * Sends one analytics event on start, then stores a nonzero flag in the preferences; a later start
 * reads that flag and returns before sending again.
 */
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Sends "amazon_check_custom" once per installation, at the first start.</summary>
public class amazon_check : Behaviour
{
    public int amazon_check_custom;
    public int amazonint;

    protected override void OnStart()
    {
        if (Engine.Prefs.GetInt(StoredKeys.Amazon, 0) != 0) return;
        Engine.Service<AnalyticsService>().CustomEvent("amazon_check_custom", RewardOffer.One("amazon_check_custom", amazon_check_custom));
        Engine.Prefs.SetInt(StoredKeys.Amazon, 1);
    }
}
