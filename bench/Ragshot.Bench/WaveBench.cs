using System.Diagnostics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// The heaviest wave level at its busiest: the last wave with its spawners running until the
/// living creatures reach the cap, all of them walking, looking and casting their sight lines
/// round the player. The level is marked won beforehand so nothing can end it, which leaves every
/// component at work. The same scene with its spawners stopped is measured in the same run, for
/// the arena's own cost on this (shared, noisy) machine.
/// </summary>
public static class WaveBench
{
    public static int Run(string[] args)
    {
        // Wall time on a loaded machine counts the waits for a core; the CPU time beside it does not.
        var frames = args.Contains("--short") ? 120 : 600;
        var row = WaveTable.Rows.MaxBy(r => (r.Cap, r.Spawners.Count, r.BuildIndex))!;
        var (emptyMs, emptyCpu, _, _) = Measure(row, frames, crowd: false);
        var (ms, cpu, living, errors) = Measure(row, frames, crowd: true);
        Console.WriteLine($"{row.Name}: cap {row.Cap}, {row.Spawners.Count} spawners; the arena alone {emptyMs:0.000} ms/frame ({emptyCpu:0.000} ms of CPU); " +
            $"the crowd {cpu:0.000} ms of CPU/frame on all threads; {errors} errors logged");
        Console.WriteLine($"wave frame cost: {ms:0.000} ms/frame at {living} creatures");
        return errors == 0 ? 0 : 1;
    }

    private static (double Ms, double CpuMs, int Living, int Errors) Measure(WaveRow row, int frames, bool crowd)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: 7);
        host.LoadScene(row.Name);
        host.Frame();
        var scene = host.Scene;
        scene.System<LevelOutcome>().TryWin();
        scene.FindWithTag(Tags.Canvas)!.GetComponent<timer>()!.timeLeft = 1e6f;
        scene.FindComponent<rewardscreen>()!.nothankyou();
        if (!crowd)
        {
            foreach (var sm in scene.FindComponents<spawn_manager>()) sm.CancelAllScheduled();
        }
        var census = scene.System<EnemyCensus>();
        // Fill up to the cap and let the crowd close in.
        for (var i = 0; i < 60 * 40 && crowd && census.Living < census.Cap; i++) host.Frame();
        host.RunFrames(crowd ? 300 : 60);

        var me = Process.GetCurrentProcess();
        var cpu0 = me.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        me.Refresh();
        var cpuMs = (me.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        foreach (var e in host.Log.Errors.Take(5)) Console.WriteLine("error: " + e.Message);
        return (sw.Elapsed.TotalMilliseconds / frames, cpuMs, census.Living, host.Log.ErrorCount);
    }
}
