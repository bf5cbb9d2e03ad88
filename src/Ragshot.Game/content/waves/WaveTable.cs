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

/// <summary>
/// Where spawners stand, shared by every arena (all have one footprint and keep these spots
/// clear): three gates far across from the player, two at the sides and two on its flanks.
/// </summary>
public static class Gates
{
    public static readonly Vector3 NorthWest = new(-13f, 0, 14f);
    public static readonly Vector3 NorthEast = new(13f, 0, 14f);
    public static readonly Vector3 North = new(0, 0, 16f);
    public static readonly Vector3 West = new(-16f, 0, 2f);
    public static readonly Vector3 East = new(16f, 0, 2f);
    public static readonly Vector3 SouthWest = new(-16f, 0, -10f);
    public static readonly Vector3 SouthEast = new(16f, 0, -10f);
    /// <summary>Behind the player's start: only the hard arena, whose player stands mid-yard, uses it.</summary>
    public static readonly Vector3 South = new(0, 0, -16f);
}

/// <summary>The wave levels, one row each, in rising difficulty; each row becomes its scene through <see cref="LevelBuilder"/>.</summary>
public static class WaveTable
{
    /// <summary>Where the player stands in every arena: near the south wall, looking north at the gates.</summary>
    public static readonly Vector3 YardStart = new(0, 0, -14f);

    // Short names keep the table one row a line.
    private const string Z = Creatures.Zombie, S = Creatures.Skeleton, H = Creatures.Hobgoblin, A = Creatures.Alien,
        C = Creatures.Crawler, M = Creatures.Monster, E = Creatures.EarthTroll, B = Creatures.BigTroll;
    private static readonly Vector3 NW = Gates.NorthWest, NE = Gates.NorthEast, N = Gates.North, W = Gates.West, EA = Gates.East,
        SW = Gates.SouthWest, SE = Gates.SouthEast;

    /// <summary>A wave in an arena under the arena's own light; health and speed scale the creatures.</summary>
    private static WaveRow Wave(int wave, ArenaKind arena, float health, float speed, params SpawnerRow[] spawners) =>
        new(BuildIndex.FirstWave + wave - 1, arena, Arenas.LightOf(arena), YardStart, 0f, spawners)
        {
            HealthMultiplier = health, SpeedMultiplier = speed,
        };

    private static SpawnerRow At(Vector3 gate, string creature, float interval) => new(gate, creature, interval);

    public static readonly IReadOnlyList<WaveRow> Rows =
    [
        // Wave 1: zombies shamble in from the two far corners.
        new(BuildIndex.FirstWave, ArenaKind.WalledYard, LightingPreset.ParkAfternoon, YardStart, 0f,
        [
            new(new Vector3(-13f, 0, 14f), Creatures.Zombie, 5f),
            new(new Vector3(13f, 0, 14f), Creatures.Zombie, 6f),
        ]),
        // Each new kind first comes on its own (waves 4, 7, 10, 13, 16, 19, 22), the easy ones first, then joins the mix.
        Wave(2, ArenaKind.TownSquare, 1f, 1f, At(NW, Z, 5f), At(NE, Z, 5f)),
        Wave(3, ArenaKind.TownSquare, 1f, 1f, At(NW, Z, 5f), At(NE, Z, 5f), At(N, Z, 10f)),
        Wave(4, ArenaKind.TownSquare, 1f, 1f, At(NW, S, 5.5f), At(NE, S, 5.5f)),
        Wave(5, ArenaKind.TownSquare, 1f, 1f, At(NW, Z, 5f), At(NE, S, 5f), At(N, Z, 10f)),
        Wave(6, ArenaKind.TownSquare, 1f, 1f, At(W, Z, 6f), At(EA, Z, 6f), At(N, S, 6f)),
        Wave(7, ArenaKind.TownSquare, 1f, 1f, At(NW, M, 6f), At(NE, M, 6f)),
        Wave(8, ArenaKind.Graveyard, 1f, 1f, At(NW, Z, 5.5f), At(NE, S, 5.5f), At(N, M, 9f)),
        Wave(9, ArenaKind.Graveyard, 1f, 1f, At(W, Z, 6f), At(EA, S, 6f), At(N, M, 8f), At(NW, Z, 12f)),
        Wave(10, ArenaKind.Graveyard, 1f, 1f, At(NW, E, 6f), At(NE, E, 6f), At(N, E, 9f)),
        Wave(11, ArenaKind.Graveyard, 1.1f, 1f, At(NW, Z, 5.5f), At(NE, E, 7f), At(N, M, 8f), At(W, S, 8f)),
        Wave(12, ArenaKind.Graveyard, 1.1f, 1f, At(W, M, 7f), At(EA, E, 7f), At(NW, Z, 5.5f), At(NE, S, 5.5f)),
        Wave(13, ArenaKind.Graveyard, 1f, 0.67f, At(NW, A, 6f), At(NE, A, 6f)),
        Wave(14, ArenaKind.SnowFort, 1.1f, 0.67f, At(NW, Z, 5.5f), At(NE, S, 5.5f), At(N, A, 8f), At(EA, M, 8f)),
        Wave(15, ArenaKind.SnowFort, 1.2f, 0.67f, At(NW, A, 6f), At(NE, Z, 5.5f), At(W, E, 7f), At(EA, S, 7f)),
        Wave(16, ArenaKind.SnowFort, 1f, 1f, At(NW, B, 7f), At(NE, B, 7f), At(N, B, 9f)),
        Wave(17, ArenaKind.SnowFort, 1.2f, 0.67f, At(NW, B, 8f), At(NE, Z, 5f), At(N, A, 6f), At(W, M, 8f)),
        Wave(18, ArenaKind.SnowFort, 1.2f, 0.67f, At(NW, A, 5.5f), At(NE, S, 5f), At(N, E, 7f), At(W, Z, 7f), At(SE, Z, 12f)),
        Wave(19, ArenaKind.SnowFort, 1f, 0.67f, At(NW, H, 8f), At(NE, H, 8f)),
        Wave(20, ArenaKind.IndustrialHall, 1.2f, 0.67f, At(NW, E, 7f), At(NE, Z, 5.5f), At(N, H, 8f), At(W, A, 7f), At(EA, S, 7f)),
        Wave(21, ArenaKind.IndustrialHall, 1.3f, 0.67f, At(NW, Z, 5f), At(NE, Z, 5f), At(W, H, 7f), At(EA, B, 8f), At(SW, S, 10f)),
        Wave(22, ArenaKind.IndustrialHall, 1f, 0.67f, At(NW, C, 7f), At(NE, C, 7f)),
        Wave(23, ArenaKind.IndustrialHall, 1.3f, 0.67f, At(NW, B, 8f), At(NE, M, 6f), At(N, Z, 5f), At(W, C, 8f), At(EA, H, 8f)),
        Wave(24, ArenaKind.IndustrialHall, 1.4f, 1f, At(NW, E, 6f), At(NE, A, 5f), At(W, Z, 5f), At(EA, C, 7f), At(SW, S, 8f)),
        Wave(25, ArenaKind.IndustrialHall, 1.4f, 1f, At(NW, M, 5.5f), At(NE, M, 5.5f), At(N, B, 7f), At(W, H, 6f), At(EA, H, 6f)),
        Wave(26, ArenaKind.DesertOutpost, 1.5f, 1f, At(NW, Z, 4.5f), At(NE, S, 4.5f), At(N, A, 6f), At(W, C, 6f), At(EA, E, 6f)),
        Wave(27, ArenaKind.DesertOutpost, 1.5f, 1f, At(NW, H, 5f), At(NE, H, 5f), At(W, C, 5.5f), At(EA, C, 5.5f), At(SE, M, 7f)),
        Wave(28, ArenaKind.DesertOutpost, 1.6f, 1f, At(NW, B, 6f), At(NE, E, 6f), At(N, M, 5f), At(W, A, 6f), At(EA, Z, 4.5f)),
        Wave(29, ArenaKind.DesertOutpost, 1.6f, 1f, At(NW, A, 5.8f), At(NE, A, 5.8f), At(N, S, 5.2f), At(W, C, 10.4f), At(EA, C, 10.4f), At(SW, Z, 9.2f)),
        Wave(30, ArenaKind.DesertOutpost, 1.6f, 1f, At(NW, M, 5f), At(NE, E, 5.5f), At(N, B, 6.6f), At(W, H, 5.5f), At(EA, Z, 4.4f), At(SE, C, 9.9f)),
        Wave(31, ArenaKind.DesertOutpost, 1.7f, 1f, At(NW, C, 8.6f), At(NE, C, 8.6f), At(N, A, 5.7f), At(W, H, 5.7f), At(EA, S, 5.1f), At(SW, M, 7.6f)),
        Wave(32, ArenaKind.CastleCourtyard, 1.7f, 1f, At(NW, E, 4.5f), At(NE, M, 4.5f), At(N, B, 5f), At(W, Z, 4f), At(EA, A, 4f), At(SE, C, 7.5f)),
        Wave(33, ArenaKind.CastleCourtyard, 1.7f, 1f, At(NW, H, 5.2f), At(NE, A, 5.2f), At(N, C, 7.8f), At(W, C, 7.8f), At(EA, S, 4.5f), At(SW, Z, 6.5f)),
        Wave(34, ArenaKind.CastleCourtyard, 1.8f, 1f, At(NW, B, 6.8f), At(NE, B, 6.8f), At(N, M, 6f), At(W, E, 6f), At(EA, C, 9f), At(SE, H, 7.5f)),
        Wave(35, ArenaKind.CastleCourtyard, 1.8f, 1f, At(NW, A, 6f), At(NE, H, 6f), At(N, C, 9f), At(W, M, 6f), At(EA, Z, 5.2f), At(SW, C, 11.2f), At(SE, S, 7.5f)),
        Wave(36, ArenaKind.CastleCourtyard, 1.8f, 1f, At(NW, M, 5.9f), At(NE, E, 5.9f), At(N, B, 6.8f), At(W, C, 8f), At(EA, C, 8f), At(SW, H, 7.8f), At(SE, A, 7.8f)),
        Wave(37, ArenaKind.CastleCourtyard, 1.9f, 1f, At(NW, C, 7.7f), At(NE, C, 7.7f), At(N, M, 6.6f), At(W, A, 6.6f), At(EA, H, 6.6f), At(SW, E, 7.6f), At(SE, Z, 6.6f)),
        Wave(38, ArenaKind.Graveyard, 2f, 1f, At(NW, B, 5.6f), At(NE, M, 4.7f), At(N, C, 6.4f), At(W, E, 5.6f), At(EA, A, 4.7f), At(SW, C, 7.5f), At(SE, H, 5.6f)),
        Wave(39, ArenaKind.SnowFort, 2f, 1f, At(NW, M, 5.4f), At(NE, M, 5.4f), At(N, B, 6.3f), At(W, C, 6.7f), At(EA, C, 6.7f), At(SW, E, 6.3f), At(SE, A, 5.4f)),
        Wave(40, ArenaKind.IndustrialHall, 2f, 1f, At(NW, B, 5.2f), At(NE, E, 5.2f), At(N, M, 4.8f), At(W, C, 6.1f), At(EA, C, 6.1f), At(SW, M, 5.2f), At(SE, C, 7f)),
        // The last wave: trolls, crawlers and monsters from every gate.
        Wave(41, ArenaKind.CastleCourtyard, 2f, 1.3f, At(NW, B, 3.7f), At(NE, E, 3.4f), At(N, M, 3.2f), At(W, C, 3.9f), At(EA, C, 3.9f), At(SW, M, 3.4f), At(SE, B, 4f)),
    ];

    public static void Register(BuildList list)
    {
        foreach (var row in Rows) list.SetRecipe(row.Name, s => LevelBuilder.Build(s, row));
    }
}
