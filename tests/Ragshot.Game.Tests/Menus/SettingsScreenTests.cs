/*
 * Drives the menus, the settings screen and the string tables through a headless host with
 * simulated mouse, keyboard and gamepad input, then checks the live settings, the bindings and the
 * texts on screen. The settings screen tests open their hosts on a temporary data folder, so what
 * one run stores can be read back from disk afterwards. The string table tests compare the tables
 * with the English keys first, then check that the running menus show the translations.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Menus;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test case starts with an
    /// empty folder of its own and no stored settings leak from one to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-screen").FullName;

    /// <summary>
    /// Runs after the test method has returned, by which time its using has closed the host that
    /// works in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Loads the scene and runs two frames, so callers get a host whose scene has already been
    /// updating. The caller owns the host and has to dispose it.
    /// </summary>
    private HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), dataDir: _dir);
        host.LoadScene(scene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the frame after the release, two
    /// calls in a row for the same button, as with DpadDown below, could be read as one long press.
    /// </summary>
    private static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Input.GamepadButton(b, true);
        host.Frame();
        host.Input.GamepadButton(b, false);
        host.Frame();
    }

    [Fact]
    public void From_the_main_menu_the_mouse_rebinds_a_key_with_a_swap_and_everything_is_kept_for_the_next_start()
    {
        // The block closes the first run before the settings are read from the folder again.
        using (var host = Open(GameBuild.MainMenuScene))
        {
            host.Click("Settings");
            var keys = host.Scene.FindComponent<SettingsScreenKeys>()!;
            // Looked up before the key bindings tab is opened, so the search has to include
            // inactive objects.
            var capture = host.Scene.FindComponents<KeyCapture>(includeInactive: true)[0];
            host.Click(keys.tabs[SettingsPanel.KeysTab]);
            Assert.Equal(SettingsPanel.KeysTab, keys.tab);
            host.Click(MenuFixture.Button(host, "binding Jump keys"));
            Assert.True(capture.Busy);
            // R belongs to Reload at this point, so the capture reports a conflict instead of
            // binding it. The swap then trades the keys: Jump goes from Space to R and Reload from
            // R to Space.
            host.Tap(Key.R);
            Assert.Equal("Reload", capture.Conflict);
            host.Click(capture.swapButton!);
            var b = host.Engine.Input.Bindings;
            Assert.Equal([Key.R], b.Buttons["Jump"].Keys);
            Assert.Equal([Key.Space], b.Buttons["Reload"].Keys);
            // The button's label has to follow the swap as well, not just the binding behind it.
            Assert.Equal("R", MenuFixture.Button(host, "binding Jump keys").GetComponentsInChildren<UiText>()[0].Text);

            host.Click(keys.tabs[SettingsPanel.ControlsTab]);
            host.Click(MenuFixture.Button(host, "invert y value"));
            host.Click(keys.tabs[SettingsPanel.DisplayTab]);
            host.Click(MenuFixture.Button(host, "quality next"));
            Assert.True(host.Engine.Settings.Current.Controls.InvertY);
            host.Frame();
        }
        // A new store on the same folder plays the part of the next start: it shares no object
        // with the closed host, so its values can only come from disk.
        var s = SettingsStore.Open(_dir, new ErrorLog()).Current;
        Assert.Equal([Key.R], s.Controls.Bindings.Buttons["Jump"].Keys);
        Assert.True(s.Controls.InvertY);
        // Checks that some quality was stored, not which one, so the list of qualities can change
        // without breaking the test.
        Assert.NotNull(s.Display.Quality);
    }

    [Fact]
    public void A_pause_menu_opens_it_and_the_keyboard_and_the_gamepad_work_every_tab()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        host.Tap("Pause");
        host.Click("Settings");
        var keys = host.Scene.FindComponent<SettingsScreenKeys>()!;
        // Taken once and read again after later key presses, so the asserts rely on the settings
        // being changed in place, not replaced by a new object.
        var controls = host.Engine.Settings.Current.Controls;

        host.Tap(Key.E);                                     // controls
        Assert.Equal(SettingsPanel.ControlsTab, keys.tab);
        host.Tap(Key.Down);
        host.Tap(Key.Down);                                  // invert Y
        host.Tap(Key.Right);
        Assert.True(controls.InvertY);
        host.Tap(Key.Down);                                  // field of view, held to the right for a while
        // The assert below is a lower bound, so the test does not depend on the exact speed at
        // which a held key moves the value.
        host.Hold(Key.Right, 60);
        Assert.True(controls.FieldOfView > 80, $"field of view {controls.FieldOfView}");

        Pad(host, GamepadButton.RightBumper);                // key bindings
        Assert.Equal(SettingsPanel.KeysTab, keys.tab);
        Pad(host, GamepadButton.DpadDown);
        Pad(host, GamepadButton.DpadDown);                   // Reload
        Pad(host, GamepadButton.DpadRight);                  // its gamepad slot
        Pad(host, GamepadButton.A);
        Pad(host, GamepadButton.Y);                          // held by Spawn here: the conflict shows
        var capture = host.Scene.FindComponents<KeyCapture>(includeInactive: true)[0];
        Assert.Equal("Spawn", capture.Conflict);
        Pad(host, GamepadButton.A);                          // swap
        var b = host.Engine.Input.Bindings;
        // The swap seen from both sides: Reload had X and takes Y, Spawn had Y and gets X.
        Assert.Equal([GamepadButton.Y], b.Buttons["Reload"].Gamepad);
        Assert.Equal([GamepadButton.X], b.Buttons["Spawn"].Gamepad);

        Pad(host, GamepadButton.B);
        // Closing deactivates the panel's object but leaves it in the scene, so it is found only
        // with inactive objects included.
        Assert.False(host.Scene.FindComponents<SettingsPanelHost>(includeInactive: true)[0].Object.ActiveSelf);
        // The player's camera is drawn with the new field of view, the game's own stays as it set it.
        host.Tap(Key.Escape);
        host.Frame();
        var camera = Camera.Main(host.Scene)!;
        Assert.Equal(controls.FieldOfView, camera.DrawnFieldOfView);
    }

    [Fact]
    public void With_keyboard_and_mouse_the_fire_button_is_not_drawn_yet_the_mouse_button_still_fires()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        var fire = host.Scene.Find(SandboxRig.FireButtonName)!;
        // The fire button's object must still exist, since Find is expected to return it; what is
        // off is each graphic on it and its children.
        Assert.All(fire.GetComponentsInChildren<UiGraphic>(true), g => Assert.False(g.Enabled));
        var rifle = host.Scene.FindComponent<SnaiperRifle>()!;
        host.Input.MouseButton(MouseButton.Left, true);
        // The mouse button stays down until the ammo count drops below its starting value, which
        // is the evidence that a shot was fired.
        host.RunUntil(() => rifle.curAmmo < SandboxRig.StartAmmo, 60, "the left button fires");
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
    }
}

public sealed class StringTableTests
{
    [Theory]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Finnish)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void Every_table_holds_every_english_text_and_nothing_else(SystemLanguage language)
    {
        var table = StringTables.For(language)!;
        // The two differences together prove that the key sets are equal: this one finds English
        // texts without a translation, the next finds keys that no English text uses any more.
        Assert.Empty(StringTables.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(StringTables.Keys));
        Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        // A pattern's numbers all reach the player: every {n} of the English text, no other.
        static string Holes(string s) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(s, @"\{\d[^}]*\}").Select(m => m.Value).Order());
        // Holes sorts what it finds, so a translation may reorder its numbers: "{1} / {0}" matches
        // "{0} of {1}". Formats and repeats count, so {1:0.0} does not match {1}.
        Assert.All(table, kv => Assert.True(Holes(kv.Key) == Holes(kv.Value), $"{kv.Key} → {kv.Value}"));
    }

    [Fact]
    public void Every_text_the_settings_screen_translates_has_a_key_and_a_language_change_shows_at_once()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.LoadScene(GameBuild.MainMenuScene);
        host.RunFrames(2);
        host.Click("Settings");
        host.Frame();
        var texts = host.Scene.FindComponents<LocalizedText>(includeInactive: true);
        Assert.NotEmpty(texts);
        // Inactive texts are in the list too, so pages that are not open are checked along with
        // the visible one.
        Assert.Empty(texts.Select(t => t.english).Except(StringTables.Keys));

        var keys = host.Scene.FindComponent<SettingsScreenKeys>()!;
        host.Click(keys.tabs[SettingsPanel.LanguageTab]);
        host.Click(MenuFixture.Button(host, "language next"));   // automatic → English
        host.Click(MenuFixture.Button(host, "language next"));   // → Deutsch
        // Both the stored language code and the language the engine runs in have to change.
        Assert.Equal(("de", SystemLanguage.German), (host.Engine.Settings.Current.Language, host.Engine.Language));
        host.Frame();
        // This label was already on screen before the change, so it proves that existing texts are
        // updated without reopening the screen.
        Assert.Equal("Anzeige", keys.tabs[SettingsPanel.DisplayTab].GetComponentsInChildren<UiText>()[0].Text);
    }

    [Fact]
    public void The_key_bindings_tab_names_every_action_in_the_player_s_language()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), language: SystemLanguage.German);
        host.LoadScene(GameBuild.MainMenuScene);
        host.RunFrames(2);
        // The host starts in German, so the button has to be found by its translated label.
        host.Click(host.Engine.T(MainMenuPanel.SettingsLabel));
        host.Frame();
        var german = StringTables.For(SystemLanguage.German)!.Values.ToHashSet();
        // Action labels are objects named "binding <action> name". As " name" has five characters,
        // [^6] below is the last character of the action: '2' for "binding Weapon 2 name", which
        // leaves that label out of the table check.
        var names = host.Scene.FindComponents<UiText>(includeInactive: true)
            .Where(t => t.Object.Name.StartsWith("binding ", StringComparison.Ordinal) && t.Object.Name.EndsWith(" name", StringComparison.Ordinal))
            .ToList();
        // Guards the next check, which would pass on an empty list.
        Assert.Contains(names, t => t.Object.Name == $"binding {InstantReplay.SaveClipButton} name");
        // Numbered actions ("Weapon 2") are a pattern with the number put in.
        Assert.All(names.Where(t => !char.IsDigit(t.Object.Name[^6])), t => Assert.True(german.Contains(t.Text), $"{t.Object.Name}: \"{t.Text}\""));
        Assert.Empty(host.Log.Errors);
    }
}
