using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A run of the hard arena, on the player's object beside its trigger volume: counts the
/// creatures killed since the arena was entered, shows them with the best run kept in the prefs,
/// and ends the run when a creature part enters the volume: the game-over image and the scream,
/// the game frozen, the arena reloaded <see cref="ReloadDelay"/> s of real time later. The arena
/// stands outside the waves, so it leaves the level progress alone.
/// </summary>
public sealed class ArenaRun : Behaviour
{
    /// <summary>The stored int: most kills in one run of the arena.</summary>
    public const string BestKey = "hardarenabest";
    public const float ReloadDelay = 2.5f;

    public UiText? killstext;
    public SceneObject? gameoverimage;
    public AudioSource? scream;
    public Camera? maincamera;

    private int _best;
    private int _shown = -1;
    private readonly TextBuffer _killsLine = new();

    public int Kills { get; private set; }
    public int Best => Math.Max(_best, Kills);

    protected override void OnStart()
    {
        _best = Math.Max(0, Engine.Prefs.GetInt(BestKey, 0));
        Show();
    }

    protected override void OnUpdate()
    {
        // Every creature the spawners made and no longer alive died: removal only follows death.
        var census = Scene.System<EnemyCensus>();
        Kills = census.SpawnedCount - census.Living;
        if (Kills > _best && !Scene.System<LevelOutcome>().Lost)
        {
            _best = Kills;
            Engine.Prefs.SetInt(BestKey, _best);
        }
        if (Kills != _shown) Show();
    }

    private void Show()
    {
        _shown = Kills;
        killstext!.SetText(_killsLine.Clear().Pattern(Engine.T("KILLS {0}   ·   BEST {1}"), Kills, Best));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Enemy)) return;
        if (!Scene.System<LevelOutcome>().TryLose()) return;
        LevelLoss.StopLooking(Scene, maincamera!.Object);
        gameoverimage!.SetActive(true);
        scream!.Enabled = true;
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
        StartRoutine(Reload());
    }

    private IEnumerator<Wait?> Reload()
    {
        yield return Wait.RealSeconds(ReloadDelay);
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(Scene.BuildIndex);
    }
}
