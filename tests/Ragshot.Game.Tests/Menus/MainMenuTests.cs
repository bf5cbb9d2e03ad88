/*
 * Clicks through the main menu and checks which scene loads and which mode flags stay in the
 * prefs. Open brings up the menu with prefs written by its callback, and Click presses a control
 * by its label. The mode buttons store a flag that Play reads on a later visit, so the two are
 * tested together as a round trip. Build indices from 4 up are waves, with the wave number 3
 * lower.
 */
using Ragshot.Platform;
using static Ragshot.Game.Tests.Menus.MenuFixture;

namespace Ragshot.Game.Tests.Menus;

public class MainMenuTests
{
    [Theory]
    // startover, continuegame, sandboxmode, levelcontinue (null: none stored) → build index loaded (-1: nothing)
    [InlineData(0, 0, 0, null, -1)]
    [InlineData(1, 0, 1, null, 4)]      // start over wins over the sandbox
    [InlineData(1, 1, 1, 20, 4)]
    [InlineData(0, 1, 1, 12, 12)]       // continue wins over the sandbox
    [InlineData(0, 1, 0, null, 4)]      // no progress stored: the first wave, not the main menu again
    [InlineData(0, 1, 0, 45, 45)]       // after the last wave: the credits
    [InlineData(0, 1, 0, 46, 4)]        // beyond the build list
    [InlineData(0, 1, 0, 2, 4)]         // a menu or sandbox index is no wave
    [InlineData(0, 0, 1, 12, 2)]
    [InlineData(2, -1, 7, 12, -1)]      // only 1 selects a branch
    public void Play_resumes_the_mode_the_flags_name_in_their_order(int startover, int continuegame, int sandboxmode, int? levelcontinue, int expected)
    {
        using var host = Open(BuildIndex.MainMenu, p =>
        {
            p.SetInt(StoredKeys.StartOver, startover);
            p.SetInt(StoredKeys.ContinueGame, continuegame);
            p.SetInt(StoredKeys.SandboxMode, sandboxmode);
            // A null leaves the key unset, which is a different case from a stored 0.
            if (levelcontinue is { } l) p.SetInt(StoredKeys.LevelContinue, l);
        });
        var play = host.Scene.System<UiSystem>().Gui.Controls.Single(c => c.Text == MainMenuPanel.PlayLabel);
        Assert.Equal(expected >= 0, play.Enabled); // dimmed when it would load nothing
        host.Click(MainMenuPanel.PlayLabel);
        // An expected -1 means the click must leave the main menu in place.
        Assert.Equal(expected >= 0 ? expected : BuildIndex.MainMenu, host.Scene.BuildIndex);
    }

    /// <summary>
    /// Anything that is not a wave index falls back to the first wave, 4, whether it is missing,
    /// too low, negative or beyond the list.
    /// </summary>
    [Theory]
    [InlineData(null, 4)]
    [InlineData(10, 10)]
    [InlineData(44, 44)]
    [InlineData(0, 4)]
    [InlineData(-3, 4)]
    [InlineData(1000, 4)]
    public void Continue_loads_the_stored_wave_or_the_first_and_says_which(int? stored, int expected)
    {
        using var host = Open(BuildIndex.MainMenu, p => { if (stored is { } s) p.SetInt(StoredKeys.LevelContinue, s); });
        // Built from the expected index and then used to find the button, so a button naming
        // another wave fails the click. Index 10, for example, reads as wave 7.
        var label = MainMenuPanel.ContinueText(host.Engine, expected);
        Assert.Equal($"Continue: wave {expected - 3}", label);
        host.Click(label);
        Assert.Equal(expected, host.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(MainMenuPanel.NewGameLabel, StoredKeys.StartOver, 4)]
    [InlineData(MainMenuPanel.ContinueText4, StoredKeys.ContinueGame, 4)]
    [InlineData(MainMenuPanel.CreatureSandboxLabel, StoredKeys.SandboxMode, 2)]
    [InlineData(MainMenuPanel.RagdollSandboxLabel, StoredKeys.SandboxMode, 2)]
    public void Starting_a_mode_stores_its_flag_alone_so_play_comes_back_to_it(string button, string flag, int playLoads)
    {
        // Start over is already set, so the other modes have to clear it. If it stayed at 1 it
        // would win over them when Play is pressed.
        using var host = Open(BuildIndex.MainMenu, p => p.SetInt(StoredKeys.StartOver, 1));
        host.Click(button);
        foreach (var key in new[] { StoredKeys.StartOver, StoredKeys.ContinueGame, StoredKeys.SandboxMode })
        {
            // The default of -1 tells a missing key from a stored 0, so the two other flags must
            // really be written as 0.
            Assert.Equal(key == flag ? 1 : 0, host.Engine.Prefs.GetInt(key, -1));
        }
        host.LoadScene(BuildIndex.MainMenu);
        host.Frame();
        host.Click(MainMenuPanel.PlayLabel);
        Assert.Equal(playLoads, host.Scene.BuildIndex);
    }

    [Fact]
    public void The_settings_panel_s_menu_button_opens_the_ragdoll_selection_and_remembers_the_sandbox()
    {
        using var host = Open(BuildIndex.MainMenu);
        host.Click(MainMenuPanel.SettingsLabel);
        // Inactive objects are included in the search, so a panel that failed to open is still
        // found and fails on its active state.
        Assert.True(host.Scene.FindComponents<SettingsPanelHost>(includeInactive: true).Single().Object.ActiveSelf);
        // Gives the newly opened panel a frame before a button on it is clicked.
        host.Frame();
        host.Click(Button(host, "MAINMENUSETVOLUMME"));
        Assert.Equal(SceneCatalogue.SelectRagdoll, host.Scene.Name);
        Assert.Equal(1, host.Engine.Prefs.GetInt(StoredKeys.SandboxMode));
    }

    [Fact]
    public void Hard_arena_remembers_no_mode()
    {
        using var host = Open(BuildIndex.MainMenu);
        host.Click(MainMenuPanel.HardLabel);
        Assert.Equal(BuildIndex.HardArena, host.Scene.BuildIndex);
        // The key must be absent, not merely 0: this mode writes nothing for Play to come back to.
        Assert.False(host.Engine.Prefs.HasKey(StoredKeys.StartOver));
    }

    [Fact]
    public void Quit_writes_the_prefs_and_asks_the_window_to_close()
    {
        using var host = Open(BuildIndex.MainMenu);
        host.Engine.Prefs.SetInt(StoredKeys.Score, 7);
        host.Click(MainMenuPanel.QuitLabel);
        Assert.True(host.Engine.QuitRequested);
        // Reads the file while the host is still open, so the score must have been written by the
        // quit itself and not by the later disposal.
        var written = File.ReadAllText(Path.Combine(host.DataDir, PrefsStore.FileName));
        Assert.Contains("\"score\"", written);
    }
}
