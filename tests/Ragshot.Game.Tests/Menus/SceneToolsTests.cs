using Ragshot.Platform;
using Ragshot.Platform.Testing;
using static Ragshot.Game.Tests.Menus.MenuFixture;

namespace Ragshot.Game.Tests.Menus;

/// <summary>The tools row of a sandbox scene's menu does what the tools' keys do in play.</summary>
public class SceneToolsTests
{
    /// <summary>What the tools have made of the scene: the world's speed and which tool screen is open.</summary>
    private static string State(HeadlessHost host)
    {
        var s = host.Scene;
        return $"scale {host.Engine.Time.TimeScale} {s.FindComponent<TimeTools>()!.Mode}"
            + $" replay {s.FindComponent<InstantReplay>()!.IsOpen} spawn {s.FindComponent<SpawnMenu>()!.IsOpen} photo {s.FindComponent<PhotoMode>()!.IsOpen}";
    }

    public static TheoryData<string, string, string> Tools => new()
    {
        { SceneCatalogue.Soldier.ShootingRange, "Slow motion", TimeTools.SlowButton },
        { SceneCatalogue.Soldier.ShootingRange, "Freeze", TimeTools.FreezeButton },
        { SceneCatalogue.Soldier.ShootingRange, "Instant replay", InstantReplay.ReplayButton },
        { SceneCatalogue.Soldier.ShootingRange, "Spawn", SpawnMenu.OpenButton },
        { SceneCatalogue.Soldier.ShootingRange, "Photo mode", PhotoMode.ToggleButton },
        // A scene whose menu Escape opens, and another character's menu.
        { SceneCatalogue.Man.Cooking, "Slow motion", TimeTools.SlowButton },
        { SceneCatalogue.Zombie.InThePark, "Instant replay", InstantReplay.ReplayButton },
        // The alien's panel is built of retained buttons.
        { SceneCatalogue.Alien.Cooking, "Freeze", TimeTools.FreezeButton },
        { SceneCatalogue.Alien.Cooking, "Photo mode", PhotoMode.ToggleButton },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_tool_of_the_menu_closes_it_and_does_what_its_key_does(string scene, string label, string button)
    {
        using var byKey = Open(scene);
        using var byMenu = Open(scene);
        foreach (var h in new[] { byKey, byMenu }) h.RunSeconds(1f);
        var before = State(byKey);

        byKey.Tap(button);
        OpenSceneMenu(byMenu);
        var menu = byMenu.Scene.FindComponent<InSceneMenuOpener>()!;
        Assert.True(menu.IsOpen);
        Tap(byMenu, label);
        Assert.False(menu.IsOpen);
        Assert.NotEqual(before, State(byKey));
        Assert.Equal(State(byKey), State(byMenu));
        Assert.Empty(byKey.Log.Errors);
        Assert.Empty(byMenu.Log.Errors);
    }

    [Theory]
    [InlineData(InstantReplay.ReplayButton)]
    [InlineData(SpawnMenu.OpenButton)]
    [InlineData(PhotoMode.ToggleButton)]
    public void The_menu_keys_do_not_open_the_menu_over_an_open_tool(string button)
    {
        using var host = Open(SceneCatalogue.Man.Cooking);
        host.RunSeconds(1f);
        host.Tap(button);
        var tool = host.Scene.FindComponents<ISceneMenu>().Single(m => m.IsOpen);
        host.Tap(Key.Tab);
        Assert.False(host.Scene.FindComponent<InSceneMenuOpener>()!.IsOpen);
        Assert.True(tool.IsOpen);
        Assert.Empty(host.Log.Errors);
    }

    private static void Tap(HeadlessHost host, string label)
    {
        if (host.Scene.FindComponents<UiButton>().FirstOrDefault(b => b.Object.Name == label) is { } button) MenuFixture.Tap(host, button);
        else host.ClickAt(host.CentreOf(label), Finger);
    }
}
