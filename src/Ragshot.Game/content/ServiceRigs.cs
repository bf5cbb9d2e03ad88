using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The one-line additions scene recipes make for settings, ads and the install check.</summary>
public static class ServiceRigs
{
    /// <summary>Every scene that plays sound: applies the stored master volume at start.</summary>
    public static setvolumemanager Volume(Scene s) => s.CreateObject("setvolumemanager").AddComponent<setvolumemanager>();

    /// <summary>Sandbox scenes: an advertisement every 60 s of play (frozen menus stop its clock).</summary>
    public static adsforbonus TimedAds(Scene s) => s.CreateObject("adsforbonus").AddComponent<adsforbonus>();

    /// <summary>The main menu: the once-per-installation event.</summary>
    public static amazon_check InstallCheck(Scene s) => s.CreateObject("amazon_check").AddComponent<amazon_check>();
}
