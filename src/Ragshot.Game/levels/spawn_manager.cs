using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A level's enemy spawner: a copy of its template at its own position 0.1 s after start and then
/// every <see cref="spawntimer"/> seconds of scaled time, so a frozen level spawns nothing. Never
/// more than the scene's cap of living enemies at once.
/// </summary>
public class spawn_manager : Behaviour
{
    private const string ScheduleName = nameof(spawntime);
    private const float FirstSpawn = 0.1f;

    /// <summary>The fixed turn of every copy, whatever the spawner's own.</summary>
    internal static readonly Quaternion SpawnRotation = MathUtil.FromEuler(10f, 80f, 10f);

    public Template? spawn2;
    public float spawntimer;

    protected override void OnStart()
    {
        if (spawntimer > 0)
        {
            ScheduleRepeating(ScheduleName, spawntime, FirstSpawn, spawntimer);
            return;
        }
        // A repeat of zero would spawn every frame without end: spawn once and say so.
        Engine.Log.Warning($"{Object.Name}: spawn interval {spawntimer} is not positive; spawning once");
        Schedule(ScheduleName, spawntime, FirstSpawn);
    }

    public void spawntime()
    {
        var census = Scene.System<EnemyCensus>();
        if (census.Living >= census.Cap) return;
        var copy = Scene.Instantiate(spawn2, Transform.Position, SpawnRotation);
        if (copy != null) census.Spawned(copy);
    }
}
