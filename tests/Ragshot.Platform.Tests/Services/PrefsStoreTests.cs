/*
 * Checks the preference store: what it accepts from disk, what it sets aside, and when and how it
 * writes. Most tests put a file in a private folder, open a store on it and read values back,
 * often through a second store so that only the disk can supply them. The host tests cover saving
 * at frame end, writes in the background, scene loads, exit and failing disks. The last test kills
 * a real writer process repeatedly and requires a whole file after each kill. PrefsPath is the one
 * file these tests share with the stores, hosts and child processes they start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives every
    /// case a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temporary directory, so that cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, PrefsStore.FileName);

    /// <summary>
    /// The values differ from the defaults the tests ask for (4, 0 and 50), so a store that kept
    /// part of a damaged file would be noticed. Several bad files are cut from this text or built
    /// around it.
    /// </summary>
    private const string Good = """{ "version": 1, "ints": { "score": 12, "levelcontinue": 9 }, "floats": { "volume": 0.75 } }""";

    /// <summary>Files the store must not trust: each is set aside and the game starts from defaults.</summary>
    private static readonly Dictionary<string, byte[]> BadFileContents = MakeBadFiles();

    // Only the names go to the test runner; some contents are megabytes.
    public static TheoryData<string> BadFiles => new(BadFileContents.Keys);

    /// <summary>
    /// Builds the contents as raw bytes, because some cases are not valid text. The names are the
    /// dictionary keys, so they must be unique; they also identify the case in the test runner and
    /// in failure messages.
    /// </summary>
    private static Dictionary<string, byte[]> MakeBadFiles()
    {
        var d = new Dictionary<string, byte[]>();
        void Add(string name, string text) => d.Add(name, Encoding.UTF8.GetBytes(text));
        Add("empty", "");
        Add("white space only", "  \n\t ");
        Add("truncated", Good[..(Good.Length / 2)]);
        // Only the final brace is missing, so both sections are complete and readable. The store
        // must still refuse the file as a whole.
        Add("truncated after the last brace but one", Good[..^1]);
        Add("not JSON", "score=12\nvolume=0.75\n");
        d.Add("binary garbage", [0x00, 0xFF, 0x13, 0x37, 0x00, 0x7B]);
        // The bytes FF and FE never occur in UTF-8, and they sit inside a key, where a lenient
        // decoder would quietly put replacement characters.
        d.Add("invalid UTF-8 in a key", [.. Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a"), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\":1}}")]);
        Add("root is an array", "[1, 2, 3]");
        Add("root is a number", "12");
        Add("no version", """{ "ints": { "score": 12 } }""");
        Add("unknown version", """{ "version": 2, "ints": { "score": 12 } }""");
        Add("version as a string", """{ "version": "1" }""");
        // The largest 32-bit int is 2147483647, and the smallest is -2147483648, so the next case
        // is just one too low.
        Add("int above 32 bits", """{ "version": 1, "ints": { "score": 3000000000 } }""");
        Add("int below 32 bits", """{ "version": 1, "ints": { "score": -2147483649 } }""");
        Add("huge int", """{ "version": 1, "ints": { "score": 1""" + new string('0', 400) + " } }");
        // 1e3 is the whole number 1000, but an int must be written as plain digits.
        Add("int written with an exponent", """{ "version": 1, "ints": { "score": 1e3 } }""");
        Add("fractional int", """{ "version": 1, "ints": { "score": 1.5 } }""");
        // The largest float is about 3.4e38, so 1e39 fits a double but not a float; 1e400 in the
        // next case is beyond double as well.
        Add("float beyond single range", """{ "version": 1, "floats": { "volume": 1e39 } }""");
        Add("float beyond double range", """{ "version": 1, "floats": { "volume": 1e400 } }""");
        Add("NaN literal", """{ "version": 1, "floats": { "volume": NaN } }""");
        Add("NaN as a string", """{ "version": 1, "floats": { "volume": "NaN" } }""");
        Add("Infinity literal", """{ "version": 1, "floats": { "volume": Infinity } }""");
        Add("int as a string", """{ "version": 1, "ints": { "score": "12" } }""");
        Add("bool value", """{ "version": 1, "ints": { "score": true } }""");
        Add("null value", """{ "version": 1, "ints": { "score": null } }""");
        Add("ints as an array", """{ "version": 1, "ints": [12] }""");
        Add("nested object value", """{ "version": 1, "ints": { "score": { "a": { "b": 1 } } } }""");
        // The brackets are balanced and an unknown section is normally ignored, so it is the
        // 10,000 levels of nesting that must be refused, without exhausting the stack.
        Add("deep nesting", "{\"version\":1,\"x\":" + new string('[', 10000) + new string(']', 10000) + "}");
        // Refused because it is unclear which value counts; the same goes for a repeated section
        // and for a key that is both int and float.
        Add("duplicate key", """{ "version": 1, "ints": { "score": 1, "score": 2 } }""");
        Add("duplicate section", """{ "version": 1, "ints": { "score": 1 }, "ints": { "score": 2 } }""");
        Add("same key as int and float", """{ "version": 1, "ints": { "volume": 1 }, "floats": { "volume": 0.5 } }""");
        Add("empty key", """{ "version": 1, "ints": { "": 1 } }""");
        // The key has 300 characters, and the next case has 5000 keys; both are otherwise
        // well-formed and test the store's limits.
        Add("key too long", "{ \"version\": 1, \"ints\": { \"" + new string('k', 300) + "\": 1 } }");
        Add("too many keys", "{\"version\":1,\"ints\":{" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":{i}")) + "}}");
        // The padding is white space before the closing brace, so the JSON stays valid and only
        // the size is wrong.
        Add("over a megabyte", Good[..^1] + new string(' ', 1 << 20) + "}");
        Add("trailing garbage", Good + "xyz");
        Add("two documents", Good + Good);
        Add("comment", """{ "version": 1 /* hi */ }""");
        return d;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_untrusted_file_is_set_aside_logged_and_defaults_used(string name)
    {
        var content = BadFileContents[name];
        File.WriteAllBytes(PrefsPath, content);
        var log = new ErrorLog();
        var store = new PrefsStore(PrefsPath, log);

        // The constructor reads the file, so the one error is already logged here. A bad file must
        // not throw.
        Assert.True(log.ErrorCount == 1, $"{name}: {string.Join("; ", log.Entries)}");
        Assert.Contains("kept as", log.Errors.Single().Message);
        // The file's own values must not come through: the reader's default is returned, or 0
        // where none is given.
        Assert.Equal(4, store.GetInt("levelcontinue", 4));
        Assert.Equal(0, store.GetInt("score"));
        Assert.Equal(50f, store.GetFloat("volume", 50f));
        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        // The bad file is kept, byte for byte, under a new name; the old name is free again.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefsStore.FileName + ".bad-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // A save after the incident must work as usual. The next store reads the new file without
        // another error, so the copy set aside is not reported again.
        store.SetInt("score", 1);
        store.SaveIfDirty();
        Assert.Equal(1, new PrefsStore(PrefsPath, log).GetInt("score"));
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void A_file_that_never_ends_is_refused_without_reading_it_all()
    {
        // The device exists only on Unix-like systems; elsewhere the test passes without checking
        // anything.
        if (!File.Exists("/dev/zero")) return;
        // The link leads to an endless stream of zero bytes, so the size limit has to apply while
        // reading. A store that trusted the reported length or read to the end would hang or run
        // out of memory.
        File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        var log = new ErrorLog();
        var store = new PrefsStore(PrefsPath, log);
        Assert.Equal(1, log.ErrorCount);
        Assert.Empty(store.Ints);
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>
    /// Columns are the case name, the file text, the key to read and the expected value. A double
    /// holds every int and float exactly, so one column serves both types. 1E-45 is read as
    /// float.Epsilon, the nearest float, and a missing section gives the default 0.
    /// </summary>
    public static TheoryData<string, string, string, double> AcceptedFiles() => new()
    {
        { "byte-order mark", "\uFEFF" + Good, "score", 12 },
        { "smallest int", """{ "version": 1, "ints": { "score": -2147483648 } }""", "score", int.MinValue },
        { "largest int", """{ "version": 1, "ints": { "score": 2147483647 } }""", "score", int.MaxValue },
        { "largest float", """{ "version": 1, "floats": { "volume": 3.4028235E+38 } }""", "volume", float.MaxValue },
        { "smallest float", """{ "version": 1, "floats": { "volume": 1E-45 } }""", "volume", float.Epsilon },
        { "float given as an integer", """{ "version": 1, "floats": { "volume": 50 } }""", "volume", 50 },
        { "sections missing", """{ "version": 1 }""", "score", 0 },
        { "unknown section", """{ "version": 1, "later": { "x": 1 }, "ints": { "score": 3 } }""", "score", 3 },
    };

    [Theory]
    [MemberData(nameof(AcceptedFiles))]
    public void A_sound_file_is_read_whole(string name, string content, string key, double expected)
    {
        // This encoding adds no byte-order mark, so only the case that carries one in its text has
        // it.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));
        var log = new ErrorLog();
        var store = new PrefsStore(PrefsPath, log);
        Assert.True(log.ErrorCount == 0, $"{name}: {string.Join("; ", log.Entries)}");
        // The section that holds the key decides how it is read; a key found in neither goes
        // through GetInt and gives 0.
        double value = store.Floats.ContainsKey(key) ? store.GetFloat(key) : (double)store.GetInt(key);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Values_round_trip_exactly_and_a_key_has_one_type()
    {
        var store = new PrefsStore(PrefsPath, new ErrorLog());
        // Includes values with no short binary form, such as 0.1 and 1/3, and both ends of the
        // float range; they come back exactly only if enough digits are written.
        float[] floats = [0.1f, 1f / 3f, -0f, float.MaxValue, float.Epsilon, 45f, 123456.79f];
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // The key is first an int and then a float. The second call must remove the int, since a
        // file with the key in both sections would be refused on load.
        store.SetInt("both", 3);
        store.SetFloat("both", 0.5f);
        store.Save();

        var back = new PrefsStore(PrefsPath, new ErrorLog());
        for (var i = 0; i < floats.Length; i++) Assert.Equal(floats[i], back.GetFloat("f" + i));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        // The last write decides the type; a read of the other type gives the reader's default.
        Assert.Equal(0.5f, back.GetFloat("both"));
        Assert.Equal(-1, back.GetInt("both", -1));
        // NaN is refused when it is set, because a file containing it would be set aside at the
        // next start and take the other values with it.
        Assert.Throws<ArgumentOutOfRangeException>(() => back.SetFloat("volume", float.NaN));
    }

    [Fact]
    public void The_file_is_written_at_the_end_of_a_changing_frame_and_at_exit()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        var prefs = host.Engine.Prefs;
        // Frames without a change must not touch the disk, not even to create the file.
        host.RunFrames(3);
        Assert.Equal(0, prefs.WriteCount);
        Assert.False(File.Exists(PrefsPath));

        // Two changes in one frame lead to one write at its end, holding the later value.
        prefs.SetInt("score", 5);
        prefs.SetInt("score", 6);
        Assert.False(File.Exists(PrefsPath));
        host.Frame();
        Assert.Equal(1, prefs.WriteCount);
        Assert.Equal(6, new PrefsStore(PrefsPath, null).GetInt("score"));
        host.RunFrames(5);
        prefs.SetInt("score", 6);  // the same value changes nothing
        host.Frame();
        Assert.Equal(1, prefs.WriteCount);

        prefs.SetFloat("volume", 0.25f);
        // No frame runs after this change, so the second write can only come from the shutdown.
        host.Engine.Shutdown();
        Assert.Equal(2, prefs.WriteCount);
        Assert.Equal(0.25f, new PrefsStore(PrefsPath, null).GetFloat("volume"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Writes_leave_the_frame_in_order_the_newest_wins_and_loads_and_exit_wait_for_them()
    {
        // With the wait switched off, a frame may end before its write is on disk, so the test
        // needs Flush, a scene load or a shutdown before it reads the file.
        using var host = new HeadlessHost(new BuildList().Add("a").Add("b"), dataDir: _dir) { WaitForPrefsEachFrame = false };
        var prefs = host.Engine.Prefs;
        Assert.True(prefs.WritesInBackground);
        for (var i = 1; i <= 40; i++)
        {
            prefs.SetInt("score", i);
            prefs.SetFloat("volume", i / 100f);
            host.Frame();
        }
        // Waits for the outstanding writes. Without it the file could still hold the value of an
        // earlier frame.
        prefs.Flush();
        var back = new PrefsStore(PrefsPath, null);
        Assert.Equal((40, 0.4f), (back.GetInt("score"), back.GetFloat("volume")));
        // Snapshots that waited behind a newer one were dropped, never written after it.
        Assert.InRange(prefs.WriteCount, 1, 40);

        // A scene load waits for the write of the frame that asked for it.
        prefs.SetInt("score", 41);
        host.Engine.Scenes.LoadScene("b");
        host.Frame();
        Assert.Equal(41, new PrefsStore(PrefsPath, null).GetInt("score"));

        // There is no Flush here on purpose: the shutdown itself must wait for the write.
        prefs.SetInt("score", 42);
        host.Frame();
        host.Engine.Shutdown();
        Assert.Equal(42, new PrefsStore(PrefsPath, null).GetInt("score"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_failing_background_write_is_reported_on_the_frame_thread_and_retried()
    {
        // A folder with the file's name makes the write fail until it is deleted further down.
        Directory.CreateDirectory(PrefsPath);
        using var host = new HeadlessHost(dataDir: _dir) { WaitForPrefsEachFrame = false };
        host.ExpectError("prefs could not be written");
        host.Engine.Prefs.SetInt("score", 1);
        host.Frame();
        // The write fails in the background, and after Flush the failure must already be in the
        // log.
        host.Engine.Prefs.Flush();
        Assert.Equal(1, host.Log.ErrorCount);
        // The store stays dirty after a failure, and that is what makes the later frame try again
        // without another SetInt.
        Assert.True(host.Engine.Prefs.IsDirty);
        Directory.Delete(PrefsPath);
        host.Frame();
        host.Engine.Prefs.Flush();
        Assert.Equal(1, new PrefsStore(PrefsPath, null).GetInt("score"));
        // The retry succeeded, so the count still shows just the first failure.
        Assert.Equal(1, host.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_write_is_logged_once_retried_and_the_game_goes_on()
    {
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(PrefsPath);
        using var host = new HeadlessHost(dataDir: _dir);
        host.ExpectError("prefs could not be written");
        host.Engine.Prefs.SetInt("score", 1);
        // The store remains dirty over these ten frames, but a lasting failure must not fill the
        // log with repeats.
        host.RunFrames(10);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.True(host.Engine.Prefs.IsDirty);
        Directory.Delete(PrefsPath);
        host.Frame();
        Assert.False(host.Engine.Prefs.IsDirty);
        Assert.Equal(1, new PrefsStore(PrefsPath, null).GetInt("score"));
        // The failed attempts must clean up their temporary files as well; the search includes
        // subfolders so that none can hide.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Temporary_files_of_dead_writers_are_cleared_and_live_ones_kept()
    {
        // The number in the name is the process id of the writer. This one is 2147483640, chosen
        // so that no running process has it.
        var dead = Path.Combine(_dir, $".{PrefsStore.FileName}.{int.MaxValue - 7}.abc.tmp");
        // The test's own process is certainly running, so its file must be treated as a write in
        // progress.
        var live = Path.Combine(_dir, $".{PrefsStore.FileName}.{Environment.ProcessId}.abc.tmp");
        // Belongs to a different file, so the store must leave it alone whatever its process id
        // says.
        var other = Path.Combine(_dir, ".bindings.json.1.abc.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "{");
        File.WriteAllText(PrefsPath, Good);
        // The clearing happens in the constructor, along with the normal load of the good file.
        var store = new PrefsStore(PrefsPath, new ErrorLog());
        Assert.Equal(12, store.GetInt("score"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// A real child process writes the store in a loop and is killed at random moments. After
    /// every kill the file holds the last completed write or the one in flight, whole.
    /// </summary>
    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_last_or_the_previous_write_whole()
    {
        // The seed varies from run to run, so over time the kills land at different points.
        var random = new SeededRandom((ulong)Environment.ProcessId);
        var lastSeen = 0;
        // The rounds share one file, so each child starts from what the killed one before it left.
        for (var round = 0; round < 12; round++)
        {
            var reported = new List<string>();
            using (var child = StartWriter())
            {
                var target = random.Range(1, 40);
                var writes = 0;
                // A number on a line means one completed write; other output is kept for the
                // failure message. ReadLine gives null when the child has ended, which stops the
                // loop early.
                while (writes < target && child.StandardOutput.ReadLine() is { } line)
                {
                    reported.Add(line);
                    if (int.TryParse(line, CultureInfo.InvariantCulture, out _)) writes++;
                }
                if (writes < target) Assert.Fail("writer stopped early: " + string.Join(" | ", reported));
                // Let it run on a little so the kill lands anywhere in a write.
                for (var spin = random.Range(0, 200_000); spin > 0; spin--) Thread.SpinWait(1);
                child.Kill();
                child.WaitForExit();
                // The child may have reported more writes between the last line read and the kill.
                // Without these lines the last number would be too low, and a correct file would
                // look too far ahead.
                reported.AddRange(child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            var last = reported.Where(l => int.TryParse(l, CultureInfo.InvariantCulture, out _)).Select(l => int.Parse(l, CultureInfo.InvariantCulture)).Last();
            // The numbers must go on from the value found in the last round, which shows that the
            // new child really read the file.
            Assert.True(last > lastSeen);

            var log = new ErrorLog();
            var store = new PrefsStore(PrefsPath, log);
            Assert.True(log.ErrorCount == 0, $"round {round}: {string.Join("; ", log.Entries)}");
            var counter = store.GetInt("counter");
            // One more than reported is right when the kill falls between finishing a write and
            // printing its number. With 17 reported, the file may hold 17 or 18.
            Assert.True(counter == last || counter == last + 1, $"round {round}: file holds {counter}, last reported {last}");
            // A single write sets all these keys from one counter, for example 17 and 17.5. A file
            // mixed from two writes would show different numbers.
            for (var k = 0; k < PrefsWriter.Program.Keys; k++)
            {
                Assert.Equal(counter, store.GetInt("int" + k));
                Assert.Equal(counter + 0.5f, store.GetFloat("float" + k));
            }
            // Takes the value from the file, not the last one reported, because the next child
            // continues from the file.
            lastSeen = counter;
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
        // A kill can leave a temporary file behind, but the next start clears those of dead
        // writers, so at most the one from the final round remains.
        Assert.True(Directory.GetFiles(_dir, "*.tmp").Length <= 1);
    }

    /// <summary>
    /// Starts the writer program on the same file this test reads. The caller must kill and dispose
    /// the process, as it goes on writing by itself.
    /// </summary>
    private Process StartWriter()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ragshot.PrefsWriter.dll");
        // The dotnet command sets this variable to its own path, so the child runs on the same
        // installation; otherwise dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        // Only the output is redirected, because the test counts finished writes from it. The
        // error stream is not, so nothing can block on a pipe that nobody reads.
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        // Passed as a separate argument, so a path with spaces needs no quoting.
        info.ArgumentList.Add(PrefsPath);
        return Process.Start(info)!;
    }
}
