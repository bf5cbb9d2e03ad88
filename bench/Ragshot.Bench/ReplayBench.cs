using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;

namespace Ragshot.Bench;

/// <summary>
/// What the instant replay's recording costs: the range crowd of 100 soldiers, shoved about,
/// whole engine frames of 0.02 s (one step each), and the recorder's own sample of every frame
/// timed alone (the scene's replay is switched off, the bench records in its place). Memory is
/// what the recorder holds once ten seconds are in. `--short` (CI): fewer frames.
/// </summary>
public static class ReplayBench
{
    private const float Dt = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        // The timed frames start once the ring is full, so every sample overwrites one.
        var warm = (int)(ReplayRecorder.Seconds / Dt) + 20;
        var frames = isShort ? 200 : 1000;

        using var host = RangeCrowd.Load(Dt, seed: 11);
        var physics = host.Scene.Physics();
        RangeCrowd.Place(host);
        host.Frame();
        var replay = host.Scene.FindComponent<InstantReplay>() ?? throw new InvalidOperationException($"{RangeCrowd.SceneName} has no instant replay");
        replay.Enabled = false;
        var rec = new ReplayRecorder(host.Engine.Time.FixedDeltaTime);
        var time = host.Engine.Time;
        var bodies = physics.Bodies;
        var frame = 0;
        void Shove()
        {
            // Every second a row is kicked up, so poses keep changing.
            if (frame++ % 50 != 0) return;
            var row = frame / 50 % 10;
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsInSimulation && !b.IsKinematic && (int)((b.Position.Z - 13f) / 1f) == row) b.Velocity += new Vector3(0, 3f, 0.5f);
            }
        }

        for (var i = 0; i < warm; i++) { Shove(); host.Frame(); rec.Record(bodies, time.FixedTime); }

        double recordMs = 0;
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            Shove();
            host.Frame();
            var m0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            rec.Record(bodies, time.FixedTime);
            var t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - m0;
            recordMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }

        var ms = recordMs / frames;
        var mb = rec.Bytes / (1024.0 * 1024.0);
        Console.WriteLine(string.Format(Inv, "bodies recorded: {0} ({1} in the scene), samples held: {2} ({3:0.00} s), cap {4:0.0} MB, allocated while recording: {5} bytes/frame",
            rec.Tracks.Count, physics.BodyCount, rec.SampleCount, rec.NewestTime - rec.OldestTime, rec.CapBytes / (1024.0 * 1024.0), bytes / frames));
        Console.WriteLine(string.Format(Inv, "replay record cost: {0:0.000} ms/frame, {1:0.0} MB for 10 s at {2} ragdolls", ms, mb, RangeCrowd.Soldiers));
        return ms < 0.3 && mb <= 64 && bytes == 0 ? 0 : 1;
    }
}
