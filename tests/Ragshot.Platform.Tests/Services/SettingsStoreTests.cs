/*
 * Runs SettingsStore against real files in a temporary directory, in three situations: a planted
 * settings.json that may be missing, damaged or out of range, a change that is saved and read by a
 * second store, and older separate files that are merged into one. Each test goes through
 * SettingsStore.Open and judges it by the values in Current, by the log and by the files left on
 * disk.
 */
using Ragshot.Platform;

namespace Ragshot.Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-settings").FullName;
    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The summary string holds window mode, width, render scale, frame cap, field of view, effects
    /// volume and language. Text that is not a JSON object is set aside, while an object with bad
    /// values only causes a warning. In the clamping case width 10 becomes 320, scale 3 becomes 1,
    /// cap -5 becomes 0, field of view 200 becomes 110 and effects -1 becomes 0.
    /// </summary>
    public static TheoryData<string?, string, bool, bool> Files() => new()
    {
        // file, what the settings read as, warned, set aside
        { null, "windowed 1280 1 0 60 1 auto", false, false },
        { "", "windowed 1280 1 0 60 1 auto", true, true },
        { "{ \"display\": { \"width\": 9", "windowed 1280 1 0 60 1 auto", true, true },
        { "[1, 2]", "windowed 1280 1 0 60 1 auto", true, true },
        { """{ "display": { "windowMode": "fullscreen", "width": 1600, "renderScale": 0.75 }, "audio": { "effects": 0.5 }, "language": "fi" }""",
            "fullscreen 1600 0.75 0 60 0.5 fi", false, false },
        // Out of range: clamped, and said once.
        { """{ "display": { "width": 10, "renderScale": 3, "frameCap": -5 }, "controls": { "fieldOfView": 200 }, "audio": { "effects": -1 } }""",
            "windowed 320 1 0 110 0 auto", true, false },
        // Unknown keys are ignored without a word.
        { """{ "display": { "hdr": true, "width": 1024 }, "future": { "x": 1 }, "audio": { "effects": 0.25, "music": 1 } }""",
            "windowed 1024 1 0 60 0.25 auto", false, false },
        // Wrong kinds keep the default.
        { """{ "display": { "windowMode": "maximised", "width": "big", "frameCap": 1e400 }, "language": "xx", "controls": { "fieldOfView": null } }""",
            "windowed 1280 1 0 60 1 auto", true, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_settings_file_is_read_strictly(string? file, string expected, bool warned, bool setAside)
    {
        // Null means that no file exists, which is a normal first start. An empty string makes a
        // file of zero length, which counts as damaged.
        if (file != null) File.WriteAllText(SettingsPath, file);
        var log = new ErrorLog();
        var s = SettingsStore.Open(_dir, log).Current;
        var d = s.Display;
        // Invariant formatting keeps 0.75 from turning into "0,75" under a culture with decimal
        // commas.
        Assert.Equal(expected, FormattableString.Invariant($"{d.WindowMode} {d.Width} {d.RenderScale} {d.FrameCap} {s.Controls.FieldOfView} {s.Audio.Effects} {s.Language}"));
        Assert.Equal(warned, log.WarningCount > 0);
        Assert.Equal(0, log.ErrorCount);
        // The end of the set-aside name varies, hence the wildcard.
        var aside = Directory.GetFiles(_dir, SettingsStore.FileName + ".bad-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        // The copy must hold the player's text unchanged, so that a hand edit with a typo can be
        // recovered.
        if (setAside) Assert.Equal(file, File.ReadAllText(aside[0]));
        // A file is there to edit afterwards (a good one is left as it was).
        Assert.True(File.Exists(SettingsPath));
        // Clamping happens in memory only: a file that says width 10 still says so after opening.
        if (!setAside && file != null) Assert.Equal(file, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void A_change_is_written_and_read_back_whole()
    {
        var store = SettingsStore.Open(_dir, new ErrorLog());
        var s = store.Current;
        // The render scale of 0.75 and the missing antialiasing asserted below come from this
        // preset; nothing here sets them directly.
        s.Display.ApplyPreset(QualityPreset.medium);
        s.Display.WindowMode = WindowMode.borderless;
        (s.Display.X, s.Display.Y) = (40, -20);
        s.Controls.InvertY = true;
        s.Controls.Bindings.Buttons["Jump"].Keys = [Key.J];
        s.Audio.Ambience = 0.3f;
        s.Game.ShowFrameTimes = true;
        s.Language = "ja";
        // Quality must still read back as medium after this, so changing VSync does not turn the
        // preset into custom.
        s.Display.VSync = false;
        store.Changed();
        store.Flush();

        // A fresh log shows that the store reads its own output without a warning.
        var log = new ErrorLog();
        var back = SettingsStore.Open(_dir, log).Current;
        Assert.Equal(0, log.WarningCount);
        Assert.Equal((QualityPreset.medium, WindowMode.borderless, 0.75f, false, 40, -20),
            (back.Display.Quality!.Value, back.Display.WindowMode, back.Display.RenderScale, back.Display.Antialiasing, back.Display.X!.Value, back.Display.Y!.Value));
        Assert.True(back.Controls.InvertY);
        Assert.False(back.Display.VSync);
        Assert.Equal([Key.J], back.Controls.Bindings.Buttons["Jump"].Keys);
        Assert.Equal((0.3f, true, "ja"), (back.Audio.Ambience, back.Game.ShowFrameTimes, back.Language));
    }

    [Fact]
    public void The_old_files_are_taken_over_once_and_kept_aside()
    {
        File.WriteAllText(Path.Combine(_dir, "display.json"), """{"vsync": false, "frameCap": 144, "pauseOnFocusLoss": false, "shadows": false, "fullscreen": true}""");
        File.WriteAllText(Path.Combine(_dir, "controls.json"), """{"scheme": "mobileButton"}""");
        // What older versions wrote by default: the old look scale goes, a binding the player made stays.
        File.WriteAllText(Path.Combine(_dir, InputBindings.FileName),
            """{"Buttons": {"Jump": {"Keys": ["J"]}}, "Axes": {"Mouse X": {"Mouse": "X", "MouseScale": 0.1, "GamepadScale": 1.5}}}""");
        var log = new ErrorLog();
        var s = SettingsStore.Open(_dir, log).Current;
        Assert.Equal(0, log.WarningCount);
        // The flat keys of display.json land in different places: pauseOnFocusLoss goes to Game,
        // and fullscreen true becomes borderless. With shadows off, the quality reads as custom.
        Assert.Equal((false, 144, false, false, WindowMode.borderless, QualityPreset.custom),
            (s.Display.VSync, s.Display.FrameCap, s.Game.PauseOnFocusLoss, s.Display.Shadows, s.Display.WindowMode, s.Display.Quality!.Value));
        Assert.Equal("mobileButton", s.Controls.Scheme);
        Assert.Equal([Key.J], s.Controls.Bindings.Buttons["Jump"].Keys);
        Assert.Equal(AxisBinding.LookMouseScale, s.Controls.Bindings.Axes["Mouse X"].MouseScale);
        Assert.Equal(AxisBinding.LookPadScale, s.Controls.Bindings.Axes["Mouse X"].GamepadScale);
        // Old files are renamed, not deleted. The loop demands a renamed copy for each name in
        // LegacyFiles, so a name added there needs a file planted above.
        foreach (var old in SettingsStore.LegacyFiles)
        {
            Assert.False(File.Exists(Path.Combine(_dir, old)));
            Assert.True(File.Exists(Path.Combine(_dir, old + SettingsStore.MigratedSuffix)));
        }

        // Once settings.json is there, an old file that turns up again is not read.
        File.WriteAllText(Path.Combine(_dir, "controls.json"), """{"scheme": "windows"}""");
        // Flush is never called here, so the first Open must have written settings.json itself for
        // the scheme to survive.
        Assert.Equal("mobileButton", SettingsStore.Open(_dir, log).Current.Controls.Scheme);
    }
}
