/*
 * Checks navigation between scenes as a table of edges: start scene, control label, expected
 * scene. Static methods build the rows, and theories open the start scene on a headless host
 * through MenuFixture, press the control, then compare the scene name and the time scale. Menus
 * that open over a running scene freeze it first, so ending at scale 1 shows that the freeze did
 * not leak into the next scene. Tests own and dispose their host, so rows pass no state on.
 */
using Ragshot.Platform;
using static Ragshot.Game.Tests.Menus.MenuFixture;

namespace Ragshot.Game.Tests.Menus;

/// <summary>Every scene change the menus make, walked by clicking the real control.</summary>
public class NavigationGraphTests
{
    private static string Wave(int buildIndex) => GameBuild.WaveScene(buildIndex);

    public static TheoryData<string, string, string> GuiEdges()
    {
        // No preferences are written for these rows, so Continue offers wave 1 and leads to the
        // same scene as New game.
        var data = new TheoryData<string, string, string>
        {
            { GameBuild.MainMenuScene, MainMenuPanel.NewGameLabel, Wave(BuildIndex.FirstWave) },
            { GameBuild.MainMenuScene, "Continue: wave 1", Wave(BuildIndex.FirstWave) },
            { GameBuild.MainMenuScene, MainMenuPanel.CreatureSandboxLabel, GameBuild.CreatureSandboxScene },
            { GameBuild.MainMenuScene, MainMenuPanel.HardLabel, GameBuild.HardArenaScene },
            { GameBuild.MainMenuScene, MainMenuPanel.RagdollSandboxLabel, SceneCatalogue.SelectRagdoll },
        };
        // One index picks both the label and the character, so DisplayLabels and Characters have
        // to stay in the same order.
        for (var i = 0; i < 8; i++) data.Add(SceneCatalogue.SelectRagdoll, RagdollGrid.DisplayLabels[i], RagdollGrid.Characters[i].MenuScene);
        foreach (var c in SceneCatalogue.Characters)
        {
            for (var i = 0; i < CharacterSceneMenu.Labels.Count; i++)
            {
                // Index 5 is the way back to the ragdoll selection, not a place of the character,
                // so it is answered before KindOf, which throws for it. Index 6 goes on to KindOf
                // and gives the Nightmare scene.
                data.Add(c.MenuScene, CharacterSceneMenu.Labels[i], i == 5 ? SceneCatalogue.SelectRagdoll : c[KindOf(i)]);
            }
        }
        // The way back: every full-screen menu reaches the main menu.
        data.Add(SceneCatalogue.SelectRagdoll, "Main menu", GameBuild.MainMenuScene);
        data.Add(SceneCatalogue.Knight.MenuScene, "Main menu", GameBuild.MainMenuScene);
        data.Add(SceneCatalogue.FinalCredits, CreditsRoll.MainMenuLabel, GameBuild.MainMenuScene);
        return data;
    }

    /// <summary>
    /// Maps a position in CharacterSceneMenu.Labels to the kind of scene it loads, so it depends on
    /// the order of those labels. Position 5 has no kind and throws, as does an index outside 0 to
    /// 6.
    /// </summary>
    private static SceneKind KindOf(int button) => button switch
    {
        0 => SceneKind.Cooking, 1 => SceneKind.ShootingRange, 2 => SceneKind.AtSpace,
        3 => SceneKind.InThePark, 4 => SceneKind.WatchTv, 6 => SceneKind.Nightmare,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };

    [Theory]
    [MemberData(nameof(GuiEdges))]
    public void A_menu_button_loads_its_scene(string from, string label, string expected)
    {
        using var host = Open(from);
        host.Click(label);
        Assert.Equal(expected, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    public static TheoryData<string, string, string> InSceneEdges()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var c in SceneCatalogue.Characters)
        {
            // The alien's panel is walked with the rows of AlienButtons instead.
            if (c == SceneCatalogue.Alien) continue;
            // From a scene other than the one a button loads, so every button changes the scene.
            for (var i = 0; i < CharacterSceneMenu.Labels.Count; i++)
            {
                var target = i == 5 ? SceneCatalogue.SelectRagdoll : c[KindOf(i)];
                // Index 0 targets Cooking, so its row starts in Nightmare; index 6 targets
                // Nightmare and starts in Cooking. Without the swap the Cooking row's scene name
                // would match even if nothing had loaded.
                var from = target == c.Cooking ? c.Nightmare : c.Cooking;
                data.Add(from, CharacterSceneMenu.Labels[i], target);
            }
        }
        // The six extra level-list scenes carry their character's menu.
        data.Add("Scene01_sofasuitman", "Cooking", SceneCatalogue.Man.Cooking);
        data.Add("Scene09rangesoldierUMP45", "Select Another Ragdoll", SceneCatalogue.SelectRagdoll);
        return data;
    }

    [Theory]
    [MemberData(nameof(InSceneEdges))]
    public void An_in_scene_menu_button_loads_its_scene_at_normal_speed(string from, string label, string expected)
    {
        using var host = Open(from);
        OpenSceneMenu(host);
        // Time has to stand at 0 before the click, or the closing check for 1 would prove nothing
        // about leaving a frozen scene.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Click(label);
        Assert.Equal(expected, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    public static TheoryData<string, string> AlienButtons() => new()
    {
        { "Watch TV", SceneCatalogue.Alien.WatchTv },
        { "Cooking", SceneCatalogue.Alien.Cooking },
        { "Nightmare", SceneCatalogue.Alien.Nightmare },
        { "At space", SceneCatalogue.Alien.AtSpace },
        { "In the park", SceneCatalogue.Alien.InThePark },
        { "Shooting Range", SceneCatalogue.Alien.ShootingRange },
        { "Select Another Ragdoll", SceneCatalogue.SelectRagdoll },
        { "Ragdolls", SceneCatalogue.SelectRagdoll },   // the panel's main-menu button
        { "Main menu", GameBuild.MainMenuScene },
    };

    /// <summary>
    /// The volume is stored before the panel opens, so there is a known level to come back to,
    /// though any audible one passes. In the "In the park" row the target is the start scene
    /// itself, so there the speed and volume carry the check rather than the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(AlienButtons))]
    public void The_alien_panel_buttons_close_it_then_load(string label, string expected)
    {
        using var host = Open(SceneCatalogue.Alien.InThePark);
        host.Engine.Prefs.SetFloat(StoredKeys.Volume, 0.6f);
        OpenSceneMenu(host);
        Assert.Equal(0f, host.Engine.MasterVolume);
        host.Click(Button(host, label));
        Assert.Equal(expected, SceneName(host));
        // Closed before the load: the next scene starts at speed and heard.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(host.Engine.MasterVolume > 0);
    }

    [Fact]
    public void The_alien_panel_restart_reloads_the_same_scene_by_name()
    {
        using var host = Open(SceneCatalogue.Alien.InThePark);
        OpenSceneMenu(host);
        var before = host.Scene;
        host.Click(Button(host, "Restart"));
        // The name is the same before and after, so only a different scene object shows that a
        // reload took place.
        Assert.NotSame(before, host.Scene);
        Assert.Equal(SceneCatalogue.Alien.InThePark, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Entries 0 to 17 follow the level list; 18 is no level but stands for the "More levels"
    /// button, and the test turns it into that label.
    /// </summary>
    public static TheoryData<int, string> PauseList()
    {
        var data = new TheoryData<int, string>();
        for (var i = 0; i < 18; i++) data.Add(i, SceneCatalogue.LevelList[i]);
        data.Add(18, SceneCatalogue.StartMenu1);
        return data;
    }

    [Theory]
    [MemberData(nameof(PauseList))]
    public void The_pause_list_loads_its_scenes_and_more_levels(int entry, string expected)
    {
        // From a level-list scene other than the one the entry loads.
        using var host = Open(expected == SceneCatalogue.LevelList[0] ? SceneCatalogue.LevelList[1] : SceneCatalogue.LevelList[0]);
        host.Tap("Pause");
        Assert.True(host.Scene.FindComponent<Pause>()!.IsOpen);
        host.Click(entry < 18 ? Pause.Labels[entry] : "More levels");
        Assert.Equal(expected, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(MenuScenes.GorillaMenuButton, SceneCatalogue.GorillaMenu)]
    [InlineData(MenuScenes.TestRoomButton, SceneCatalogue.TestScene)]
    public void The_second_start_menu_leads_to_the_gorilla_and_the_test_room(string button, string expected)
    {
        using var host = Open(SceneCatalogue.StartMenu1);
        host.Engine.Time.TimeScale = 0; // pressed while the grid has the room frozen
        Tap(host, Button(host, button));
        Assert.Equal(expected, SceneName(host));
        // The gorilla handler sets normal speed itself; the test room's sets nothing, and the room does at its start.
        host.Frame();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The grid freezes the scene it opens over, so the choice must also bring time back to 1. In
    /// the selection scene the label that leads to this same knight menu is "Skeleton".
    /// </summary>
    [Fact]
    public void The_second_start_menu_opens_the_grid_from_its_button()
    {
        using var host = Open(SceneCatalogue.StartMenu1);
        Tap(host, Button(host, MenuScenes.ChooseRagdollButton));
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Click("A knight");
        Assert.Equal(SceneCatalogue.KnightMenu, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }
}
