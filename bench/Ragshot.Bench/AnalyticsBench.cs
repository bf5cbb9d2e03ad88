/*
 * Times the analytics service and a plain file append in six rounds, adding up each side's
 * milliseconds separately and printing their ratio. Both write under one temporary folder named
 * after the process id, so parallel runs don't collide. The engine lives inside the try block and
 * is disposed on leaving it, before the finally clause deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using Ragshot.Platform;

namespace Ragshot.Bench;

/// <summary>
/// One analytics event per frame, as a busy level sends them: the service (gather, then one append
/// at the frame's end, with rotation checks) against a bare append of the same line, side by side.
/// </summary>
public static class AnalyticsBench
{
    public static int Run(string[] args)
    {
        var events = args.Contains("--short") ? 2000 : 20000;
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-bench-analytics-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var engine = new Engine(new EngineOptions { DataDir = dir, Clock = new ManualClock() });
            var service = engine.Service<AnalyticsService>();
            var data = new Dictionary<string, object> { ["level"] = 12 };
            var barePath = Path.Combine(dir, "bare.jsonl");
            double ours = 0, bare = 0;
            long oursBytes = 0;
            // Alternating rounds, so the shared machine's noise falls on both alike.
            for (var round = 0; round < 6; round++)
            {
                var n = events / 6;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                // Flushing after a single event stands for the end of a frame, so each pass pays
                // for one gather and one append instead of batching many events into one write.
                for (var i = 0; i < n; i++)
                {
                    service.CustomEvent("justwinthislevelv25", data);
                    service.Flush();
                }
                ours += sw.Elapsed.TotalMilliseconds;
                // The counter covers this thread alone; allocations made on other threads don't
                // show in the figure.
                oursBytes += GC.GetAllocatedBytesForCurrentThread() - before;

                sw.Restart();
                for (var i = 0; i < n; i++)
                {
                    var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
                    var line = Encoding.UTF8.GetBytes("{\"time\":\"" + stamp + "\",\"name\":\"justwinthislevelv25\",\"data\":{\"level\":12}}\n");
                    // The file is opened and closed for each line, and the using ends with the
                    // loop body, so the bare side pays the open, write and close every time.
                    using var fs = new FileStream(barePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                    fs.Write(line);
                }
                bare += sw.Elapsed.TotalMilliseconds;
                // Keeps the bare file from growing without end across rounds. It runs after the
                // round's time has been added, so the deletion isn't charged to the bare side.
                if (new FileInfo(barePath).Length > AnalyticsService.RotateBytes) File.Delete(barePath);
            }
            var per = 1000.0 / events;
            Console.WriteLine($"events {events}, {oursBytes / (double)events:F0} bytes allocated per event");
            Console.WriteLine($"analytics overhead ratio: {ours / bare:F2} (ours {ours * per:F1} us/event, bare append {bare * per:F1} us/event)");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
