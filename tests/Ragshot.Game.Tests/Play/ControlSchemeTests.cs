/*
 * Checks how the control scheme is chosen: from a controls.json in the data folder, from the touch
 * switch, or from a scene that forces its own. The chosen scheme also decides whether the cursor
 * stays visible. The last test passes the touch switch through the program's real command line.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

public class ControlSchemeTests
{
    /// <summary>
    /// A null file means that no controls.json exists, which gives the windows scheme without a
    /// warning. An empty file gives the same scheme but does warn, as do broken JSON, an unknown
    /// name and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null, false, ControlScheme.windows, false)]
    [InlineData(null, true, ControlScheme.mobileButton, false)]
    [InlineData("{\"scheme\": \"mobileButton\"}", false, ControlScheme.mobileButton, false)]
    [InlineData("{\"scheme\": \"windows\"}", true, ControlScheme.mobileButton, false)]
    [InlineData("{\"scheme\": \"joystick\"}", false, ControlScheme.windows, true)]
    [InlineData("{\"scheme\": 1}", false, ControlScheme.windows, true)]
    [InlineData("[1,2", false, ControlScheme.windows, true)]
    [InlineData("", false, ControlScheme.windows, true)]
    public void The_scheme_comes_from_the_old_controls_file_and_touch_overrides_it(string? file, bool touch, ControlScheme expected, bool warned)
    {
        var dir = Directory.CreateTempSubdirectory("ragshot-scheme").FullName;
        try
        {
            var path = Path.Combine(dir, "controls.json");
            if (file != null) File.WriteAllText(path, file);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(dataDir: dir);
            ControlSettings.Configure(host.Engine, touch);
            Assert.Equal(expected, SceneController.DefaultScheme(host.Engine));
            // The warning is recognised by the file name in its message, so the log entry has to
            // go on naming controls.json.
            Assert.Equal(warned, host.Log.Entries.Any(e => e.Message.Contains("controls.json", StringComparison.Ordinal)));
            // Taken over files are kept aside; one that is not JSON stays where it is. Nothing is lost.
            if (file != null) Assert.Equal(file, File.ReadAllText(File.Exists(path) ? path : path + SettingsStore.MigratedSuffix));
            // Any file holding a JSON object is moved aside, even if its scheme is unusable, as
            // with "joystick" or 1. "[1,2" and the empty file stay in place.
            if (file != null && file.StartsWith('{')) Assert.False(File.Exists(path));
            // --touch is for the run: the stored choice stays.
            Assert.Equal(file == "{\"scheme\": \"mobileButton\"}" ? "mobileButton" : "windows", host.Engine.Settings.Current.Controls.Scheme);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_scene_can_force_its_scheme()
    {
        using var host = new HeadlessHost();
        host.Engine.Service<ControlSettings>().Scheme = ControlScheme.mobileButton;
        SceneController c = null!;
        host.Build(s => c = s.CreateObject("controls").AddComponent<SceneController>());
        Assert.Equal(ControlScheme.mobileButton, c.controlScheme);
        // The controller was built under mobileButton and answers windows straight away, with no
        // frame in between: the forced scheme wins over the service's and is read on each access.
        c.forcedScheme = ControlScheme.windows;
        Assert.Equal(ControlScheme.windows, c.controlScheme);
    }

    [Theory]
    [InlineData(ControlScheme.windows, false)]
    [InlineData(ControlScheme.mobileButton, true)]
    public void With_touch_controls_the_cursor_stays_free_even_under_the_pause_menu(ControlScheme scheme, bool visible)
    {
        using var host = new HeadlessHost();
        host.Engine.Service<ControlSettings>().Scheme = scheme;
        // The controller and the pause menu are put in one scene because the cursor must come out
        // right with both present. Pause gets its weapons and gui from the rig before the first
        // frame runs.
        host.Build(s =>
        {
            var rig = PlayFixture.Rig(s);
            s.CreateObject("controls").AddComponent<SceneController>();
            var pause = s.CreateObject("pause").AddComponent<Pause>();
            pause.weapons = rig.Weapons;
            pause.gui = rig.Gui;
        });
        host.Frame();
        Assert.Equal(visible, host.Engine.CursorVisible);
    }

    [Fact]
    public void The_command_line_accepts_touch()
    {
        // Only the path is made up here, not the folder, and the Guid keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-touch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var err = new StringWriter();
            // The frame limit makes the run end by itself, so Run returns its exit code to the
            // test.
            Assert.Equal(0, Program.Run(["--headless", "--touch", "--frames", "2", "--data-dir", dir], new StringWriter(), err));
            Assert.DoesNotContain("[error]", err.ToString());
        }
        finally
        {
            // If the run never created the folder, Delete throws. Catching that keeps the cleanup
            // from hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
