using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The count-down of a stand-in advertisement. It runs in the overlay while the game is held, so
/// it counts real seconds; the close button ends it early as skipped, the end as finished.
/// </summary>
public sealed class StandInAd : Behaviour
{
    internal StandInAdProvider? provider;
    public bool rewarded;
    public float length = StandInAdProvider.InterstitialSeconds;
    public float closableAfter;
    public int poster;
    public float elapsed;
    public UiText? countdown;
    public UiRect? progress;
    public SceneObject? closeButton;
    private int _shownSeconds = -1;
    private SystemLanguage _shownLanguage;
    private readonly TextBuffer _countdown = new();

    public bool Closable => elapsed >= closableAfter;

    // The first picture is drawn before start handlers run: the close button must already be right.
    protected override void OnCreate() => Refresh();

    protected override void OnUpdate()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= length)
        {
            provider?.End(ShowResult.Finished);
            return;
        }
        Refresh();
    }

    public void Close()
    {
        if (!Closable) return;
        provider?.End(elapsed >= length ? ShowResult.Finished : ShowResult.Skipped);
    }

    private void Refresh()
    {
        closeButton?.SetActive(Closable);
        if (progress != null) progress.AnchorMax = new System.Numerics.Vector2(Math.Clamp(elapsed / length, 0, 1), 1);
        var left = (int)MathF.Ceiling(length - elapsed);
        if ((left == _shownSeconds && Engine.Language == _shownLanguage) || countdown == null) return;
        _shownSeconds = left;
        _shownLanguage = Engine.Language;
        countdown.SetText(_countdown.Clear().Pattern(Engine.T(rewarded ? "Reward in {0} s" : "Advertisement · {0} s"), left));
    }
}
