/*
 * Plays wave levels headless in child processes and reports how often the automatic player wins.
 * Run crosses the chosen waves with the seeds, hands each pair to Play on parallel workers, then
 * groups the outcomes by wave for printing. Play starts one process, waits for it and turns its
 * exit code and stats file into an Outcome. Each run works in a folder of its own under a shared
 * temporary root, which is deleted once the sweep ends, even on an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ragshot.Game;

namespace Ragshot.Bench;

/// <summary>
/// The difficulty curve as the built-in player meets it: every wave level played headless from
/// its start, once per seed, each run a process of its own (a few at a time: the machine is
/// shared). Prints the wins of each wave and one summary line. <c>--short</c> plays the first and
/// the last wave with two seeds; <c>--seeds N</c> and <c>--jobs N</c> change the sweep.
/// </summary>
public static class LevelSweepBench
{
    /// <summary>
    /// Frame budget passed to each run; a wave not won within it counts as not won.
    /// </summary>
    private const int Frames = 2400;

    private sealed record Outcome(int Wave, int Seed, bool Won, int Errors, string? Problem);

    public static int Run(string[] args)
    {
        var shortRun = args.Contains("--short");
        var seeds = Option(args, "--seeds") ?? (shortRun ? 2 : 5);
        var jobs = Option(args, "--jobs") ?? Math.Min(6, Environment.ProcessorCount);
        // Waves are numbered from 1 here; Play adds the offset from FirstWave back, so wave 1 maps
        // to FirstWave itself.
        var waves = Enumerable.Range(1, BuildIndex.LastWave - BuildIndex.FirstWave + 1).ToList();
        if (shortRun) waves = [waves[0], waves[^1]];
        var ragshot = Path.Combine(AppContext.BaseDirectory, "ragshot.dll");
        var root = Directory.CreateTempSubdirectory("ragshot-sweep-");
        try
        {
            var work = waves.SelectMany(w => Enumerable.Range(1, seeds).Select(s => (Wave: w, Seed: s))).ToList();
            var results = new Outcome[work.Count];
            // Each worker writes only the slot of its own index, so the array needs no lock and
            // the finishing order doesn't matter.
            Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs },
                i => results[i] = Play(ragshot, root.FullName, work[i].Wave, work[i].Seed));

            foreach (var wave in results.GroupBy(r => r.Wave).OrderBy(g => g.Key))
            {
                var won = wave.Count(r => r.Won);
                var bar = new string('#', won) + new string('.', wave.Count() - won);
                Console.WriteLine($"wave {wave.Key,2}: {won} of {wave.Count()} won  {bar}");
            }
            foreach (var r in results.Where(r => r.Problem != null)) Console.WriteLine($"wave {r.Wave} seed {r.Seed}: {r.Problem}");
            var errors = results.Sum(r => r.Errors);
            Console.WriteLine($"level sweep: {results.Count(r => r.Won)} of {results.Length} runs won, {errors} errors");
            // Lost waves leave the exit code at 0; only errors make it 1.
            return errors == 0 ? 0 : 1;
        }
        finally { root.Delete(recursive: true); }
    }

    private static Outcome Play(string ragshot, string root, int wave, int seed)
    {
        var dir = Path.Combine(root, $"w{wave}s{seed}");
        Directory.CreateDirectory(dir);
        var stats = Path.Combine(dir, "stats.json");
        var scene = GameBuild.WaveScene(BuildIndex.FirstWave + wave - 1);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", ragshot, "--headless", "--scene", scene, "--autoplay", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--stats", stats, "--data-dir", Path.Combine(dir, "data") })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Start draining stderr before the blocking read of stdout: a child that fills an unread
        // pipe would stall, and both processes would wait forever.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A clean exit without a stats file is also a failure, counted as one error so that the
        // sweep's exit code shows it.
        if (p.ExitCode != 0 || !File.Exists(stats))
        {
            return new Outcome(wave, seed, false, 1, $"exit {p.ExitCode}: {stderr.Result.Split('\n').FirstOrDefault()}");
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var s = doc.RootElement;
        var errors = s.GetProperty("errors").GetInt32();
        return new Outcome(wave, seed, s.GetProperty("levelsWon").GetInt32() > 0, errors, errors > 0 ? $"{errors} errors: {stderr.Result.Split('\n').FirstOrDefault()}" : null);
    }

    private static int? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // A missing name, a name with no value after it or a value that is no integer gives null,
        // so the caller's default applies.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
