using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A wave level's clock: labels the wave, counts 30 seconds of scaled time down, then plays the
/// level-won sequence (in real time, the game frozen), raises the continue point and loads the
/// next level, or the credits after the last one.
/// </summary>
public class timer : Behaviour
{
    public const float LevelSeconds = 30f;
    public const string WonText = "Well Done";
    public const int WonFontSize = 200;
    public const string StartEvent = "justwinthislevelv25";
    public const string LevelEndPlacement = "video";

    private const float CelebrateSeconds = 2.0f;
    private const float AdSeconds = 0.3f;
    private const float ProgressSeconds = 0.3f;
    private const float CreditsSeconds = 0.1f;

    public float timeLeft;
    public UiText? timertext;
    public UiText? Victory;
    public SceneObject? nextlevelimage_;
    public string timedisposal = "";
    public SceneObject? gameoverimage;
    public int timeleftINT;
    public UiText? actualelveltext;
    public AudioSource? alarmsource;
    public AudioSource? winsource;
    public float volume;
    public int gamelevel;
    public string gameId = "";

    private Routine? _won;

    protected override void OnStart()
    {
        Engine.Service<AdService>().Initialize(gameId, false);
        // A fresh install has no stored volume: full volume, not silence, after the first win.
        volume = Engine.Prefs.GetFloat(StoredKeys.Volume, 1f);
        alarmsource = FindWithTag(Tags.Alarm)?.GetComponent<AudioSource>();
        winsource = FindWithTag(Tags.WinSoundSource)?.GetComponent<AudioSource>();
        gamelevel = Scene.BuildIndex;
        actualelveltext!.Localized(e => WaveLabel(e, gamelevel));
        timeLeft = LevelSeconds;
        if (gamelevel >= BuildIndex.FirstWave) LevelEvents.Send(Engine, StartEvent, gamelevel);
    }

    /// <summary>"WAVE n OF 40" for a build index (wave 1 at 4); the last level reads "FINAL WAVE".</summary>
    public static string WaveLabel(Engine engine, int buildIndex) =>
        buildIndex == BuildIndex.LastWave ? engine.T("FINAL WAVE") : engine.T("WAVE {0} OF 40", BuildIndex.WaveNumber(buildIndex));

    /// <summary>The whole seconds shown for the time left: remainder of a minute, halves to even.</summary>
    public static int ShownSeconds(float timeLeft) => (int)MathF.Round(timeLeft % 60f, MidpointRounding.ToEven);

    protected override void OnUpdate()
    {
        timeLeft -= Time.DeltaTime;
        timeleftINT = ShownSeconds(timeLeft);
        timedisposal = SmallNumbers.Of(timeleftINT);
        timertext!.Text = timedisposal;
        if (timeLeft <= 0)
        {
            if (_won == null && Scene.System<LevelOutcome>().TryWin()) _won = StartRoutine(waitfor());
            Time.TimeScale = 0;
        }
    }

    public void timeisup() => StartRoutine(waitfor());

    public void ShowAd()
    {
        if (gamelevel >= BuildIndex.FirstAdvertisedWave) Engine.Service<AdService>().Show(LevelEndPlacement);
    }

    private IEnumerator<Wait?> waitfor()
    {
        var victory = Victory!;
        victory.FontSize = WonFontSize;
        victory.Localized(WonText);
        actualelveltext!.Text = "";
        timertext!.Text = "";
        if (winsource != null) winsource.Enabled = true;
        victory.Object.SetActive(false);
        Time.TimeScale = 0;
        nextlevelimage_!.SetActive(true);
        yield return Wait.RealSeconds(CelebrateSeconds);

        ShowAd();
        yield return Wait.RealSeconds(AdSeconds);

        var b = Scene.BuildIndex;
        LevelProgress.Raise(Engine.Prefs, b + 1);
        yield return Wait.RealSeconds(ProgressSeconds);

        Engine.MasterVolume = volume;
        if (winsource != null) winsource.Enabled = false;
        if (alarmsource != null) alarmsource.Enabled = false;
        if (b != BuildIndex.LastWave)
        {
            Engine.Scenes.LoadScene(b + 1);
            yield break;
        }
        yield return Wait.RealSeconds(CreditsSeconds);
        Engine.Scenes.LoadScene(SceneCatalogue.FinalCredits);
    }
}
