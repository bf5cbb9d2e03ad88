/*
 * Holds the game's title as a constant, fixed at compile time.
 */
namespace Ragshot.Game;

public static class GameInfo
{
    public const string Title = "Ragshot";
}
