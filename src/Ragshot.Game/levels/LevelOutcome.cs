using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// How the level in this scene ends: once the win has started no enemy can lose it any more, and
/// once a loss has started the count-down cannot win it.
/// </summary>
public sealed class LevelOutcome : SceneSystem
{
    public bool Won { get; private set; }
    public bool Lost { get; private set; }

    /// <summary>Starts the win unless a loss came first; counted once.</summary>
    public bool TryWin()
    {
        if (Lost) return false;
        if (!Won) Engine.Service<GameStats>().LevelWon();
        Won = true;
        return true;
    }

    /// <summary>Starts a loss unless the level is already won; counted once however many paths lose it.</summary>
    public bool TryLose()
    {
        if (Won) return false;
        if (!Lost) Engine.Service<GameStats>().LevelLost();
        Lost = true;
        return true;
    }
}
