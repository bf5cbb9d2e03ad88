/*
 * Two long runs that share one option parser and return 0 only when nothing failed. The soak calls
 * the game's own entry point in this process and judges it by the exit code and the JSON
 * statistics it writes to a temporary folder. The storm drives headless hosts directly, a new one
 * for each scene run, and collects exceptions so that one failing scene doesn't end the run.
 */
using System.Globalization;
using System.Text.Json;
using Ragshot.Game;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// Long unattended runs: "soak" tours the game headless through the command line (the built-in
/// player in every scene with content) and reports errors and the live heap after warm-up and at
/// the end; "storm" throws random input at every scene until a number of events have gone by.
/// </summary>
public static class SoakBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>soak [--short] [--frames N] [--seed N]</summary>
    public static int Soak(string[] args)
    {
        var frames = Option(args, "--frames", args.Contains("--short") ? 20_000 : 1_000_000);
        var seed = Option(args, "--seed", 1);
        var dir = Directory.CreateTempSubdirectory("ragshot-bench-soak-").FullName;
        try
        {
            var stats = Path.Combine(dir, "s.json");
            var err = new StringWriter();
            // Numbers are passed in the invariant culture, and the data folder sits inside the
            // temporary one, so the finally block removes it together with the statistics.
            var exit = global::Ragshot.Program.Run(["--headless", "--autoplay", "--frames", frames.ToString(Inv), "--seed", seed.ToString(Inv),
                "--data-dir", Path.Combine(dir, "data"), "--stats", stats], Console.Out, err);
            var s = JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
            var heap = s.GetProperty("live_heap_bytes");
            var errors = s.GetProperty("errors").GetInt32();
            Console.WriteLine(string.Format(Inv, "worst frame {0:0.0} ms, mean {1:0.000} ms; scene at exit {2}; kills {3}, restarts {4}",
                s.GetProperty("frame_time_ms").GetProperty("max").GetDouble(), s.GetProperty("frame_time_ms").GetProperty("mean").GetDouble(),
                s.GetProperty("sceneAtExit").GetString(), s.GetProperty("kills").GetDouble(), s.GetProperty("autoplayRestarts").GetDouble()));
            if (errors > 0) Console.Error.Write(err.ToString());
            Console.WriteLine(string.Format(Inv, "soak: {0} frames, {1} scenes, {2} errors, live heap start {3:0.0} MB end {4:0.0} MB",
                s.GetProperty("frames").GetInt32(), s.GetProperty("scenesVisited").GetArrayLength(), errors,
                heap.GetProperty("warm").GetInt64() / 1048576.0, heap.GetProperty("end").GetInt64() / 1048576.0));
            return exit == 0 && errors == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>storm [--short] [--events N] [--seed N]: random input over every scene in turn.</summary>
    public static int Storm(string[] args)
    {
        var events = Option(args, "--events", args.Contains("--short") ? 10_000 : 100_000);
        var seed = (ulong)Option(args, "--seed", 20);
        var count = GameBuild.CreateBuildList().Count;
        long thrown = 0, frames = 0;
        var scenes = 0;
        var failures = new List<string>();
        // Counts events, not scenes: the list is cycled until enough have been thrown, so a small
        // target may end before every scene has had a turn.
        for (var i = 0; thrown < events; i++)
        {
            var index = i % count;
            // Gives each run its own repeatable seed: with seed 20, run 3 uses 20003. The host
            // takes its seed from the storm, so the one printed for a failure identifies both.
            var storm = new InputStorm(seed * 1000 + (ulong)i);
            try
            {
                using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: storm.Seed);
                host.LoadScene(index);
                // A run lasts at most 400 frames, or less once the total is reached. The check
                // comes before each frame, so the last one may overshoot the target.
                for (var f = 0; f < 400 && thrown + storm.Events < events; f++) storm.Frame(host);
                frames += host.Engine.Time.FrameCount;
            }
            catch (Exception e)
            {
                failures.Add($"scene {index}, storm seed {storm.Seed}: {e.GetType().Name}: {e.Message}");
            }
            // Outside the try, so events thrown before a failure still count towards the target,
            // while that run's frames are left out of the total.
            thrown += storm.Events;
            scenes++;
        }
        foreach (var f in failures) Console.Error.WriteLine(f);
        Console.WriteLine(string.Format(Inv, "storm: {0} events over {1} frames in {2} scene runs, seed {3}, {4} failures", thrown, frames, scenes, seed, failures.Count));
        return failures.Count == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // Only plain digits are accepted: a missing value, a sign, a separator or a number too big
        // for int gives the fallback. The result is therefore not negative, which the storm's cast
        // to ulong relies on.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, Inv, out var v) ? v : fallback;
    }
}
