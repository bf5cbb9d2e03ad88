/*
 * Follows a setting from its slider into the stored preferences and on to the code that reads it.
 * Menu supplies a main menu scene with just the settings panel and the volume manager; the walker
 * test uses an OfferLevel, and the click test puts the panel over a full-screen GUI button. A
 * moved slider is stored at once. The master volume also changes at once and is applied again at
 * each tested scene load, while the walker keeps its old look speed until the next scene starts.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

/// <summary>The three sliders, what they store, and who reads the stored values when.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The recipe runs during LoadScene, so the panel can be handed out only afterwards. It belongs
    /// to that first load: a test that loads the scene again must look up the new components
    /// itself. The caller disposes the host, and a shared dataDir lets a second host read what the
    /// first one stored.
    /// </summary>
    private static HeadlessHost Menu(out SettingsPanel panel, string? dataDir = null)
    {
        var list = GameBuild.CreateEmptyBuildList();
        SettingsPanel? built = null;
        list.SetRecipe(GameBuild.MainMenuScene, s => { built = SettingsPanel.Build(s); ServiceRigs.Volume(s); });
        var host = new HeadlessHost(list, dataDir: dataDir, configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        host.LoadScene(0);
        panel = built!;
        return host;
    }

    [Fact]
    public void A_fresh_panel_starts_at_50_45_and_12_and_stores_nothing_it_was_not_told()
    {
        using var host = Menu(out var panel);
        // Unbounded sliders show the start values as they are; the panel's own ranges then hold them.
        foreach (var s in new[] { panel.Volume, panel.Look, panel.Move }) { s.MinValue = -1000; s.MaxValue = 1000; }
        panel.Root.SetActive(true);
        host.RunFrames(3);
        Assert.Equal((50f, 45f, 12f), (panel.Volume.Value, panel.Look.Value, panel.Move.Value));
        Assert.Equal(1f, host.Engine.MasterVolume);
        // Setting the start values must not count as a user's change, so neither a key nor a write
        // may appear.
        Assert.Empty(host.Engine.Prefs.Floats);
        Assert.Equal(0, host.Engine.Prefs.WriteCount);

        using var fresh = Menu(out _);
        // Lowered on purpose, so that the scene load has to bring it back to 1.
        fresh.Engine.MasterVolume = 0.2f;
        fresh.LoadScene(0); // the manager applies the fresh install's 1
        fresh.Frame();
        Assert.Equal(1f, fresh.Engine.MasterVolume);
        var script = fresh.Scene.FindComponents<volumesetscript>(includeInactive: true)[0];
        fresh.Scene.FindComponents<SettingsPanelHost>(includeInactive: true)[0].Toggle();
        fresh.RunFrames(2);
        // The same start values held by the panel's own ranges: 50 is cut to 1 and 45 to 15, while
        // 12 already fits.
        Assert.Equal((1f, 15f, 12f), (script.slidervolume!.Value, script.slidersensitivity!.Value, script.moveslidersensitivity!.Value));
        Assert.Empty(fresh.Engine.Prefs.Floats);
    }

    [Fact]
    public void Volume_zero_silences_at_once_is_stored_and_applied_again_by_the_next_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first host before the second one opens the same directory,
            // which stands for a restart of the game.
            using (var host = Menu(out var panel, dir))
            {
                panel.Root.SetActive(true);
                host.Frame();
                host.Click(panel.Tabs[SettingsPanel.AudioTab]);
                var track = host.RectOf(panel.Volume);
                // Released 40 units left of the track, so the slider stops at its minimum of 0.
                host.DragTo(panel.Volume, new Vector2(track.X - 40, track.Center.Y));
                Assert.Equal(0f, host.Engine.MasterVolume);
                // The default of -1 keeps a missing key from passing as a stored 0.
                Assert.Equal(0f, host.Engine.Prefs.GetFloat(StoredKeys.Volume, -1));
                host.Engine.MasterVolume = 1; // something else turned it up; the next scene puts it back
                host.LoadScene(0);
                host.Frame();
                Assert.Equal(0f, host.Engine.MasterVolume);
            }
            // Declared inside the try, so this host is disposed before the finally block deletes
            // its directory.
            using var restarted = Menu(out _, dir);
            restarted.Frame();
            Assert.Equal(0f, restarted.Engine.MasterVolume);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_keyboard_moves_a_slider_and_the_walker_takes_the_new_speed_at_the_next_scene_start()
    {
        using var level = new OfferLevel(4);
        var host = level.Host;
        var panel = host.Scene.FindComponents<SettingsPanelHost>(includeInactive: true)[0];
        var script = host.Scene.FindComponents<volumesetscript>(includeInactive: true)[0];
        host.Frame();
        var before = level.Rig.Rig.Walker.rotatespeed;
        panel.Toggle();
        host.Frame();
        host.Tap(Key.E); // the controls tab: its first row is the look speed
        host.Tap(Key.Left);
        var stored = host.Engine.Prefs.GetFloat(StoredKeys.SensitivityFloat, -1);
        Assert.Equal(script.slidersensitivity!.Value, stored);
        Assert.Equal(stored, script.playerProgress!.sensitivityfloat);
        // The new value is stored but the walker in the running level is untouched; it reads the
        // store when its scene starts.
        Assert.Equal(before, level.Rig.Rig.Walker.rotatespeed);
        // Only the slider that moved is stored.
        Assert.False(host.Engine.Prefs.HasKey(StoredKeys.Volume));
        host.Tap(Key.Escape);
        Assert.False(panel.Object.ActiveSelf);

        host.LoadScene(4);
        host.Frame();
        // Looked up again, because the rig's walker belongs to the scene that was just replaced.
        var walker = host.Scene.FindComponent<MSFPSControllerFree>()!;
        Assert.Equal(stored, walker.rotatespeed);
    }

    [Fact]
    public void The_menu_button_loads_the_ragdoll_selection_and_stores_nothing()
    {
        using var host = Menu(out var panel);
        panel.Root.SetActive(true);
        host.Frame();
        host.Click(panel.MenuButton);
        host.Frame();
        Assert.Equal(SceneCatalogue.SelectRagdoll, host.Engine.Scenes.ActiveSceneName);
        Assert.Empty(host.Engine.Prefs.Floats);
        Assert.Empty(host.Engine.Prefs.Ints);
    }

    [Fact]
    public void While_the_panel_is_shown_the_menu_gui_under_it_takes_no_clicks()
    {
        var list = GameBuild.CreateEmptyBuildList();
        var clicks = 0;
        SettingsPanel? panel = null;
        list.SetRecipe(GameBuild.MainMenuScene, s =>
        {
            s.CreateObject("menu").AddComponent<GuiProbe>().onClick = () => clicks++;
            panel = SettingsPanel.Build(s);
        });
        using var host = new HeadlessHost(list, configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        host.LoadScene(0);
        host.Frame();
        // This first click proves that the probe does receive clicks, so the unchanged count later
        // can only come from the panel above it.
        host.Click("Probe");
        Assert.Equal(1, clicks);
        panel!.Root.SetActive(true);
        host.Frame();
        host.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Covers the whole 1280 by 720 screen with one button, so a click at any point reaches it
    /// unless something on top takes it.
    /// </summary>
    private sealed class GuiProbe : Behaviour
    {
        public Action? onClick;
        protected override void OnGui()
        {
            if (Gui.Button(new Rect(0, 0, 1280, 720), "Probe")) onClick?.Invoke();
        }
    }
}
