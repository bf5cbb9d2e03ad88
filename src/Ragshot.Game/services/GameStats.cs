using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What a run did, for --stats and for checking that a replay matches its recording.</summary>
public sealed class GameStats : EngineService
{
    public int ShotsFired { get; set; }
    public int Hits { get; set; }
    public int Kills { get; set; }
    public int Headshots { get; set; }
    public int LevelsWon { get; set; }
    public int LevelsLost { get; set; }
    public int EnemiesSpawned { get; set; }
    public int EnemiesKilled { get; set; }
    public int RewardsGranted { get; set; }

    internal void LevelWon() => LevelsWon++;
    internal void LevelLost() => LevelsLost++;
    internal void EnemySpawned() => EnemiesSpawned++;
    internal void EnemyKilled() => EnemiesKilled++;
}
