using System.Text.Json;
using Ragshot.Game.Tests.Kit;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>
/// The executable builds its first scene once more on a thread of its own while it starts; that
/// build must leave no trace: the run plays, writes and says exactly what the same run in process
/// (which has no such build) does.
/// </summary>
public sealed class ExecutableStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static readonly string[] Compared = ["frames", "shots", "hits", "kills", "objects", "ragdolls", "enemiesSpawned", "errors"];

    [Theory]
    [InlineData("0")] // the main menu
    [InlineData("Scene02rangesoldiercrates")] // the range, with the built-in player shooting
    [InlineData("wave07")]
    [InlineData("Scene20alienkitchen")]
    public void A_started_executable_plays_writes_and_says_what_the_same_run_in_process_does(string scene)
    {
        string[] args = ["--headless", "--scene", scene, "--autoplay", "--frames", "600", "--seed", "4"];
        var inProcess = new StringWriter();
        var here = Path.Combine(_dir, "in-process");
        Assert.Equal(0, Program.Run([.. args, "--data-dir", here, "--stats", Path.Combine(_dir, "here.json")], new StringWriter(), inProcess));
        var there = Path.Combine(_dir, "child");
        var childErr = GameProcess.Run([.. args, "--data-dir", there, "--stats", Path.Combine(_dir, "there.json")]);

        var a = Stats("here.json");
        var b = Stats("there.json");
        foreach (var counter in Compared) Assert.Equal(a.GetProperty(counter).GetDouble(), b.GetProperty(counter).GetDouble());
        if (a.TryGetProperty("soldierHeadX", out var x)) Assert.Equal(x.GetDouble(), b.GetProperty("soldierHeadX").GetDouble());
        Assert.Equal(Loads(a), Loads(b));
        Assert.Equal(Listing(here), Listing(there));
        Assert.Equal(inProcess.ToString().Replace(here, "DATA"), childErr.Replace(there, "DATA"));
    }

    private static string[] Loads(JsonElement stats) => [.. stats.GetProperty("scene_loads_ms").EnumerateArray().Select(l => l.GetProperty("scene").GetString()!)];

    private JsonElement Stats(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name))).RootElement.Clone();

    private static string[] Listing(string dir) =>
        [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal)];
}
