/*
 * Runs the game's command line inside the test process, through Program.Run, to check how it
 * treats recording files. One test records a short run, spoils one field of the JSON or
 * substitutes a special file, and expects the replay to be refused. The other records a longer run
 * and replays it against two data folders, comparing the statistics files that Stats reads back.
 * Everything is written below one temporary folder, which Dispose removes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ragshot.Game.Tests.Reliability;

/// <summary>Damaged recordings are refused with the bad field named; replays do not depend on the data folder.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private const string Range = "Scene02rangesoldiercrates";
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-rec-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Standard output is thrown away; only the exit code and the error text matter to the callers.
    /// </summary>
    private static (int Exit, string Err) Run(params string[] args)
    {
        var stderr = new StringWriter();
        var exit = Program.Run(args, new StringWriter(), stderr);
        return (exit, stderr.ToString());
    }

    /// <summary>
    /// The statistics file sits beside the data folder and not in it, so it cannot count as
    /// something a replay left there. A second call with the same data name overwrites the first
    /// file, which is why the result is read at once and returned as a detached clone.
    /// </summary>
    private JsonElement Stats(string data, params string[] args)
    {
        var stats = Path.Combine(_dir, data + "-stats.json");
        var (exit, err) = Run([.. args, "--data-dir", Path.Combine(_dir, data), "--stats", stats]);
        Assert.True(exit == 0, err);
        var s = JsonDocument.Parse(File.ReadAllText(stats)).RootElement.Clone();
        Assert.True(s.GetProperty("errors").GetInt32() == 0, err);
        return s;
    }

    /// <summary>
    /// Each row pairs a damage with a piece of the expected error text. A damage is either
    /// field=raw JSON or one of two special names that replace the whole file.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "Frames=null", "Frames is null" },
        { "Settings=null", "Settings is null" },
        { "Frames[1]=null", "Frames[1] is null" },
        { "Frames[1].Touches={\"0\":null}", "Frames[1].Touches[0] is null" },
        { "Frames[1].Buttons=[null]", "Frames[1].Buttons[0] is null" },
        { "Frames[2].Clock=1e400", "Frames[2].Clock is not a finite number" },
        { "Frames[2].Clock=-1", "frame 2 goes back in time" },
        { "Frames[1].Keys=[99999]", "Frames[1].Keys[0]" },
        { "ScreenWidth=-5", "ScreenWidth" },
        { "Files={\"../../escape\":\"x\"}", "Files.../../escape" },
        { "/dev/zero", "not a regular file" },
        { "sparse 300 MB", "is over 268435456 bytes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_is_refused_with_its_first_bad_field_named(string damage, string expected)
    {
        var path = Path.Combine(_dir, "bad.json");
        // Creating the link needs a system that has /dev/zero and lets the test make symbolic
        // links.
        if (damage == "/dev/zero") File.CreateSymbolicLink(path, "/dev/zero");
        else if (damage.StartsWith("sparse", StringComparison.Ordinal))
        {
            using var fs = File.Create(path);
            // Sets the length without writing data: 300 << 20 is 314572800 bytes, above the limit
            // of 268435456 named in the expected message.
            fs.SetLength(300L << 20);
        }
        else
        {
            var good = Path.Combine(_dir, "good.json");
            Assert.Equal(0, Run("--headless", "--scene", Range, "--frames", "4", "--data-dir", Path.Combine(_dir, "rec"), "--record", good).Exit);
            // Splits at the first equals sign only, so the raw value may hold any text after it.
            var eq = damage.IndexOf('=');
            File.WriteAllText(path, Damage(File.ReadAllText(good), damage[..eq], damage[(eq + 1)..]));
        }
        var (exit, err) = Run("--replay", path, "--data-dir", Path.Combine(_dir, "replay"));
        // A refusal is exit code 2 with a message; a line starting with "   at " would be a .NET
        // stack trace, meaning the exception escaped as a crash report.
        Assert.Equal(2, exit);
        Assert.Contains(expected, err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>Sets one field (a dotted path with [i] indices) to raw JSON text.</summary>
    private static string Damage(string json, string field, string rawValue)
    {
        var root = JsonNode.Parse(json)!;
        // "Frames[1].Keys" loses its closing bracket and splits into Frames, 1 and Keys. The loop
        // walks to the parent, Frames[1], and the last part is then set on it.
        var parts = field.Replace("]", "").Split('.', '[');
        JsonNode parent = root;
        for (var i = 0; i < parts.Length - 1; i++)
            parent = int.TryParse(parts[i], out var ix) ? parent[ix]! : parent[parts[i]]!;
        var last = parts[^1];
        var text = root.ToJsonString();
        // 1e400 is no double JsonNode can hold: put it in as text.
        const string Marker = "\"__damage__\"";
        JsonNode marker = JsonValue.Create("__damage__");
        // A numeric last part replaces an array element, as in Frames[1]=null; a name sets an
        // object property.
        if (int.TryParse(last, out var at)) parent[at] = marker;
        else parent[last] = marker;
        // The marker is replaced together with its quotes, so the raw value lands as bare JSON and
        // not as a string.
        return root.ToJsonString().Replace(Marker, rawValue);
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_stored_values_in_any_folder_and_never_writes_the_player_s()
    {
        var played = Path.Combine(_dir, "played");
        Directory.CreateDirectory(played);
        // A look speed far from the default: with the default the built-in player's aim would be another.
        File.WriteAllText(Path.Combine(played, "prefs.json"), "{\"version\":1,\"ints\":{},\"floats\":{\"sensitivityfloat\":1.5}}");
        var recording = Path.Combine(_dir, "run.json");
        var first = Stats("played", "--headless", "--scene", Range, "--autoplay", "--frames", "2400", "--seed", "3", "--record", recording);
        Assert.True(first.GetProperty("kills").GetDouble() >= 1, "the recorded run should have killed");
        // Read after the recorded run, which may itself change the file, so the later comparison
        // covers the replays alone.
        var storedAfterPlay = File.ReadAllText(Path.Combine(played, "prefs.json"));

        var sameFolder = Stats("played", "--replay", recording);
        var freshFolder = Stats("fresh", "--replay", recording);
        // Compared without tolerance, the head position included, so even a tiny drift in the
        // simulation fails.
        foreach (var counter in new[] { "shots", "hits", "kills", "headshots", "soldierHeadX" })
        {
            Assert.Equal(first.GetProperty(counter).GetDouble(), sameFolder.GetProperty(counter).GetDouble());
            Assert.Equal(first.GetProperty(counter).GetDouble(), freshFolder.GetProperty(counter).GetDouble());
        }
        // Replays add nothing to the player's totals, and leave no files in a folder they were pointed at.
        Assert.Equal(storedAfterPlay, File.ReadAllText(Path.Combine(played, "prefs.json")));
        // Passes when the folder was never made or is empty; the existence check comes first
        // because enumerating a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(_dir, "fresh")) && Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "fresh")).Any());
    }
}
