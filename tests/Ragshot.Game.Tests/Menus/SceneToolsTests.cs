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
        // The creature sandbox has no menu of its own: its escape panel carries the row.
        { GameBuild.CreatureSandboxScene, "Slow motion", TimeTools.SlowButton },
        { GameBuild.CreatureSandboxScene, "Freeze", TimeTools.FreezeButton },
        { GameBuild.CreatureSandboxScene, "Instant replay", InstantReplay.ReplayButton },
        { GameBuild.CreatureSandboxScene, "Spawn", SpawnMenu.OpenButton },
        { GameBuild.CreatureSandboxScene, "Photo mode", PhotoMode.ToggleButton },
    };

    /// <summary>Opens the scene's menu the way a player would: its MENU button, or Escape where it has none.</summary>
    private static void OpenMenu(HeadlessHost host)
    {
        if (host.Scene.FindComponent<InSceneMenuOpener>() != null) OpenSceneMenu(host);
        else host.Tap(Key.Escape);
    }

    private static bool MenuOpen(HeadlessHost host) =>
        host.Scene.FindComponent<InSceneMenuOpener>() is { } opener ? opener.IsOpen : host.Scene.FindComponent<EscapePanel>()!.IsOpen;

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_tool_of_the_menu_closes_it_and_does_what_its_key_does(string scene, string label, string button)
    {
        using var byKey = Open(scene);
        using var byMenu = Open(scene);
        foreach (var h in new[] { byKey, byMenu }) h.RunSeconds(1f);
        var before = State(byKey);

        byKey.Tap(button);
        OpenMenu(byMenu);
        Assert.True(MenuOpen(byMenu));
        Press(byMenu, label);
        Assert.False(MenuOpen(byMenu));
        Assert.NotEqual(before, State(byKey));
        Assert.Equal(State(byKey), State(byMenu));
        Assert.Empty(byKey.Log.Errors);
        Assert.Empty(byMenu.Log.Errors);
    }

    public static TheoryData<string> MenuScenes => new()
    {
        SceneCatalogue.Soldier.ShootingRange,
        SceneCatalogue.Alien.Cooking, // its resume runs the world at normal speed
        GameBuild.CreatureSandboxScene,
    };

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void After_the_menu_closes_the_world_runs_at_the_chosen_speed_its_label_names(string scene)
    {
        using var host = Open(scene);
        host.RunSeconds(1f);
        host.Tap(TimeTools.SlowButton);
        OpenMenu(host);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Press(host, "Resume");
        host.RunFrames(3);
        Assert.False(MenuOpen(host));
        var time = host.Scene.FindComponent<TimeTools>()!;
        Assert.Equal((TimeMode.Half, 0.5f, 0.5f), (time.Mode, host.Engine.Time.TimeScale, host.Engine.Service<AudioMixer>().PitchScale));
        Assert.True(time.label!.Object.ActiveInHierarchy);
        Assert.Equal(host.Engine.T(TimeTools.LabelOf(TimeMode.Half)), time.label.Text);
        Assert.Empty(host.Log.Errors);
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
}
