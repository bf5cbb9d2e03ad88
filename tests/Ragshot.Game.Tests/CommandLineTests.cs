/*
 * Drives the whole program through its command line, in process, and judges it by exit code,
 * captured output and the JSON statistics it writes. Successful runs go through a helper that
 * forces headless mode, points data and statistics at the test's own folder and demands a run
 * without logged errors. Runs that only print, or that must be refused, use the plain helper and
 * check the text. The folder is deleted after each test.
 */
using System.Text.Json;

namespace Ragshot.Game.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own and
    /// runs cannot see each other's data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Fresh writers per call keep the output of one run apart from the next.
    /// </summary>
    private (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Program.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    private JsonElement RunWithStats(params string[] args)
    {
        // The test does not create the folder, so reading this file back also relies on the run
        // having made it.
        var stats = Path.Combine(_dir, "s.json");
        var (exit, _, err) = Run([.. args, "--headless", "--data-dir", _dir, "--stats", stats]);
        // The captured error text is the failure message, so a refused argument shows its reason
        // in the test report.
        Assert.True(exit == 0, err);
        // The clone holds its own copy of the data and stays valid independently of the parsed
        // document.
        var s = JsonDocument.Parse(File.ReadAllText(stats)).RootElement.Clone();
        Assert.True(s.GetProperty("errors").GetInt32() == 0, "the run logged errors:\n" + err);
        return s;
    }

    [Theory]
    [InlineData("Scene05rangethreesoldiers", 3)]
    [InlineData("Scene11soldiersofatv", 1)]
    public void Stats_count_the_scenes_ragdolls_and_objects(string scene, int ragdolls)
    {
        var s = RunWithStats("--scene", scene, "--frames", "10");
        Assert.Equal(ragdolls, s.GetProperty("ragdolls").GetInt32());
        Assert.True(s.GetProperty("objects").GetInt32() > 100);
    }

    [Fact]
    public void Headless_run_writes_stats_for_its_frames()
    {
        var s = RunWithStats("--frames", "120");
        Assert.Equal(120, s.GetProperty("frames").GetInt32());
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Equal(GameBuild.MainMenuScene, s.GetProperty("scene").GetString());
        var ft = s.GetProperty("frame_time_ms");
        Assert.True(ft.GetProperty("p99").GetDouble() >= ft.GetProperty("p50").GetDouble());
        Assert.True(s.GetProperty("peak_memory_bytes").GetInt64() > 0);
        Assert.True(s.GetProperty("bytes_allocated_per_frame").GetDouble() >= 0);
        // The upper bound is one below the 120 frames run, so at least one frame must allocate
        // nothing.
        Assert.InRange(s.GetProperty("frames_allocating").GetInt32(), 0, 119);
        var gc = s.GetProperty("gc_collections");
        // The runtime counts a collection of an older generation in the younger ones too, so the
        // counts can only fall from gen0 to gen2.
        Assert.True(gc.GetProperty("gen0").GetInt32() >= gc.GetProperty("gen1").GetInt32());
        Assert.True(gc.GetProperty("gen1").GetInt32() >= gc.GetProperty("gen2").GetInt32());
        Assert.True(gc.GetProperty("gen2").GetInt32() >= 0);
    }

    [Fact]
    public void Autoplay_from_the_main_menu_tours_and_the_stats_list_the_scenes_in_order_of_first_visit()
    {
        var s = RunWithStats("--frames", "4000", "--autoplay");
        var visited = s.GetProperty("scenesVisited").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(GameBuild.MainMenuScene, visited[0]);
        Assert.True(visited.Count >= 3, string.Join(", ", visited));
        // A scene visited again must not be listed twice, so the list equals its distinct form.
        Assert.Equal(visited.Count, visited.Distinct().Count());
        // The run may end in a scene it had seen before, so the last scene need only be somewhere
        // in the list.
        Assert.Contains(s.GetProperty("scene").GetString(), visited);
    }

    /// <summary>
    /// Numbers are taken as build indices, 0 being the main menu; other text must match a scene
    /// name exactly, spaces and underscore included.
    /// </summary>
    [Theory]
    [InlineData("45", "finalcredits")]
    [InlineData("_knightmenu", "_knightmenu")]
    [InlineData("soldier giant space", "soldier giant space")]
    [InlineData("0", "mainmenu")]
    public void Scene_opens_by_build_index_or_exact_name(string scene, string expected)
    {
        var s = RunWithStats("--frames", "2", "--scene", scene);
        Assert.Equal(expected, s.GetProperty("scene").GetString());
    }

    [Fact]
    public void List_scenes_prints_index_tab_name_lines()
    {
        var (exit, stdout, _) = Run("--list-scenes");
        Assert.Equal(0, exit);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var list = GameBuild.CreateBuildList();
        Assert.Equal(list.Count, lines.Length);
        // The line number is the build index, so the printed order must be that of the build list.
        for (var i = 0; i < lines.Length; i++) Assert.Equal($"{i}\t{list[i]!.Name}", lines[i]);
        Assert.Contains("45\tfinalcredits", lines);
        Assert.Contains(lines, l => l.EndsWith("\t_StartMenu select ragdoll", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value of each case is a fragment expected in the error text; the rest are the
    /// arguments. The wrongly cased scene name shows that matching is case-sensitive but still
    /// yields a suggestion.
    /// </summary>
    [Theory]
    [InlineData("unknown scene 'nosuch'", "--headless", "--scene", "nosuch")]
    [InlineData("build index 999", "--headless", "--scene", "999")]
    [InlineData("did you mean '_knightmenu'", "--headless", "--scene", "_KnightMenu")]
    [InlineData("--frames", "--headless", "--frames", "-1")]
    [InlineData("--frames needs a whole number", "--headless", "--frames", "many")]
    [InlineData("--dt", "--headless", "--dt", "0")]
    [InlineData("--dt", "--headless", "--dt", "NaN")]
    [InlineData("--seed needs", "--headless", "--seed", "-3")]
    [InlineData("unknown language 'klingon'", "--headless", "--language", "klingon")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--record and --replay cannot be used together", "--headless", "--record", "a.json", "--replay", "b.json")]
    [InlineData("cannot replay no-such-recording.json", "--replay", "no-such-recording.json")]
    [InlineData("drop --autoplay", "--replay", "r.json", "--autoplay")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "s.png")]
    public void Bad_arguments_say_why_and_exit_2(string message, params string[] args)
    {
        // A one-frame limit ends the run soon should a bad argument be accepted. Cases about the
        // frame count keep their own value, as a second one could mask the error under test.
        string[] frames = args.Contains("--frames") ? [] : ["--frames", "1"];
        var (exit, _, err) = Run([.. args, "--data-dir", _dir, .. frames]);
        Assert.Equal(2, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (exit, stdout, _) = Run("--help");
        Assert.Equal(0, exit);
        foreach (var o in new[] { "--scene", "--headless", "--frames", "--dt", "--seed", "--data-dir", "--language", "--record",
                     "--replay", "--autoplay", "--screenshot", "--stats", "--list-scenes", "--export-sounds" })
        {
            Assert.Contains(o, stdout, StringComparison.Ordinal);
        }
    }
}
