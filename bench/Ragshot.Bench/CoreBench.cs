/*
 * Times a headless engine running 1000 small behaviours, then times repeated saves of a
 * preferences file in the host's data folder. The speed drawn for each object decides what work it
 * does, and the fixed seed gives each run the same mix. Scene building and 60 settling frames come
 * before the clock starts. Errors logged along the way make the exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// The engine's own frame cost: 1000 behaviours with per-frame and late steps, about 500 timed
/// routines (each yield of a fresh scaled wait allocates it) and 200 repeating scheduled calls in
/// a hierarchy of 1000 objects; then the cost of one atomic prefs write (temporary file, flush to
/// disk, rename, folder sync).
/// </summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Speeds lie between 0 and 1: above 0.5, about half the objects, run the routine; from 0.3
        /// to 0.5, about a fifth, get the repeating call; the rest only update. Speed is set after
        /// AddComponent, so it has to be read here and not earlier.
        /// </summary>
        protected override void OnStart()
        {
            if (Speed > 0.5f) StartRoutine(Pulse());
            else if (Speed > 0.3f) ScheduleRepeating("tick", Tick, 0.1f, 0.25f);
        }

        /// <summary>
        /// Turns the spin round at each call. The negative speed doesn't change the object's kind
        /// of work, which was settled at the start.
        /// </summary>
        private void Tick() => Speed = -Speed;

        private IEnumerator<Wait?> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.2f);
                Transform.LocalScale = Vector3.One * (1 + Speed * 0.01f);
            }
        }

        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
        protected override void OnLateUpdate() => Transform.LocalPosition += new Vector3(0, 0, Speed * 1e-4f);
    }

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var frames = isShort ? 300 : 3000;
        using var host = new HeadlessHost();
        var rng = new SeededRandom(3);
        host.Build(scene =>
        {
            Transform? parent = null;
            for (var i = 0; i < 1000; i++)
            {
                // Every tenth object is a root and the nine after it are its children, so o10
                // holds o11 to o19, making 100 small trees.
                var o = scene.CreateObject("o" + i, i % 10 == 0 ? null : parent);
                if (i % 10 == 0) parent = o.Transform;
                o.AddComponent<Spinner>().Speed = rng.Range(0f, 1f);
                if (i % 7 == 0) o.Tag = "Player";
            }
        });
        // Lets the first frames' start-up work and compilation pass before measuring.
        host.RunFrames(60);

        // Counts allocations on all threads; the exact reading is slow, so it is taken before the
        // stopwatch starts and again after it stops.
        var alloc = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
            // The tag lookup is part of the timed frame, so its cost is included in the printed
            // figure.
            host.Scene.FindWithTag("Player");
        }
        sw.Stop();
        var bytes = (GC.GetTotalAllocatedBytes(true) - alloc) / (double)frames;
        var frameMs = sw.Elapsed.TotalMilliseconds / frames;

        var saves = isShort ? 20 : 100;
        var store = new PrefsStore(Path.Combine(host.DataDir, "bench-prefs.json"), host.Log);
        sw.Restart();
        for (var i = 0; i < saves; i++)
        {
            // The score differs in every round, so each save has a changed value to store.
            store.SetInt("score", i);
            store.SetFloat("volume", i * 0.01f);
            store.Save();
        }
        var saveMs = sw.Elapsed.TotalMilliseconds / saves;

        Console.WriteLine($"errors logged: {host.Log.ErrorCount}");
        Console.WriteLine($"allocated {bytes:0} bytes/frame");
        Console.WriteLine($"prefs write: {saveMs:0.000} ms each (atomic, synced)");
        Console.WriteLine($"core frame cost: {frameMs:0.000} ms/frame for 1000 behaviours");
        return host.Log.ErrorCount == 0 ? 0 : 1;
    }
}
