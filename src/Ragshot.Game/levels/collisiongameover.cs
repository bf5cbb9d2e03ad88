using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's loss trigger: an enemy part entering the player's trigger volume shows the
/// game-over image, freezes the level, keeps the continue point and reloads after 2.5 s of real time.
/// </summary>
public class collisiongameover : Behaviour
{
    private const float ReloadDelay = 2.5f;

    public SceneObject? gameoverimage;
    public UiText? actualelveltext;
    public UiText? timertext;
    public AudioSource? sourcemonster3;
    public UiImage? rewardbuton;
    public UiImage? rateus;
    public Camera? maincamera;
    public UiImage? nothanks;
    public UiText? nothankstext;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Enemy)) return;
        if (!Scene.System<LevelOutcome>().TryLose()) return;
        actualelveltext!.Text = "";
        timertext!.Text = "";
        rateus!.Enabled = true;
        LevelLoss.StopLooking(Scene, maincamera!.Object);
        gameoverimage!.SetActive(true);
        sourcemonster3!.Enabled = true;
        LevelProgress.Raise(Engine.Prefs, Scene.BuildIndex);
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
        StartRoutine(waitfor());
    }

    private IEnumerator<Wait?> waitfor()
    {
        yield return Wait.RealSeconds(ReloadDelay);
        gameoverimage!.SetActive(false);
        rewardbuton!.Enabled = false;
        rateus!.Enabled = false;
        nothanks!.Enabled = false;
        nothankstext!.Enabled = false;
        maincamera!.GetComponent<CrosshairOverlay>()!.Enabled = true;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
