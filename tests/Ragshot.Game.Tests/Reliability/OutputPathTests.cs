/*
 * Checks where command-line outputs end up: through links, into FIFOs and devices, on standard
 * output, or nowhere when the path cannot be written. Run calls the program in this process with
 * captured writers, and Headless supplies a three-frame run whose data folder lies inside the
 * test's own temporary folder. UnixKind then tells whether the path is still the kind of file it
 * was before. The FIFO and device tests need a Unix shell and its tools.
 */
using System.Diagnostics;
using System.Text.Json;
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>Command-line outputs: written in place where replacing the path would be wrong, checked before the run.</summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-out-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Both streams are captured as strings, so a test can parse standard output as a whole and
    /// look for paths in the errors.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Program.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The data folder does not exist beforehand, so finding it later is a sign that a run got
    /// under way.
    /// </summary>
    private string[] Headless(string option, string path) =>
        ["--headless", "--frames", "3", "--scene", "mainmenu", "--data-dir", Path.Combine(_dir, "data"), option, path];

    private static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, command + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Parse rejects anything after the first JSON value, so leftovers of an older, longer file or
    /// stray printed lines fail here too.
    /// </summary>
    private static void AssertJson(string text, string field) =>
        Assert.True(JsonDocument.Parse(text).RootElement.TryGetProperty(field, out _), text);

    [Theory]
    [InlineData("--stats", "frames")]
    [InlineData("--record", "Frames")]
    public void A_link_stays_a_link_and_its_file_gets_the_output(string option, string field)
    {
        var target = Path.Combine(_dir, "real.json");
        File.WriteAllText(target, "old content that is longer than nothing at all, to be cut");
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, target);
        var (exit, _, err) = Run(Headless(option, link));
        Assert.True(exit == 0, err);
        // The path itself must still be a link; a file moved over it would have left the target
        // with its old text.
        Assert.Equal(PathKind.Link, UnixKind(link));
        AssertJson(File.ReadAllText(target), field);
    }

    [Theory]
    [InlineData("--stats", "frames")]
    [InlineData("--record", "Frames")]
    public async Task A_fifo_is_written_in_place_for_its_reader(string option, string field)
    {
        var fifo = Path.Combine(_dir, "pipe");
        Sh($"mkfifo '{fifo}'");
        // The reader opens the FIFO first, as a shell's "ragshot --stats pipe & cat pipe" would.
        var reader = Task.Run(() => File.ReadAllText(fifo));
        var (exit, _, err) = Run(Headless(option, fifo));
        Assert.True(exit == 0, err);
        AssertJson(await reader.WaitAsync(TimeSpan.FromSeconds(30)), field);
        Assert.Equal(PathKind.Fifo, UnixKind(fifo));
    }

    [Fact]
    public void A_device_stays_a_device()
    {
        // A private copy of /dev/null (needs the right to make device nodes, which CI runs with).
        var device = Path.Combine(_dir, "null");
        try { Sh($"mknod '{device}' c 1 3"); }
        catch (Xunit.Sdk.TrueException) { return; }
        var (exit, _, err) = Run(Headless("--stats", device));
        Assert.True(exit == 0, err);
        Assert.Equal(PathKind.Device, UnixKind(device));
    }

    [Theory]
    [InlineData("--stats", "frames")]
    [InlineData("--record", "Frames")]
    public void A_dash_means_standard_output(string option, string field)
    {
        var (exit, stdout, err) = Run(Headless(option, "-"));
        Assert.True(exit == 0, err);
        // The whole of standard output has to be the JSON document, so the program may print
        // nothing else there in this mode.
        AssertJson(stdout, field);
        Assert.False(File.Exists("-"));
    }

    /// <summary>
    /// Two ways to fail: a parent that is a regular file, so nothing can be created below it, and a
    /// path that is already a folder.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "--stats", "file/stats.json" },
        { "--stats", "folder" },
        { "--record", "file/run.json" },
        { "--record", "folder" },
        { "--screenshot", "file/shot.png" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_that_cannot_be_written_stops_the_run_before_it_starts(string option, string relative)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var path = Path.Combine(_dir, relative);
        // No --headless for the screenshot: the check comes before any window is opened.
        string[] args = option == "--screenshot"
            ? ["--frames", "3", "--scene", "mainmenu", "--data-dir", Path.Combine(_dir, "data"), option, path]
            : Headless(option, path);
        var (exit, _, err) = Run(args);
        // Bad output paths end with code 2 and a message naming both the option and the path.
        Assert.Equal(2, exit);
        Assert.Contains(option, err);
        Assert.Contains(path, err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "the run started");
    }

    /// <summary>
    /// The first export gives the real file names and the bytes to compare with. The second finds
    /// one of those names taken by a link and has to write through it into kept.wav.
    /// </summary>
    [Fact]
    public void Exported_sounds_follow_a_link_in_the_folder()
    {
        var first = Path.Combine(_dir, "first");
        Assert.Equal(0, Run("--export-sounds", first).Exit);
        var name = Path.GetFileName(Directory.GetFiles(first, "*.wav").Order(StringComparer.Ordinal).First());
        var second = Directory.CreateDirectory(Path.Combine(_dir, "second")).FullName;
        var target = Path.Combine(_dir, "kept.wav");
        File.WriteAllText(target, "");
        File.CreateSymbolicLink(Path.Combine(second, name), target);
        Assert.Equal(0, Run("--export-sounds", second).Exit);
        Assert.Equal(PathKind.Link, UnixKind(Path.Combine(second, name)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(first, name)), File.ReadAllBytes(target));
        // The export fills a folder, so the dash that means standard output for other options is
        // refused here with code 2.
        Assert.Equal(2, Run("--export-sounds", "-").Exit);
    }

    private static PathKind UnixKind(string path) => OutputFile.KindOf(path);
}
