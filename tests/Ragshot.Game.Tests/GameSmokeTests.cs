/*
 * Pins the game's title, so changing it fails here.
 */
namespace Ragshot.Game.Tests;

public class GameSmokeTests
{
    [Fact]
    public void Title_is_ragshot() => Assert.Equal("Ragshot", GameInfo.Title);
}
