using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The reward offer at a level's start: from build index 6 the panel's controls switch on after
/// 0.03 s of scaled time (1.5 s of real time at the crawl the slow-motion button sets).
/// </summary>
public class rewardscreen : Behaviour
{
    public UiImage? nothanks;
    public UiText? nothankstext;
    public UiImage? rewardbuton;
    public Canvas? rewardcanvas;

    public const float OfferDelay = 0.03f;

    /// <summary>Whether the offer is up: its canvas and reward button on, the panel not closed.</summary>
    public bool IsOffered => Object.ActiveInHierarchy && rewardcanvas is { Enabled: true } && rewardbuton is { Enabled: true };

    protected override void OnStart() => StartRoutine(Images_enabled());

    private IEnumerator<Wait?> Images_enabled()
    {
        yield return Wait.Seconds(OfferDelay);
        if (Scene.BuildIndex <= BuildIndex.FirstAdvertisedWave) yield break;
        rewardcanvas!.Enabled = true;
        nothanks!.Enabled = true;
        nothankstext!.Enabled = true;
        rewardbuton!.Enabled = true;
    }

    public void nothankyou()
    {
        Object.SetActive(false);
        nothanks!.Enabled = false;
        nothankstext!.Enabled = false;
        Time.TimeScale = 1;
    }
}
