using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What the reward buttons share: the four offer elements and closing the offer.</summary>
internal static class RewardOffer
{
    public static void HideGraphic(UiGraphic? graphic)
    {
        if (graphic != null) graphic.Enabled = false;
    }

    public static void HideElements(UiImage? rewardbuton, UiImage? rewardbuton2, UiImage? nothanks, UiText? nothankstext)
    {
        HideGraphic(rewardbuton);
        HideGraphic(rewardbuton2);
        HideGraphic(nothanks);
        HideGraphic(nothankstext);
    }

    /// <summary>
    /// A rewarded video skipped or failed: the offer goes, nothing is granted, and the level runs
    /// at full speed (it must not be left crawling with no control to leave the offer).
    /// </summary>
    public static void Declined(Scene scene, UiImage? rewardbuton, UiImage? rewardbuton2, UiImage? nothanks, UiText? nothankstext)
    {
        HideElements(rewardbuton, rewardbuton2, nothanks, nothankstext);
        scene.Engine.Time.TimeScale = 1;
        ClosePanel(scene);
    }

    /// <summary>
    /// Takes the level's offer panel down after a rewarded video, however it ended: whatever the
    /// reward buttons leave on the panel must not stay over the level.
    /// </summary>
    public static void ClosePanel(Scene scene)
    {
        var screen = scene.FindComponent<rewardscreen>();
        if (screen != null) screen.Object.SetActive(false);
    }

    public static Dictionary<string, object> One(string key, int value) => new() { [key] = value };
}
