using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// 100 ragdolls of 11 bodies and 10 joints dropped spread out on a floor, stepped 500 times: once
/// through our layer (components, transforms and contact bookkeeping as in a frame's physics phase)
/// and once as a bare Jitter2 world with the same bodies, shapes, joints and settings, built in the
/// same order so both simulate alike; the two alternate in chunks of 10 steps, 3 counted rounds.
/// Sleeping is off in both, so every body steps every time (`--sleep` lets them fall asleep).
/// `--short` (CI): 150 steps, 1 round. `--single`: both single-threaded. `--control`: a second bare
/// world in place of ours, to show the method's noise. `--threshold`: where threads start to pay.
/// `--sweeps`: what continuous collision costs, bare worlds with its settings varied side by side.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        if (args.Contains("--threshold")) return Threshold();
        if (args.Contains("--sweeps")) return Sweeps(args.Contains("--short"));
        var isShort = args.Contains("--short");
        var single = args.Contains("--single");
        var sleep = args.Contains("--sleep");
        var ragdolls = 100;
        var steps = isShort ? 150 : 500;
        var rounds = isShort ? 1 : 3;
        const int chunk = 10;

        double oursTotal = 0, bareTotal = 0;
        var counted = 0;
        var allocs = new List<double>();
        for (var r = 0; r < rounds + 1; r++)
        {
            // Round 0 warms the JIT and the thread pool and is not counted.
            using var host = new HeadlessHost(dt: Dt);
            host.Build(s => BuildScene(s, ragdolls));
            var physics = host.Scene.Physics();
            if (single) physics.MultithreadThreshold = int.MaxValue;
            // Asleep, a pile of ragdolls costs next to nothing; awake is the cost that matters in play.
            physics.AllowSleep = sleep;
            physics.Flush();
            var bare = BareWorld.Copy(physics, host.Scene, Dt);
            var multi = physics.BodyCount >= physics.MultithreadThreshold;
            // --control steps a second bare world in place of ours: the noise floor of the method.
            var control = args.Contains("--control") ? BareWorld.Copy(physics, host.Scene, Dt) : null;
            if (physics.JitterWorld.RigidBodies.Count != bare.RigidBodies.Count)
            {
                Console.Error.WriteLine($"body counts differ: ours {physics.JitterWorld.RigidBodies.Count}, bare {bare.RigidBodies.Count}");
                return 1;
            }
            GC.Collect();
            // Steady state: after the ragdolls have landed and the pools have grown.
            var warm = Math.Min(100, steps / 2);
            long oursAlloc = 0, bareAlloc = 0;
            double oursMs = 0, bareMs = 0;
            // Alternate in short chunks, so both see the same machine load.
            for (var i = 0; i < steps; i += chunk)
            {
                var a0 = GC.GetTotalAllocatedBytes(true);
                var t0 = Stopwatch.GetTimestamp();
                if (control != null) for (var k = 0; k < chunk; k++) control.Step(Dt, multi);
                else for (var k = 0; k < chunk; k++) physics.Step(Dt);
                var t1 = Stopwatch.GetTimestamp();
                var a1 = GC.GetTotalAllocatedBytes(true);
                var t1b = Stopwatch.GetTimestamp();
                for (var k = 0; k < chunk; k++) bare.Step(Dt, multi);
                var t2 = Stopwatch.GetTimestamp();
                var a2 = GC.GetTotalAllocatedBytes(true);
                if (i >= warm)
                {
                    oursAlloc += a1 - a0;
                    bareAlloc += a2 - a1;
                }
                oursMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                bareMs += (t2 - t1b) * 1000.0 / Stopwatch.Frequency;
            }
            control?.Dispose();
            bare.Dispose();
            if (r == 0) continue;
            // Jitter itself allocates a few bytes now and then; what the bare world allocates is not ours.
            var measured = steps - warm;
            var perStep = Math.Max(0, oursAlloc - bareAlloc) / (double)measured;
            allocs.Add(perStep);
            oursTotal += oursMs / steps;
            bareTotal += bareMs / steps;
            counted++;
            Console.WriteLine(string.Format(Inv, "round {0}: ours {1:0.000} ms/step, bare {2:0.000} ms/step; allocated ours {3:0.0} B/step, bare {4:0.0} B/step ({5} bodies, {6} awake at the end, {7})",
                r, oursMs / steps, bareMs / steps, oursAlloc / (double)measured, bareAlloc / (double)measured, physics.BodyCount, physics.JitterWorld.RigidBodies.ActiveCount, multi ? "multithreaded" : "single-threaded"));
        }
        var a = oursTotal / counted;
        var b = bareTotal / counted;
        Console.WriteLine(string.Format(Inv, "physics overhead ratio: {0:0.000} (ours {1:0.000} ms/step, bare {2:0.000} ms/step, ours allocates {3:0} B/step)", a / b, a, b, allocs.Max()));
        return 0;
    }

    private static void BuildScene(Scene s, int ragdolls)
    {
        var floor = s.CreateObject("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var bones = RagdollBuilder.Humanoid();
        var side = (int)MathF.Ceiling(MathF.Sqrt(ragdolls));
        for (var i = 0; i < ragdolls; i++)
        {
            var doll = RagdollBuilder.Build(s, "doll" + i, bones, kinematic: false);
            var x = (i % side - side / 2f) * 3f;
            var z = (i / side - side / 2f) * 3f;
            doll.Root.Transform.Position = new Vector3(x, 0.5f + (i % 7) * 0.3f, z);
            doll.Root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.3f + (i % 5) * 0.25f, (i % 3) * 0.4f);
        }
    }

    /// <summary>
    /// The same scene as bare worlds that differ only in continuous collision (passes, the closing
    /// speed below which a pair is skipped, on or off), stepped in alternating chunks through the
    /// fall and the settling after it, 3 counted rounds.
    /// </summary>
    private static int Sweeps(bool isShort)
    {
        var settings = new (string Name, int Passes, float Speed, bool On, bool Switched)[]
        {
            ("on every part, 4 passes, pairs from 2 m/s", 4, 2f, true, false),
            ("on every part, 2 passes", 2, 2f, true, false),
            ("on every part, 1 pass", 1, 2f, true, false),
            ("on every part, 4 passes, pairs from 4 m/s", 4, 4f, true, false),
            ("on every part, 2 passes, pairs from 4 m/s", 2, 4f, true, false),
            ("on one part in ten, 2 passes", 2, 2f, true, false),
            ("on while a ragdoll is fast, 2 passes (ours)", 2, 2f, true, true),
            ("off", 4, 2f, false, false),
        };
        var steps = isShort ? 150 : 500;
        var rounds = isShort ? 1 : 3;
        const int chunk = 10;
        var totals = new double[settings.Length];
        for (var r = 0; r < rounds + 1; r++)
        {
            using var host = new HeadlessHost(dt: Dt);
            host.Build(s => BuildScene(s, 100));
            var physics = host.Scene.Physics();
            physics.AllowSleep = false;
            physics.Flush();
            var multi = physics.BodyCount >= physics.MultithreadThreshold;
            var worlds = settings.Select(c =>
            {
                var w = BareWorld.Copy(physics, host.Scene, Dt, c.Switched);
                w.CcdIterations = c.Passes;
                w.CcdVelocityThreshold = c.Speed;
                if (!c.On) foreach (var rb in w.RigidBodies) rb.EnableCcd = false;
                // As if one ragdoll in ten were moving fast enough to be swept (ours switches per ragdoll).
                if (c.Name.StartsWith("on one part in ten", StringComparison.Ordinal))
                {
                    var n = 0;
                    foreach (var rb in w.RigidBodies) rb.EnableCcd = rb.EnableCcd && n++ % 10 == 0;
                }
                return w;
            }).ToArray();
            var ms = new double[worlds.Length];
            for (var i = 0; i < steps; i += chunk)
            {
                for (var k = 0; k < worlds.Length; k++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    for (var n = 0; n < chunk; n++) worlds[k].Step(Dt, multi);
                    ms[k] += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                }
            }
            foreach (var w in worlds) w.Dispose();
            if (r == 0) continue;
            for (var k = 0; k < worlds.Length; k++) totals[k] += ms[k] / steps / rounds;
        }
        for (var k = 0; k < settings.Length; k++)
            Console.WriteLine(string.Format(Inv, "continuous collision {0}: {1:0.000} ms/step", settings[k].Name, totals[k]));
        return 0;
    }

    /// <summary>Bare stepping single- and multithreaded at growing sizes; prints where threads start to pay.</summary>
    private static int Threshold()
    {
        TimeBoth(10, out _, out _); // JIT and thread pool warm-up
        Console.WriteLine("ragdolls  bodies  single ms/step  multi ms/step");
        int? crossover = null;
        foreach (var n in new[] { 5, 10, 15, 20, 25, 30, 40, 60, 100 })
        {
            var bodies = TimeBoth(n, out var single, out var multi);
            Console.WriteLine(string.Format(Inv, "{0,8}  {1,6}  {2,14:0.000}  {3,13:0.000}", n, bodies, single, multi));
            if (crossover == null && multi < single) crossover = bodies;
        }
        Console.WriteLine(crossover is int c ? $"multithreaded stepping pays from about {c} bodies" : "multithreaded stepping never paid");
        return 0;
    }

    /// <summary>Two copies of one scene, stepped single- and multithreaded in alternating chunks.</summary>
    private static int TimeBoth(int ragdolls, out double single, out double multi)
    {
        using var host = new HeadlessHost(dt: Dt);
        host.Build(s => BuildScene(s, ragdolls));
        var physics = host.Scene.Physics();
        physics.Flush();
        var a = BareWorld.Copy(physics, host.Scene, Dt);
        var b = BareWorld.Copy(physics, host.Scene, Dt);
        double ts = 0, tm = 0;
        for (var i = 0; i < 250; i += 10)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var k = 0; k < 10; k++) a.Step(Dt, false);
            var t1 = Stopwatch.GetTimestamp();
            for (var k = 0; k < 10; k++) b.Step(Dt, true);
            var t2 = Stopwatch.GetTimestamp();
            if (i < 50) continue;
            ts += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            tm += (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        }
        single = ts / 200;
        multi = tm / 200;
        var bodies = a.RigidBodies.Count - 1;
        a.Dispose();
        b.Dispose();
        return bodies;
    }
}
