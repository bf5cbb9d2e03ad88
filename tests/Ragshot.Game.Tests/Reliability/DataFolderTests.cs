/*
 * Puts damaged, endless, locked or unreadable files into a temporary data folder and checks that
 * the game still starts, keeps what it can and reports the rest. Some tests open an engine, a
 * store or a headless host directly, and others call Program.Run in this process through RunAsync.
 * Tests about signals or another user start a real child process through Child. Since xUnit makes
 * a new instance per test, each has its own folder, which Dispose removes. The shell commands,
 * /proc and setpriv tie the suite to Linux.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ragshot.Platform;
using Ragshot.Platform.Desktop;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>Hostile files in the data folder, and the folder itself: shared, unreadable, signalled.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-data-").FullName;

    /// <summary>
    /// Rights are restored first, because a test may have taken them away and rm could then fail.
    /// Sh asserts the exit code, so a failed clean-up shows as a failed test.
    /// </summary>
    public void Dispose()
    {
        Sh($"chmod -R u+rwX '{_dir}'; rm -rf '{_dir}'");
    }

    /// <summary>
    /// Runs a command through the shell and fails the calling test on a non-zero exit, with the
    /// command and its output as the message. Callers put paths in single quotes, so a path must
    /// not contain one.
    /// </summary>
    private static string Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, command + ": " + output);
        return output;
    }

    private static async Task<(int Exit, string Err)> RunAsync(params string[] args)
    {
        var stderr = new StringWriter();
        // Run apart, so a hang fails the test instead of stopping the suite.
        var run = Task.Run(() => Program.Run(args, new StringWriter(), stderr));
        // A timeout throws here but does not stop the run, which goes on in its background task.
        var exit = await run.WaitAsync(TimeSpan.FromSeconds(60));
        return (exit, stderr.ToString());
    }

    /// <summary>
    /// Seven files times three kinds give 21 rows, and the three large files bring it to 24. A FIFO
    /// blocks whoever opens it for reading until a writer comes, and the two devices never reach an
    /// end.
    /// </summary>
    public static TheoryData<string, string> HostileFiles()
    {
        var rows = new TheoryData<string, string>();
        foreach (var file in new[] { PrefsStore.FileName, SettingsStore.FileName, InputBindings.FileName, "controls.json", AdSettings.FileName, AnalyticsService.SettingsFileName, AnalyticsService.FileName })
        {
            foreach (var kind in new[] { "fifo", "/dev/zero", "/dev/urandom" }) rows.Add(file, kind);
        }
        rows.Add(InputBindings.FileName, "50 MB");
        rows.Add(SettingsStore.FileName, "50 MB");
        rows.Add(PrefsStore.FileName, "50 MB");
        return rows;
    }

    /// <summary>
    /// A kind that is neither a FIFO nor a device path makes a file of 50 &lt;&lt; 20 = 52,428,800
    /// zero bytes.
    /// </summary>
    private void MakeHostile(string path, string kind)
    {
        if (kind == "fifo") Sh($"mkfifo '{path}'");
        else if (kind.StartsWith("/dev/", StringComparison.Ordinal)) File.CreateSymbolicLink(path, kind);
        else
        {
            using var fs = File.Create(path);
            fs.Write(new byte[50 << 20]);
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task A_fifo_a_device_or_a_huge_file_in_the_data_folder_neither_hangs_nor_exhausts_the_game(string file, string kind)
    {
        MakeHostile(Path.Combine(_dir, file), kind);
        // This counter covers the whole process and never goes down, so memory that was already
        // collected still counts towards the limit of 1 << 30 bytes.
        var before = GC.GetTotalAllocatedBytes();
        var (exit, err) = await RunAsync("--headless", "--frames", "30", "--data-dir", _dir);
        Assert.True(exit == 0, err);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 1L << 30, "reading the data folder allocated over a gigabyte");
    }

    /// <summary>
    /// Shadows are on by default, so true means display.json was refused, and the false at the end
    /// can come only from reading it.
    /// </summary>
    [Fact]
    public void The_old_display_file_refuses_a_fifo_and_a_device_and_takes_a_byte_order_mark()
    {
        var log = new ErrorLog();
        var path = Path.Combine(_dir, "display.json");
        var settings = Path.Combine(_dir, SettingsStore.FileName);
        Sh($"mkfifo '{path}'");
        Assert.True(SettingsStore.Open(_dir, log).Current.Display.Shadows);
        File.Delete(path);
        // Opening the store may leave a settings file behind, so it is removed as well; the next
        // Open then has to turn to display.json again.
        File.Delete(settings);
        File.CreateSymbolicLink(path, "/dev/zero");
        Assert.True(SettingsStore.Open(_dir, log).Current.Display.Shadows);
        File.Delete(path);
        File.Delete(settings);
        File.WriteAllText(path, "\uFEFF{\"shadows\": false}");
        Assert.False(SettingsStore.Open(_dir, log).Current.Display.Shadows);
    }

    /// <summary>
    /// WriteAllText adds no mark of its own, so the escaped character at the start of each text
    /// becomes the mark in the file. Each value differs from a default, which shows that the text
    /// after the mark was really parsed.
    /// </summary>
    [Fact]
    public void Every_settings_file_takes_a_byte_order_mark()
    {
        File.WriteAllText(Path.Combine(_dir, "controls.json"), "\uFEFF{\"scheme\": \"mobileButton\"}");
        File.WriteAllText(Path.Combine(_dir, InputBindings.FileName), "\uFEFF{\"Buttons\": {\"Jump\": {\"Keys\": [\"J\"]}}}");
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), "\uFEFF{\"version\": 1, \"ints\": {\"score\": 3}}");
        using var host = new HeadlessHost(GameBuild.CreateEmptyBuildList(), dataDir: _dir);
        Assert.Equal(ControlScheme.mobileButton, ControlSettings.Configure(host.Engine, false).Scheme);
        Assert.Contains(Key.J, host.Engine.Input.Bindings.Buttons["Jump"].Keys!);
        Assert.Equal(3, host.Engine.Prefs.GetInt(StoredKeys.Score));
    }

    /// <summary>
    /// 3.4e38 is just below the largest float, so it parses as finite but overflows to infinity
    /// once multiplied by more than about 1. -50 is an ordinary number but no usable speed.
    /// </summary>
    [Theory]
    [InlineData(StoredKeys.MoveSensitivity, "3.4e38")]
    [InlineData(StoredKeys.MoveSensitivity, "-50")]
    [InlineData(StoredKeys.SensitivityFloat, "3.4e38")]
    public void A_stored_speed_no_walker_can_use_is_dropped_and_logged_and_the_rest_kept(string key, string value)
    {
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), $"{{\"version\":1,\"ints\":{{\"score\":7}},\"floats\":{{\"{key}\":{value},\"volume\":0.4}}}}");
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), dataDir: _dir);
        host.LoadScene("Scene02rangesoldiercrates");
        var player = host.Scene.FindWithTag(Tags.Player)!;
        // Walking and looking are both exercised for 120 frames, so a bad speed of either sort
        // would reach the player's transform.
        host.Input.SetKey(Key.W, true);
        host.Input.MouseMove(new Vector2(400, 300));
        for (var i = 0; i < 120; i++)
        {
            host.Input.MouseMoveBy(new Vector2(3, 1));
            host.Frame();
        }
        var p = player.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the player is at {p}");
        Assert.True(host.Engine.Log.Contains("stored " + key), "the dropped value should be logged");
        // The bad entry must be gone from the store itself, while its neighbours in the same file,
        // the score and the volume, survive.
        Assert.False(host.Engine.Prefs.HasKey(key));
        Assert.Equal(7, host.Engine.Prefs.GetInt(StoredKeys.Score));
        Assert.Equal(0.4f, host.Engine.Prefs.GetFloat(StoredKeys.Volume));
    }

    [Fact]
    public void A_second_instance_on_one_folder_says_so_and_plays_with_saving_off()
    {
        using var first = new Engine(new EngineOptions { DataDir = _dir, LockDataDir = true });
        // Score 5 has to be on disk before the second engine opens the folder, since the file is
        // compared with it at the end.
        first.Prefs.SetInt(StoredKeys.Score, 5);
        first.Prefs.Save();
        first.Prefs.Flush();
        using (var second = new Engine(new EngineOptions { DataDir = _dir, LockDataDir = true }))
        {
            Assert.True(second.Prefs.SavingOff);
            Assert.False(second.Settings.SavingOn);
            Assert.Contains("another Ragshot", second.Notice);
            Assert.Equal(NoticeKind.Warning, second.NoticeKind);
            // The game gives its texts after the engine has started: the notice follows them.
            second.Language = SystemLanguage.German;
            second.Translate = second.T;
            Assert.Equal("Speichern ist aus: ein anderes Ragshot nutzt diesen Datenordner", second.Notice);
            // The second engine may change its own copy, but shutting it down must not write 99
            // over the first one's 5.
            second.Prefs.SetInt(StoredKeys.Score, 99);
            second.Shutdown();
        }
        Assert.Contains("\"score\": 5", File.ReadAllText(Path.Combine(_dir, PrefsStore.FileName)));
        // Disposed early to give up the lock before the third engine asks for it. The using
        // declaration disposes it again at the end of the test, so Dispose has to bear a second
        // call.
        first.Dispose();
        // Released with the first: the next one saves again.
        using var third = new Engine(new EngineOptions { DataDir = _dir, LockDataDir = true });
        Assert.False(third.Prefs.SavingOff);
    }

    /// <summary>
    /// A temporary is named after its file, the writer's process id and a GUID. The ones with a
    /// dead id go, the one with this test's own id stays, and notes.tmp stays because it does not
    /// fit the pattern.
    /// </summary>
    [Fact]
    public void Stale_temporaries_of_every_file_we_write_are_cleared_and_live_ones_kept()
    {
        var dead = FindDeadPid();
        var stale = new[] { ".prefs.json", ".bindings.json", ".controls.json", ".display.json" }
            .Select(n => Path.Combine(_dir, $"{n}.{dead}.{Guid.NewGuid():N}.tmp")).ToList();
        Directory.CreateDirectory(Path.Combine(_dir, Engine.ScreenshotFolderName));
        stale.Add(Path.Combine(_dir, Engine.ScreenshotFolderName, $".shot.png.{dead}.{Guid.NewGuid():N}.tmp"));
        var live = Path.Combine(_dir, $".bindings.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var mine = Path.Combine(_dir, "notes.tmp");
        foreach (var f in stale.Append(live).Append(mine)) File.WriteAllText(f, "x");
        // Opening and closing an engine is enough to trigger the clearing.
        using (new Engine(new EngineOptions { DataDir = _dir })) { }
        foreach (var f in stale) Assert.False(File.Exists(f), f);
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(mine));
    }

    /// <summary>
    /// Counts down from a high id that is rarely in use and returns the first one without a /proc
    /// entry. The process could in theory appear later, but ids that high are seldom reached.
    /// </summary>
    private static int FindDeadPid()
    {
        for (var pid = 4_000_000; ; pid--)
        {
            if (!Directory.Exists($"/proc/{pid}")) return pid;
        }
    }

    // ---- runs in a process of their own: signals, another user ----

    private static ProcessStartInfo Child(IEnumerable<string> args, string? asUser = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(asUser != null ? "setpriv" : host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (asUser != null)
        {
            foreach (var a in new[] { "--reuid", asUser, "--regid", asUser, "--clear-groups", host }) info.ArgumentList.Add(a);
            // The other user may have no home it can write to, so the dotnet host is given the
            // temporary folder instead.
            info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ragshot.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// No frame count is passed, so the game runs until the signal comes. Exit code 0 together with
    /// both files shows an orderly shutdown rather than a death by signal.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_hang_up_stops_the_game_like_a_polite_kill_with_prefs_and_stats_written(string signal)
    {
        // Started under nohup (or anything else that ignores hang-ups), the child inherits that choice and rightly keeps it.
        if (signal == "HUP" && HangUpIgnored) return;
        var stats = Path.Combine(_dir, "s.json");
        using var child = Process.Start(Child(["--headless", "--scene", "mainmenu", "--data-dir", _dir, "--stats", stats]))!;
        var err = child.StandardError.ReadToEndAsync();
        // Playing once the main menu's first-run check has stored its flag.
        var prefs = Path.Combine(_dir, PrefsStore.FileName);
        // Waits up to 1200 x 50 ms, or one minute, for the prefs file. Signalling earlier could
        // hit the process before it handles signals.
        for (var i = 0; i < 1200 && !File.Exists(prefs); i++) await Task.Delay(50);
        Assert.True(File.Exists(prefs), "the game did not start");
        Sh($"kill -{signal} {child.Id}");
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {await err}");
        Assert.True(JsonDocument.Parse(File.ReadAllText(stats)).RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.Contains("\"amazon\"", File.ReadAllText(prefs));
    }

    /// <summary>Whether this process ignores SIGHUP (bit 0 of the ignored-signal mask), as its children then do.</summary>
    private static bool HangUpIgnored =>
        File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } line
        && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 1) != 0;

    /// <summary>
    /// The first number on the Uid line is the real user id, and the tabs around the 0 keep ids
    /// such as 1000 from matching.
    /// </summary>
    private static bool IsRoot => File.ReadAllLines("/proc/self/status").Any(l => l.StartsWith("Uid:\t0\t", StringComparison.Ordinal));

    [Fact]
    public async Task An_unreadable_prefs_file_is_left_as_it_is_and_the_game_plays_with_saving_off()
    {
        var prefs = Path.Combine(_dir, PrefsStore.FileName);
        // Kept as exact text, so even a rewrite with the same values but other spacing would fail
        // the final comparison.
        const string Stored = "{\"version\": 1, \"ints\": {\"score\": 1234, \"headshots\": 77}}";
        File.WriteAllText(prefs, Stored);
        string err;
        if (IsRoot)
        {
            // Root reads anything: play as nobody in a folder nobody owns, with a prefs file only root may read.
            Sh($"chmod 755 '{_dir}' && chown 65534:65534 '{_dir}' && chown 0:0 '{prefs}' && chmod 600 '{prefs}'");
            // Nobody owns the folder and could replace files in it, so the prefs file survives
            // only if the game chooses to leave it alone.
            using var child = Process.Start(Child(["--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay", "--frames", "1200", "--data-dir", _dir], asUser: "65534"))!;
            // Standard error is drained in the background while standard output is read, because a
            // full pipe on either one would block the child.
            var errTask = child.StandardError.ReadToEndAsync();
            await child.StandardOutput.ReadToEndAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            err = await errTask;
            Assert.True(child.ExitCode == 0, err);
        }
        else
        {
            // An ordinary owner is stopped by mode 000, so the run can stay in this process.
            Sh($"chmod 000 '{prefs}'");
            int exit;
            (exit, err) = await RunAsync("--headless", "--scene", "Scene02rangesoldiercrates", "--autoplay", "--frames", "1200", "--data-dir", _dir);
            Assert.True(exit == 0, err);
        }
        Assert.Contains("saving is off", err);
        // The warning must come once, not again with each of the saves attempted during 1200
        // frames.
        Assert.Single(err.Split('\n'), l => l.Contains("saving is off", StringComparison.Ordinal));
        // The file has to be readable again before its content can be compared.
        Sh($"chmod 644 '{prefs}'");
        Assert.Equal(Stored, File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.bad-*"));
    }

    [Fact]
    public async Task With_no_home_anywhere_the_game_asks_for_a_data_folder()
    {
        if (!IsRoot) return; // needs a user whose database home does not exist (nobody's /nonexistent)
        var info = Child(["--headless", "--frames", "3"], asUser: "65534");
        info.Environment.Remove("HOME");
        info.Environment.Remove("XDG_DATA_HOME");
        info.WorkingDirectory = _dir;
        // The child may write here, so the empty folder at the end shows that it did not fall back
        // to its working directory, rather than that it was unable to.
        Sh($"chmod 777 '{_dir}'");
        using var child = Process.Start(info)!;
        var err = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Exit code 2 with the option's name in the message tells the user what to pass.
        Assert.Equal(2, child.ExitCode);
        Assert.Contains("--data-dir", await err);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }
}
