/*
 * Lets the tour player act as the engine's input source for a long headless run from the main
 * menu, then checks which scenes it reached. A second test checks which start scenes make autoplay
 * tour instead of play.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Menus;

public class TourTests
{
    [Fact]
    public void From_the_main_menu_the_tour_moves_on_through_menus_sandboxes_and_the_level_list_by_real_controls()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        var tour = new TourPlayer(5);
        host.Engine.InputSource = tour;
        host.LoadScene(BuildIndex.MainMenu);
        host.RunFrames(25000);

        var visited = tour.ScenesVisited;
        Assert.Equal(GameBuild.MainMenuScene, visited[0]);
        // No scene is listed twice, so the count of 30 below means 30 different scenes.
        Assert.Equal(visited.Count, visited.Distinct().Count());
        Assert.True(visited.Count >= 30, $"visited only {visited.Count}: {string.Join(", ", visited)}");
        Assert.Contains(SceneCatalogue.SelectRagdoll, visited);
        // Reached only through an in-scene menu, the pause list and the second start menu in turn.
        Assert.Contains(visited, s => SceneCatalogue.Characters.Any(c => c.MenuScene == s));
        // CharacterOf gives null for a scene that belongs to no character's in-scene menu, so only
        // scenes with a character are counted.
        Assert.True(visited.Count(s => InSceneMenus.CharacterOf(s) != null) >= 12);
        Assert.True(tour.Player.Shots > 0, "the built-in player played the scenes it passed through");
    }

    /// <summary>
    /// The credits count as a menu here, while a sandbox and an arena are played.
    /// </summary>
    [Theory]
    [InlineData(GameBuild.MainMenuScene, true)]
    [InlineData(SceneCatalogue.KnightMenu, true)]
    [InlineData(SceneCatalogue.FinalCredits, true)]
    [InlineData("Scene02rangesoldiercrates", false)]
    [InlineData(GameBuild.HardArenaScene, false)]
    public void Autoplay_tours_when_it_starts_on_a_menu_and_plays_a_scene_otherwise(string scene, bool tours) =>
        Assert.Equal(tours, TourPlayer.StartsTourOn(scene));
}
