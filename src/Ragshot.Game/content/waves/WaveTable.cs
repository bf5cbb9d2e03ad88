using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>One spawner of a wave: where it stands, which creature it makes and how often.</summary>
public sealed record SpawnerRow(Vector3 Position, string Creature, float Interval);

/// <summary>
/// One wave level: its build index (wave = index − 3), the arena and its light, where the player
/// starts, the spawners, the cap on living enemies and the multipliers on the creatures' health
/// and speed.
/// </summary>
public sealed record WaveRow(int BuildIndex, ArenaKind Arena, LightingPreset Lighting, Vector3 PlayerStart, float PlayerYaw, IReadOnlyList<SpawnerRow> Spawners)
{
    public int Cap { get; init; } = EnemyCensus.DefaultCap;
    public float HealthMultiplier { get; init; } = 1f;
    public float SpeedMultiplier { get; init; } = 1f;

    public string Name => GameBuild.WaveScene(BuildIndex);
}

/// <summary>The wave levels, one row each, in rising difficulty; each row becomes its scene through <see cref="LevelBuilder"/>.</summary>
public static class WaveTable
{
    /// <summary>Where the player stands in the walled yard: near the south wall, looking north at the spawners.</summary>
    public static readonly Vector3 YardStart = new(0, 0, -14f);

    public static readonly IReadOnlyList<WaveRow> Rows =
    [
        // Wave 1: zombies shamble in from the two far corners.
        new(BuildIndex.FirstWave, ArenaKind.WalledYard, LightingPreset.ParkAfternoon, YardStart, 0f,
        [
            new(new Vector3(-13f, 0, 14f), Creatures.Zombie, 5f),
            new(new Vector3(13f, 0, 14f), Creatures.Zombie, 6f),
        ]),
    ];

    public static void Register(BuildList list)
    {
        foreach (var row in Rows) list.SetRecipe(row.Name, s => LevelBuilder.Build(s, row));
    }
}
