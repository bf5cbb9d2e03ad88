using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Marks an enemy as steering towards the player. For now only its enabled flag matters: the
/// rifle switches it off on a kill and the enemy's death removes it.
/// </summary>
public class navmeshtarget : Behaviour
{
}
