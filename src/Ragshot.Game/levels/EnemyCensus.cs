using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The scene's count of enemies: how many spawners made, how many still live, and the cap that
/// keeps a long-running level from filling with enemies.
/// </summary>
public sealed class EnemyCensus : SceneSystem
{
    public const int DefaultCap = 30;

    private readonly List<EnemyHealth> _alive = new();

    /// <summary>Most living enemies the spawners keep at once (a scene value).</summary>
    public int Cap { get; set; } = DefaultCap;

    public int SpawnedCount { get; private set; }

    /// <summary>Enemies that spawners made and that are neither dead nor removed.</summary>
    public int Living
    {
        get
        {
            _alive.RemoveAll(static h => h.IsDestroyed || h.isdead);
            return _alive.Count;
        }
    }

    internal void Spawned(SceneObject copy)
    {
        SpawnedCount++;
        var health = copy.GetComponentInChildren<EnemyHealth>(includeInactive: true);
        if (health != null) _alive.Add(health);
        Engine.Service<GameStats>().EnemySpawned();
    }
}
