using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// An enemy's sight line: a short ray from its torso that meets the player loses the level, shows
/// the game-over image and reloads after 3 s of real time. A dead enemy's ray does nothing.
/// </summary>
public class raycastcollision : Behaviour
{
    private const float Reach = 2.0f;
    private const float ReloadDelay = 3.0f;
    public const string LossEvent = "gameOverlevel";

    public RayHit Hit
    {
        get => Engine.Service<SharedHit<raycastcollision>>().Value;
        set => Engine.Service<SharedHit<raycastcollision>>().Value = value;
    }

    public Transform? torsodirection;
    public UiImage? rewardbuton;
    public SceneObject? gameoverimage;
    public UiText? actualelveltext;
    public UiText? timertext;
    public AudioSource? sourcemonster3;
    public int gamelevelint;

    private bool _lost;
    private EnemyHealth? _health;

    protected override void OnStart()
    {
        var t = FindWithTag(Tags.Canvas)!.GetComponent<timer>()!;
        timertext = t.timertext;
        actualelveltext = t.actualelveltext;
        gameoverimage = t.gameoverimage;
        sourcemonster3 = FindWithTag(Tags.DeathScream)?.GetComponent<AudioSource>();
        _health = GetComponentInParent<EnemyHealth>();
    }

    protected override void OnUpdate()
    {
        var torso = torsodirection!;
        // The player's layer is hidden from shots and drags, not from an enemy's eyes.
        var found = Scene.Physics().Raycast(torso.Position, torso.Forward, Reach, out var hit, Layers.All);
        Hit = hit;
        if (!found || !Hit.Collider.Object.CompareTag(Tags.Player)) return;
        if (_lost) return;
        if (_health != null && _health.isdead) return;
        if (!Scene.System<LevelOutcome>().TryLose()) return;
        _lost = true;

        actualelveltext!.Text = "";
        timertext!.Text = "";
        LevelLoss.StopLooking(Scene, FindWithTag(Tags.MainCamera)!);
        FindWithTag(Tags.Player)!.GetComponent<collisiongameover>()!.Enabled = false;
        gameoverimage!.SetActive(true);
        sourcemonster3!.Enabled = true;
        rewardbuton!.Enabled = true;
        // Kept at the higher value: replaying an early wave must not throw away a later one.
        LevelProgress.Raise(Engine.Prefs, Scene.BuildIndex);
        LevelEvents.Send(Engine, LossEvent, gamelevelint);
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
        StartRoutine(waitfor());
    }

    private IEnumerator<Wait?> waitfor()
    {
        // A look-up by tag finds only active objects, so this changes nothing it finds.
        FindWithTag(Tags.RewardButton)?.SetActive(true);
        yield return Wait.RealSeconds(ReloadDelay);
        sourcemonster3!.Enabled = false;
        gameoverimage!.SetActive(false);
        rewardbuton!.Enabled = false;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
