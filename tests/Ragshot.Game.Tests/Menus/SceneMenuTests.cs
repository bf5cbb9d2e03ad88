/*
 * Drives the menus that open over a running scene, and the full-screen character menus, through a
 * headless host, and checks what they do to the engine around them: time scale, master volume,
 * cursor, mouse look, blur and scene. A test opens a scene through MenuFixture, sends keys,
 * clicks, pointer moves or pad buttons, and reads the state back between steps. Order matters
 * within a test, since a press acts on what the last one left open. Engine state is often set to
 * an unusual value first, so that restoring it can be told from resetting it.
 */
using Ragshot.Platform;
using static Ragshot.Game.Tests.Menus.MenuFixture;

namespace Ragshot.Game.Tests.Menus;

/// <summary>The menus that open over a running scene, and the character menus' own screens.</summary>
public class SceneMenuTests
{
    /// <summary>
    /// Collects the parts an open menu switches off or on. Mouse look exists twice, on the player
    /// and on the camera, and both have to stop. Components are read from the tagged objects
    /// themselves, not their children, and a scene without either tag throws here, so this fits
    /// only scenes built that way.
    /// </summary>
    private static (MouseLook PlayerLook, MouseLook CameraLook, CrosshairOverlay Crosshair, BlurEffect Blur) Looks(Platform.Testing.HeadlessHost host)
    {
        var player = host.Scene.FindWithTag(Tags.Player)!;
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!;
        return (player.GetComponent<MouseLook>()!, camera.GetComponent<MouseLook>()!, camera.GetComponent<CrosshairOverlay>()!, camera.GetComponent<BlurEffect>()!);
    }

    [Fact]
    public void An_in_scene_menu_freezes_and_blurs_the_scene_stays_open_when_opened_twice_and_resumes_as_it_was()
    {
        using var host = Open(SceneCatalogue.Man.Cooking);
        var looks = Looks(host);
        Assert.False(host.Engine.CursorVisible); // Escape's scene: the menu's opener captured the mouse
        host.Engine.Time.TimeScale = 0.5f;        // slow motion, say
        OpenSceneMenu(host);
        var menu = host.Scene.FindComponent<manmenuinsidescene>()!;
        // The second opening comes while time is already at 0 and the looks are off. If it saved
        // that state over the first, Escape would bring back a frozen scene instead of 0.5.
        menu.menu_on();
        host.Frame();
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.False(looks.PlayerLook.Enabled);
        Assert.False(looks.CameraLook.Enabled);
        Assert.False(looks.Crosshair.Enabled);
        Assert.True(looks.Blur.Enabled);
        Assert.True(host.Engine.CursorVisible);
        Assert.Equal(7 + 4 + SceneTools.All.Count, host.Scene.System<UiSystem>().Gui.Controls.Count); // the seven, Resume, Settings, Main menu, Quit and the tools

        host.Tap(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.True(looks.PlayerLook.Enabled);
        Assert.True(looks.CameraLook.Enabled);
        Assert.True(looks.Crosshair.Enabled);
        Assert.False(looks.Blur.Enabled);
        Assert.False(host.Engine.CursorVisible);
        // The pattern fails to match both when there is no Pause and when there is a disabled one,
        // so either passes.
        Assert.False(host.Scene.FindComponent<Pause>() is { Enabled: true }); // no pause list here: Escape was the menu's alone
    }

    [Theory]
    [InlineData("Scene19mansuitedkitchen")] // a character's in-scene menu
    [InlineData("Scene20alienkitchen")]     // the alien panel
    [InlineData("_StartMenu1")]             // the ragdoll grid
    public void Where_the_menu_button_says_escape_escape_opens_the_menu_and_closes_it_again(string scene)
    {
        using var host = Open(scene);
        host.RunFrames(30);
        var opener = host.Scene.FindComponent<InSceneMenuOpener>()!;
        Assert.True(opener.escapeOpens);
        host.Tap(Key.Escape);
        Assert.True(opener.IsOpen, "the press that opens the menu must not close it in the same frame");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Tap(Key.Escape);
        Assert.False(opener.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Two menus share Escape in this scene, and only one may be open at a time. The first Escape
    /// closes the scene menu and nothing else, the second opens the pause list, and the third
    /// closes it; the Tab before the third must have no effect.
    /// </summary>
    [Fact]
    public void In_a_level_list_scene_escape_is_the_pause_list_s_but_does_nothing_while_the_scene_menu_is_open()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        var pause = host.Scene.FindComponent<Pause>()!;
        var menu = host.Scene.FindComponent<soldiermenuinsidescene>()!;
        host.Tap(Key.Tab);
        Assert.True(menu.IsOpen);
        host.Tap(Key.Escape); // closes the scene menu; the same press must not open the list
        Assert.False(menu.IsOpen);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        host.Tap(Key.Escape);
        Assert.True(pause.IsOpen);
        host.Tap(Key.Tab); // and the scene menu stays shut while the list is open
        Assert.False(menu.IsOpen);
        host.Tap(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Goes through both ways of closing, the Resume button and a second press of the input. The
    /// scales 0 and 0.5 differ, so neither a fixed 1 nor a value kept from the first opening could
    /// pass the second round.
    /// </summary>
    [Fact]
    public void Pause_gives_back_the_time_scale_it_found()
    {
        using var host = Open(SceneCatalogue.LevelList[0]);
        var pause = host.Scene.FindComponent<Pause>()!;
        host.Engine.Time.TimeScale = 0; // a game-over freeze
        host.Tap("Pause");
        Assert.True(pause.IsOpen);
        host.Click("Resume");
        Assert.False(pause.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Engine.Time.TimeScale = 0.5f;
        host.Tap("Pause");
        host.Tap("Pause");
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_click_on_a_menu_button_does_not_also_fire()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        // The counter comes from the engine, and the same object is read again after Cooking has
        // replaced the scene. The 30 frames after each click leave room for a shot that would come
        // late.
        var stats = host.Engine.Service<GameStats>();
        host.Tap(Key.Tab);
        host.Click("Resume");
        host.RunFrames(30);
        Assert.Equal(0, stats.ShotsFired);
        host.Tap(Key.Tab);
        host.Click("Cooking");
        host.RunFrames(30);
        Assert.Equal(SceneCatalogue.Soldier.Cooking, SceneName(host));
        Assert.Equal(0, stats.ShotsFired);
    }

    [Theory]
    [InlineData("Scene08rangesoldierscorpion")]   // an automatic gun reads "Fire1" itself
    [InlineData("Scene09rangesoldierUMP45")]
    public void A_menu_click_held_on_a_button_does_not_fire_an_automatic_gun(string scene)
    {
        using var host = Open(scene);
        var stats = host.Engine.Service<GameStats>();
        host.RunFrames(30);
        host.Tap(Key.Tab);
        // Held for 10 frames, because a gun that reads the held button could still see it after
        // the menu has closed. The IsOpen check below shows that the press did hit Resume; without
        // it a count of 0 would say nothing.
        host.PressAt(host.CentreOf("Resume"));
        host.RunFrames(10);
        host.Release();
        host.RunFrames(30);
        Assert.False(host.Scene.FindComponent<soldiermenuinsidescene>()!.IsOpen);
        Assert.Equal(0, stats.ShotsFired);
    }

    /// <summary>
    /// No preference is written, so a missing volume has to read as 1 rather than 0. The look is
    /// searched for among the player's children too, unlike in Looks.
    /// </summary>
    [Fact]
    public void The_alien_panel_mutes_then_resumes_at_full_volume_on_a_fresh_store_with_the_look_back()
    {
        using var host = Open(SceneCatalogue.Alien.Cooking);
        var look = host.Scene.FindWithTag(Tags.Player)!.GetComponentInChildren<MouseLook>()!;
        OpenSceneMenu(host);
        Assert.Equal(0f, host.Engine.MasterVolume);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.False(look.Enabled);
        Assert.True(Button(host, "Resume").Object.ActiveSelf);
        host.Click(Button(host, "Resume"));
        Assert.Equal(1f, host.Engine.MasterVolume);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(look.Enabled);
        // Button also searches inactive objects, so the hidden Resume can still be found and
        // checked.
        Assert.False(Button(host, "Resume").Object.ActiveSelf);
        Assert.False(host.Engine.CursorVisible);
    }

    [Fact]
    public void The_alien_panel_restores_the_stored_volume_and_escape_closes_it_without_opening_the_pause_list()
    {
        using var host = Open(SceneCatalogue.Alien.ShootingRange, prefs: p => p.SetFloat(StoredKeys.Volume, 0.4f));
        var pause = host.Scene.FindComponent<Pause>()!;
        host.Tap(Key.Tab);
        Assert.Equal(0f, host.Engine.MasterVolume);
        host.Tap(Key.Escape);
        Assert.Equal(0.4f, host.Engine.MasterVolume);
        Assert.False(pause.IsOpen);
        Assert.False(host.Scene.FindComponent<alienmenuinsidescene>()!.IsOpen);
    }

    /// <summary>
    /// Walks the panel by rows: the places, up to the tools, up again to the tagged buttons, then
    /// two rows down. Steps are checked by name except where the column depends on the number of
    /// tools; there it is enough that the name belongs to the row.
    /// </summary>
    [Fact]
    public void The_alien_panel_works_from_the_keys_too()
    {
        using var host = Open(SceneCatalogue.Alien.InThePark);
        host.Tap(Key.Tab);
        var keys = host.Scene.FindComponent<ButtonKeys>()!;
        Assert.Null(keys.Focused);
        host.Tap(Key.Down); // shows the focus on the first button
        Assert.Equal("Watch TV", keys.Focused?.Object.Name);
        host.Tap(Key.Right);
        Assert.Equal("Cooking", keys.Focused?.Object.Name);
        host.Tap(Key.Up); // the tools row lies between the places and the four tagged buttons
        Assert.Contains(keys.Focused?.Object.Name, SceneTools.All.Select(t => t.Label));
        host.Tap(Key.Up);
        Assert.Equal("Ragdolls", keys.Focused?.Object.Name);
        host.Tap(Key.Down);
        host.Tap(Key.Down);
        // Back on the places' top row (which one depends on how many tools the row holds).
        var places = new Dictionary<string, string>
        {
            ["Watch TV"] = SceneCatalogue.Alien.WatchTv, ["Cooking"] = SceneCatalogue.Alien.Cooking, ["Nightmare"] = SceneCatalogue.Alien.Nightmare,
        };
        var place = keys.Focused?.Object.Name ?? "";
        Assert.Contains(place, places.Keys);
        host.Tap(Key.Enter);
        Assert.Equal(places[place], SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_character_menu_shows_its_seven_buttons_from_the_first_frame_at_the_layout_s_rectangles(int w, int h)
    {
        using var host = Open(SceneCatalogue.KnightMenu, w, h);
        Assert.IsType<Knightmenu>(host.Scene.FindComponent<CharacterSceneMenu>());
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        var gui = host.Scene.System<UiSystem>().Gui;
        // Throws when no control carries the label. These rectangles are in layout units and stay
        // the same at both screen sizes, while GuiButton answers in window pixels. At 1920 by 1080
        // both factors are 1.5, so Watch TV goes from 180, 310, 280, 80 to 270, 465, 420, 120.
        Rect At(string label) => gui.Controls.First(c => c.Text == label).Rect;
        Assert.Equal(new Rect(180, 310, 280, 80), At("Watch TV"));
        Assert.Equal(new Rect(430, 560, 400, 80), At("Select Another Ragdoll"));
        // The seven must come first and in the order of Labels; what is drawn after them is not
        // compared here.
        Assert.Equal(CharacterSceneMenu.Labels, gui.Controls.Take(7).Select(c => c.Text));
        // In window pixels the menu fills the same share of a bigger screen.
        Assert.Equal(new Rect(180 * w / 1280f, 310 * h / 720f, 280 * w / 1280f, 80 * h / 720f), host.GuiButton("Watch TV"));
    }

    [Fact]
    public void The_ragdoll_grid_sits_at_the_layout_s_rectangles()
    {
        using var host = Open(SceneCatalogue.SelectRagdoll);
        var controls = host.Scene.System<UiSystem>().Gui.Controls;
        Assert.Equal(new Rect(80, 310, 280, 80), controls.First(c => c.Text == "A zombie").Rect);
        Assert.Equal(new Rect(920, 455, 280, 80), controls.First(c => c.Text == "Zombie II").Rect);
        Assert.Equal(RagdollGrid.DisplayLabels, controls.Take(8).Select(c => c.Text));
    }

    [Fact]
    public void The_character_a_grid_button_loads_turns_to_the_camera_while_the_mouse_is_on_it()
    {
        using var host = Open(SceneCatalogue.SelectRagdoll);
        var lineup = host.Scene.FindComponent<LineupHighlight>()!;
        // One label index serves the lineup, the labels and RagdollGrid.Characters, so all three
        // have to keep the same order.
        var knight = lineup.characters[IndexOfLabel("Skeleton")].Transform;
        var before = knight.Rotation;
        host.MovePointer(host.CentreOf("Skeleton"));
        host.RunFrames(5);
        Assert.NotEqual(before, knight.Rotation);
        // This point is below the grid: the button at y 455 is 80 high and ends at 535. One frame
        // later the rotation must equal the old one exactly, so the character has to snap back,
        // not ease.
        host.MovePointer(new System.Numerics.Vector2(640, 700));
        host.Frame();
        Assert.Equal(before, knight.Rotation);
        Assert.Equal(SceneCatalogue.KnightMenu, RagdollGrid.Characters[IndexOfLabel("Skeleton")].MenuScene);
    }

    /// <summary>
    /// Matches the label exactly; an unknown one gives -1, and indexing with that throws.
    /// </summary>
    private static int IndexOfLabel(string label) => RagdollGrid.DisplayLabels.ToList().IndexOf(label);

    [Fact]
    public void Keys_move_a_visible_focus_through_a_menu_enter_opens_and_escape_goes_back()
    {
        using var host = Open(SceneCatalogue.ZombieMenu);
        // Belongs to the zombie menu's scene, so it is read only until Enter loads the next one.
        var gui = host.Scene.System<UiSystem>().Gui;
        host.Tap(Key.Down); // shows the focus on the first button drawn
        Assert.Equal("Cooking", gui.Focused?.Text);
        // Arrows go by place on the screen, not by drawing order: Cooking is drawn first, yet
        // Watch TV lies to its left.
        host.Tap(Key.Left);
        Assert.Equal("Watch TV", gui.Focused?.Text);
        host.Tap(Key.Down);
        Assert.Equal("Nightmare", gui.Focused?.Text);
        host.Tap(Key.Right);
        Assert.Equal("Shooting Range", gui.Focused?.Text);
        host.Tap(Key.Down);
        Assert.Equal("Select Another Ragdoll", gui.Focused?.Text);
        host.Tap(Key.Enter);
        Assert.Equal(SceneCatalogue.SelectRagdoll, SceneName(host));

        host.Frame();
        host.Tap(Key.Escape); // back from the selection is the main menu
        Assert.Equal(GameBuild.MainMenuScene, SceneName(host));
    }

    [Fact]
    public void The_pad_works_a_menu_too()
    {
        using var host = Open(SceneCatalogue.SelectRagdoll);
        // One frame down and one frame up make a full press. Without the released frame, two calls
        // for the same button would run together as one hold.
        void Pad(GamepadButton b)
        {
            host.Input.GamepadButton(b, true);
            host.Frame();
            host.Input.GamepadButton(b, false);
            host.Frame();
        }
        Pad(GamepadButton.DpadDown);
        Assert.Equal("Monster", host.Scene.System<UiSystem>().Gui.Focused?.Text);
        Pad(GamepadButton.DpadRight);
        Assert.Equal("Zombie III", host.Scene.System<UiSystem>().Gui.Focused?.Text);
        Pad(GamepadButton.A);
        Assert.Equal(SceneCatalogue.SoldierMenu, SceneName(host));
        host.Frame();
        Pad(GamepadButton.B);
        Assert.Equal(SceneCatalogue.SelectRagdoll, SceneName(host));
    }

    [Fact]
    public void A_lost_wave_starts_again_with_the_mouse_captured_for_play()
    {
        using var host = Open("wave01");
        Assert.False(host.Engine.CursorVisible);
        // A loss shows the cursor and freezes, then reloads the level.
        host.Engine.CursorVisible = true;
        // The cursor was made visible by hand just before, so the reload has to capture it again;
        // a level that did so only on its first load would fail.
        host.LoadScene(host.Scene.BuildIndex);
        host.Frame();
        Assert.False(host.Engine.CursorVisible);
    }

    [Fact]
    public void Settings_opens_over_a_menu_and_the_back_key_closes_it_before_the_menu()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        var pause = host.Scene.FindComponent<Pause>()!;
        host.Tap("Pause");
        host.Click("Settings");
        // Kept in a variable so that its object can still be checked once it is switched off. Each
        // Escape takes away one layer: the settings while the pause list stays open, then the
        // list.
        var settings = host.Scene.FindComponent<SettingsPanelHost>()!;
        Assert.True(settings.Object.ActiveSelf);
        host.Tap(Key.Escape);
        Assert.False(settings.Object.ActiveSelf);
        Assert.True(pause.IsOpen);
        host.Tap(Key.Escape);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void A_scene_not_built_yet_says_so_and_leads_back_to_the_main_menu()
    {
        var list = GameBuild.CreateBuildList();
        // This list only supplies a name; the host builds its own. Once no placeholder is left,
        // the test returns and passes without opening a scene.
        var placeholder = list.Scenes.FirstOrDefault(MenuScenes.IsPlaceholder);
        if (placeholder == null) return; // everything is built
        using var host = Open(placeholder.Name);
        Assert.Contains(host.Scene.System<UiSystem>().Gui.Controls, c => c.Text == CreditsRoll.MainMenuLabel);
        host.Click(CreditsRoll.MainMenuLabel);
        Assert.Equal(GameBuild.MainMenuScene, SceneName(host));
    }

    [Fact]
    public void The_credits_arrive_frozen_and_set_speed_volume_and_cursor()
    {
        using var host = Open(BuildIndex.MainMenu, prefs: p => p.SetFloat(StoredKeys.Volume, 0.7f));
        // Time, volume and cursor are all set wrong before the load, so none of the values checked
        // below can be carried over from the main menu; the volume has to come from the stored
        // 0.7.
        host.Engine.Time.TimeScale = 0;
        host.Engine.MasterVolume = 0;
        host.Engine.CursorVisible = false;
        host.LoadScene(SceneCatalogue.FinalCredits);
        host.Frame();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal(0.7f, host.Engine.MasterVolume);
        Assert.True(host.Engine.CursorVisible);
        // The scene was loaded by name and is checked by number, so the two constants must point
        // at the same entry of the build list.
        Assert.Equal(BuildIndex.FinalCredits, host.Scene.BuildIndex);
    }

    /// <summary>
    /// Covers both exits from the escape panel. Resume closes it, so Escape is pressed again before
    /// leaving; that exit starts from a frozen scene, and the main menu must still run at 1.
    /// </summary>
    [Theory]
    [InlineData(SceneCatalogue.TestScene)]
    [InlineData("wave01")]
    [InlineData(GameBuild.CreatureSandboxScene)]
    public void A_scene_without_a_menu_of_its_own_answers_escape_with_the_way_out(string scene)
    {
        using var host = Open(scene);
        Assert.False(host.Scene.FindComponent<Pause>() is { Enabled: true });
        host.Tap(Key.Escape);
        Assert.True(host.Scene.FindComponent<EscapePanel>()!.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Click("Resume");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.Tap(Key.Escape);
        host.Click("Main menu");
        Assert.Equal(GameBuild.MainMenuScene, SceneName(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }
}
