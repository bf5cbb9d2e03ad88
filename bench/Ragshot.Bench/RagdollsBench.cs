using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// The real frame at scale: the range with its automatic rifle, plus 100 dressed soldiers standing
/// beyond the lanes as loose ragdolls that never fall asleep, under a held trigger that sweeps
/// across them (hit forces, sparks, bullet holes, impact sounds, the counters and read-outs).
/// Whole engine frames are timed, and our physics phase inside them; beside it, in the same run, a
/// bare Jitter2 world of the same bodies steps as many fixed steps. Ours and bare alternate in
/// chunks so both see the same machine load. Frames are 0.02 s, one fixed step each. Bytes are
/// those the frame thread allocates outside Jitter's own step (its contact bookkeeping is not ours).
/// `--short` (CI): fewer frames. `--threads N`: Jitter's worker count (default: the engine's own);
/// `--sweep 4,8,13`: worker counts taken in turn, chunk by chunk, each one's mean frame printed.
/// </summary>
public static class RagdollsBench
{
    private const float Dt = 0.02f;
    private const int Soldiers = RangeCrowd.Soldiers;
    private const string SceneName = RangeCrowd.SceneName;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var warm = isShort ? 60 : 150;
        var frames = isShort ? 300 : 1500;
        const int chunk = 20;
        var threads = Option(args, "--threads");
        // --sweep: the worker count changes chunk by chunk through these, to compare them under the same load.
        var sweep = SweepOption(args);

        using var host = RangeCrowd.Load(Dt, seed: 11);
        if (threads > 0) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        var physics = host.Scene.Physics();
        RangeCrowd.Place(host);
        var gun = host.Scene.FindComponent<ak47script>() ?? throw new InvalidOperationException($"{SceneName} has no automatic rifle");
        gun.maxAmmo = gun.curAmmo = int.MaxValue;
        gun.RateOfSpeed = 0.1f;

        // Hold the trigger, look a little down, then sweep left and right across the rows.
        host.Input.ButtonDown("Fire1");
        host.Input.SetAxis("Mouse Y", -0.5f);
        host.RunFrames(10);
        host.Input.ClearAxis("Mouse Y");
        var frame = 0;
        void Sweep() => host.Input.SetAxis("Mouse X", 1.2f * MathF.Cos(frame++ * Dt * 1.3f));
        for (var i = 0; i < warm; i++) { Sweep(); host.Frame(); }

        using var bare = BareWorld.Copy(physics, host.Scene, Dt);

        var multi = physics.LastStepMultithreaded;
        var sounds = host.Engine.Service<AudioMixer>();
        var ours = new List<double>(frames);
        double oursPhysicsMs = 0, bareMs = 0;
        var jitter0 = physics.JitterStepTicks;
        var push0 = physics.PushOutTicks;
        var project0 = physics.ProjectTicks;
        long oursBytes = 0;
        var steps = 0;
        var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var shots0 = int.MaxValue - gun.curAmmo;
        var voices = 0;
        var allocatingFrames = 0;
        var allocatingWithoutShot = 0;
        var shotFrames = new List<double>();
        long allBytes = 0;
        var sweepMs = new double[sweep.Length];
        var syncSweep = args.Contains("--sync-sweep");
        var syncMs = new double[2];
        for (var done = 0; done < frames; done += chunk)
        {
            var which = sweep.Length == 0 ? -1 : done / chunk % sweep.Length;
            if (which >= 0) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(sweep[which]);
            // --sync-sweep: the transform sync after each step on the workers, then on the frame thread, chunk by chunk.
            var serialSync = syncSweep && done / chunk % 2 == 1;
            if (syncSweep) physics.ParallelSyncMinimum = serialSync ? int.MaxValue : 256;
            var chunkStart = ours.Count;
            var ticks0 = physics.StepTicks;
            var chunkSteps = 0;
            for (var k = 0; k < chunk; k++)
            {
                Sweep();
                var a0 = GC.GetTotalAllocatedBytes(true);
                var m0 = GC.GetAllocatedBytesForCurrentThread();
                var j0 = physics.JitterStepBytes;
                var shot0 = gun.curAmmo;
                var t0 = Stopwatch.GetTimestamp();
                host.Frame();
                var t1 = Stopwatch.GetTimestamp();
                // Ours: what the frame thread allocated outside Jitter's own step.
                var mine = GC.GetAllocatedBytesForCurrentThread() - m0 - (physics.JitterStepBytes - j0);
                oursBytes += mine;
                allBytes += GC.GetTotalAllocatedBytes(true) - a0;
                if (mine != 0)
                {
                    allocatingFrames++;
                    if (gun.curAmmo == shot0) allocatingWithoutShot++;
                }
                ours.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                if (gun.curAmmo != shot0) shotFrames.Add(ours[^1]);
                chunkSteps += host.Engine.Time.FixedStepsThisFrame;
                voices = Math.Max(voices, sounds.ActiveVoiceCount);
            }
            oursPhysicsMs += (physics.StepTicks - ticks0) * 1000.0 / Stopwatch.Frequency;
            if (which >= 0) for (var k = chunkStart; k < ours.Count; k++) sweepMs[which] += ours[k];
            if (syncSweep) syncMs[serialSync ? 1 : 0] += (physics.StepTicks - ticks0) * 1000.0 / Stopwatch.Frequency;
            var b0 = Stopwatch.GetTimestamp();
            for (var k = 0; k < chunkSteps; k++) bare.Step(Dt, multi);
            bareMs += (Stopwatch.GetTimestamp() - b0) * 1000.0 / Stopwatch.Frequency;
            steps += chunkSteps;
        }
        var jitterMs = (physics.JitterStepTicks - jitter0) * 1000.0 / Stopwatch.Frequency / frames;
        var pushMs = (physics.PushOutTicks - push0) * 1000.0 / Stopwatch.Frequency / frames;
        var projectMs = (physics.ProjectTicks - project0) * 1000.0 / Stopwatch.Frequency / frames;
        var gc = (GC.CollectionCount(0) - gc0.Item1, GC.CollectionCount(1) - gc0.Item2, GC.CollectionCount(2) - gc0.Item3);

        // Steady play without spawns: the trigger let go, the last effects gone, the soldiers still
        // tumbling about under the sweep. Nothing may be allocated here.
        host.Input.ButtonUp("Fire1");
        for (var i = 0; i < 10 * 50; i++) { Sweep(); host.Frame(); }
        var steadyFrames = isShort ? 100 : 500;
        long steadyBytes = 0;
        for (var i = 0; i < steadyFrames; i++)
        {
            Sweep();
            var m0 = GC.GetAllocatedBytesForCurrentThread();
            var j0 = physics.JitterStepBytes;
            host.Frame();
            steadyBytes += GC.GetAllocatedBytesForCurrentThread() - m0 - (physics.JitterStepBytes - j0);
        }

        var mean = ours.Average();
        var p99 = Percentile(ours, 99);
        var barePerFrame = bareMs / frames;
        var ratio = oursPhysicsMs / bareMs;
        var perFrame = oursBytes / (double)frames;
        var effects = host.Scene.FindComponents<ParticleBurst>().Count + host.Scene.FindComponents<Decal>().Count;
        Console.WriteLine(string.Format(Inv, "{0} frames of {1} s after {2} warm-up; {3} fixed steps; {4} bodies awake of {5} ({6}, {7} worker threads)",
            frames, Dt, warm, steps, physics.JitterWorld.RigidBodies.ActiveCount, physics.BodyCount,
            multi ? "multithreaded" : "single-threaded", Jitter2.Parallelization.ThreadPool.Instance.ThreadCount));
        Console.WriteLine(string.Format(Inv, "shots {0}, effects alive at the end {1}, most voices {2}; gen0/gen1/gen2 collections {3}/{4}/{5}; errors {6}",
            int.MaxValue - gun.curAmmo - shots0, effects, voices, gc.Item1, gc.Item2, gc.Item3, host.Log.ErrorCount));
        Console.WriteLine(string.Format(Inv, "frames that allocated (outside Jitter's step): {0} of {1}, {2} of them without a shot (a shot spawns its effects); all threads, Jitter included, {3:0} B/frame",
            allocatingFrames, frames, allocatingWithoutShot, allBytes / (double)frames));
        for (var i = 0; i < sweep.Length; i++)
        {
            Console.WriteLine(string.Format(Inv, "{0,2} threads: {1:0.000} ms/frame", sweep[i], sweepMs[i] / (frames / sweep.Length)));
        }
        if (syncSweep)
        {
            Console.WriteLine(string.Format(Inv, "physics phase with the sync on the workers {0:0.000} ms/frame, on the frame thread {1:0.000} ms/frame",
                syncMs[0] / (frames / 2), syncMs[1] / (frames / 2)));
        }
        if (args.Contains("--slow"))
        {
            for (var i = 0; i < ours.Count; i++) if (ours[i] > 2 * mean) Console.WriteLine(string.Format(Inv, "slow frame {0}: {1:0.000} ms", i, ours[i]));
        }
        Console.WriteLine(string.Format(Inv, "steady frames (trigger let go, effects gone, bodies still moving): {0:0.0} B/frame over {1} frames",
            steadyBytes / (double)steadyFrames, steadyFrames));
        Console.WriteLine(string.Format(Inv, "our physics phase: Jitter's step {0:0.000} ms/frame (closing joints after substeps {1:0.000}, lifting parts out of level geometry {2:0.000}), our work around it {3:0.000}",
            jitterMs, projectMs, pushMs, oursPhysicsMs / frames - jitterMs));
        Console.WriteLine(string.Format(Inv, "our physics phase {0:0.000} ms/frame, frame p50 {1:0.000} ms; frames with a shot {2:0.000} ms mean, p99 {3:0.000} ms",
            oursPhysicsMs / frames, Percentile(ours, 50), shotFrames.Count > 0 ? shotFrames.Average() : 0, shotFrames.Count > 0 ? Percentile(shotFrames, 99) : 0));
        Console.WriteLine(string.Format(Inv, "ragdoll frame cost: {0:0.000} ms/frame (p99 {1:0.000} ms), bare physics {2:0.000} ms/frame, physics phase ratio {3:0.000}, {4:0} B/frame",
            mean, p99, barePerFrame, ratio, perFrame));
        return host.Log.ErrorCount == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var n) ? n : 0;
    }

    private static int[] SweepOption(string[] args)
    {
        var i = Array.IndexOf(args, "--sweep");
        if (i < 0 || i + 1 >= args.Length) return [];
        return args[i + 1].Split(',').Select(x => int.Parse(x, Inv)).ToArray();
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
