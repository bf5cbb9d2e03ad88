/*
 * Checks the analytics service through the files it leaves in the host's data folder. An event is
 * handed over with CustomEvent and reaches the disk when the frame ends, so the tests run a frame
 * before they look. The file holds one JSON object per line, and Read turns it back into events.
 * The tests also cover damaged files, rotation to a single old file, a disk that refuses writes
 * and the settings file that switches recording off.
 */
using System.Text;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Services;

public sealed class AnalyticsServiceTests
{
    private static Dictionary<string, object> One(string key, int value) => new() { [key] = value };

    [Fact]
    public void Events_are_appended_as_json_lines_with_utc_time_name_and_data()
    {
        using var host = new HeadlessHost();
        var analytics = host.Engine.Service<AnalyticsService>();
        // A fixed clock makes the written time predictable, so the first line can be compared
        // character by character.
        analytics.UtcNow = () => new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(AnalyticsResult.Ok, analytics.CustomEvent("justwinthislevelv25", One("level", 4)));
        // The quote and line break in the name must be escaped; a raw line break would split the
        // event and give three lines.
        analytics.CustomEvent("odd \"name\"\n", new Dictionary<string, object> { ["a"] = "x", ["b"] = 0.5f, ["c"] = true });
        host.Frame();

        var path = Path.Combine(host.DataDir, AnalyticsService.FileName);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("""{"time":"2026-12-24T12:00:00.000Z","name":"justwinthislevelv25","data":{"level":4}}""", lines[0]);
        var events = AnalyticsService.Read(path);
        Assert.Equal("odd \"name\"\n", events[1].Name);
        // 0.5 is exact in both float and double, so the comparison needs no tolerance.
        Assert.Equal(0.5, events[1].Data["b"].GetDouble());
        Assert.Equal(2, analytics.EventCount);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_on_read_and_does_not_swallow_the_next_event()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataDir, AnalyticsService.FileName);
        // The second line stops inside a property name and has no line break, as after a crash in
        // the middle of a write.
        File.WriteAllText(path, """{"time":"2026-12-24T12:00:00.000Z","name":"a","data":{"k":1}}""" + "\n" + """{"time":"2026-12-24T12:00:01.000Z","na""");
        Assert.Equal(["a"], AnalyticsService.Read(path).Select(e => e.Name));

        // The new event has to begin on a line of its own; glued to the torn text it would be
        // unreadable as well.
        host.Engine.Service<AnalyticsService>().CustomEvent("b", One("k", 2));
        host.Frame();
        Assert.Equal(["a", "b"], AnalyticsService.Read(path).Select(e => e.Name));
    }

    [Fact]
    public void The_file_rotates_at_one_megabyte_keeping_one_old_file()
    {
        using var host = new HeadlessHost();
        var analytics = host.Engine.Service<AnalyticsService>();
        var path = Path.Combine(host.DataDir, AnalyticsService.FileName);
        var old = Path.Combine(host.DataDir, AnalyticsService.OldFileName);
        // An event with this padding takes a little over 1000 bytes, so filling the file takes
        // about a thousand of them.
        var filler = new Dictionary<string, object> { ["pad"] = new string('x', 1000) };
        var written = 0;
        while (!File.Exists(old))
        {
            analytics.CustomEvent("e" + written++, filler);
            host.Frame();
            Assert.True(written < 5000, "the file never rotated");
        }
        // The file is moved away before it would pass the limit, so the old one is at most the
        // limit and short of it by less than two events.
        Assert.InRange(new FileInfo(old).Length, AnalyticsService.RotateBytes - 2000, AnalyticsService.RotateBytes);
        // Rotating twice keeps only the newer old file.
        var firstOld = AnalyticsService.Read(old)[0].Name;
        // 1100 events of over 1000 bytes exceed 1.1 million bytes, enough for a second rotation,
        // after which the old file starts with a different event.
        for (var i = 0; i < 1100; i++) { analytics.CustomEvent("f" + i, filler); host.Frame(); }
        Assert.NotEqual(firstOld, AnalyticsService.Read(old)[0].Name);
        Assert.Equal(2, Directory.GetFiles(host.DataDir, "analytics*.jsonl").Length);
        Assert.True(new FileInfo(path).Length <= AnalyticsService.RotateBytes);
    }

    [Fact]
    public void A_failing_disk_is_logged_once_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        var analytics = host.Engine.Service<AnalyticsService>();
        var path = Path.Combine(host.DataDir, AnalyticsService.FileName);
        // A folder where the file should be fails every write, also for root.
        Directory.CreateDirectory(path);
        for (var i = 0; i < 5; i++) { analytics.CustomEvent("e", One("k", i)); host.Frame(); }
        // Five failed writes give one log entry. The events still count, because EventCount
        // follows what was recorded, not what reached the disk.
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("analytics: cannot write", StringComparison.Ordinal));
        Assert.Equal(5, analytics.EventCount);

        // Once the path is free, writing resumes without a restart; the five events that failed
        // earlier are not written afterwards.
        Directory.Delete(path);
        analytics.CustomEvent("later", One("k", 9));
        host.Frame();
        Assert.Equal(["later"], AnalyticsService.Read(path).Select(e => e.Name));
    }

    [Theory]
    [InlineData("""{"enabled": false}""", false, false)]
    [InlineData("""{"enabled": true}""", true, false)]
    [InlineData("""{"enabled": "no"}""", true, true)]
    [InlineData("not json", true, true)]
    public void The_settings_file_can_turn_recording_off(string settings, bool records, bool warns)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, AnalyticsService.SettingsFileName), settings, Encoding.UTF8);
        try
        {
            // The settings file is in place before the host is created. The host is disposed at
            // the end of the try block, so its files are closed before the folder is deleted.
            using var host = new HeadlessHost(dataDir: dir);
            var analytics = host.Engine.Service<AnalyticsService>();
            var result = analytics.CustomEvent("e", One("k", 1));
            host.Frame();
            Assert.Equal(records ? AnalyticsResult.Ok : AnalyticsResult.Disabled, result);
            Assert.Equal(records, File.Exists(Path.Combine(dir, AnalyticsService.FileName)));
            Assert.Equal(warns, host.Log.WarningCount > 0);
        }
        finally { Directory.Delete(dir, true); }
    }
}
