/*
 * Builds a walled arena, bakes its navigation surface and times whole engine frames while 50
 * creatures follow one moving target. Order matters: the scene is built first so the bake can see
 * its obstacles, then warm-up frames run, then starting positions and counters are noted, and only
 * then are frames timed. The differences show whether the crowd really walked and how much path
 * planning it did. A fixed time step and fixed seeds keep runs comparable, and logged errors make
 * the exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// 50 creatures chase a moving target across a walled arena with obstacles, with the game's own
/// navigation components: an agent that only simulates, the walker whose animation's root motion
/// carries the creature, the camera follower, and the head look fed by the steering walker.
/// Reports the mean cost of a whole engine frame.
/// </summary>
public static class CrowdBench
{
    private const int Agents = 50;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var frames = isShort ? 120 : 600;
        var warmup = isShort ? 20 : 60;

        using var host = new HeadlessHost(dt: 1f / 60f, seed: 7);
        var rng = new SeededRandom(7);
        Transform target = null!;
        var walkers = new List<Animator>();
        // Skip(1) leaves out the lowest enum value. Clips and controllers are built once per kind
        // and shared by the creatures of that kind, so 50 agents don't mean 50 sets.
        var sets = Enum.GetValues<CreatureKind>().Skip(1).Select(CreatureClips.Build).ToArray();
        var controllers = sets.Select(Animators.Creature).ToArray();

        host.Build(scene =>
        {
            // The floor's centre is half its height below zero, which puts its top face at y = 0,
            // where the creatures stand.
            Box(scene, new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
            foreach (var (x, z, w, d) in new[] { (0f, 40f, 80f, 1f), (0f, -40f, 80f, 1f), (40f, 0f, 1f, 80f), (-40f, 0f, 1f, 80f) })
            {
                Box(scene, new Vector3(x, 1.5f, z), new Vector3(w, 3, d));
            }
            // Walls with gaps and scattered blocks.
            for (var i = 0; i < 6; i++)
            {
                var z = -30 + i * 12f;
                // Each row is two walls with an opening 8 units wide centred on gap. For gap 0 the
                // left wall has centre -22 and width 36, running from -40 to -4, and the right one
                // runs from 4 to 40. With gap between -25 and 25, both pieces keep a positive
                // width.
                var gap = rng.Range(-25f, 25f);
                Box(scene, new Vector3((gap - 40) / 2 - 2, 1.5f, z), new Vector3(gap + 40 - 4, 3, 0.6f));
                Box(scene, new Vector3((gap + 40) / 2 + 2, 1.5f, z), new Vector3(40 - gap - 4, 3, 0.6f));
            }
            for (var i = 0; i < 30; i++)
            {
                // A height of 1.2 with its centre at 0.6 rests the block on the floor.
                var p = new Vector3(rng.Range(-35f, 35f), 0.6f, rng.Range(-35f, 35f));
                Box(scene, p, new Vector3(rng.Range(0.8f, 3f), 1.2f, rng.Range(0.8f, 3f)));
            }

            var t = scene.CreateObject("target", new Vector3(0, 0, 36));
            t.Tag = Tags.MainCamera;
            t.AddComponent<Mover>();
            target = t.Transform;

            for (var i = 0; i < Agents; i++)
            {
                var k = i % sets.Length;
                // Rows of ten, 7 units apart in x and 1.5 in z: creature 23 stands at x = -13, z =
                // -33. The five rows end at z = -30, across the arena from the target, so the
                // crowd has the walls between it and its goal.
                var at = new Vector3(-34 + (i % 10) * 7f, 0, -36 + (i / 10) * 1.5f);
                var (root, _, _) = CreatureClips.MakeAnimated(scene, "creature" + i, sets[k], at);
                // The bench drives the animator, not the clip player.
                root.GetComponent<ClipPlayer>()!.Enabled = false;
                var anim = root.AddComponent<Animator>();
                anim.Controller = controllers[k];
                var agent = root.AddComponent<NavAgent>();
                agent.AngularSpeed = 240;
                agent.Radius = 0.45f;
                var speed = root.AddComponent<navmeshspeed>();
                speed.navspeed = 2;
                speed.navacell = 8;
                root.AddComponent<navmeshtarget>();
                root.AddComponent<navmeshanimator>().goal = t.Transform;
                root.AddComponent<locomotionsimpleagent>();
                root.AddComponent<LookAt>().head = anim.HeadBone;
                walkers.Add(anim);
            }
        });

        var bake = Stopwatch.StartNew();
        // Timed apart from the frames, and done before any of them runs, so agents have a surface
        // to plan on from their first update.
        host.Scene.System<NavSurface>().Bake();
        bake.Stop();
        host.RunFrames(warmup);
        var before = target.Position;
        var startPositions = walkers.Select(w => w.Transform.Position).ToArray();
        var nav = host.Scene.System<NavSurface>();
        // The counters are running totals, so these readings are subtracted later to leave only
        // the measured frames and not the warm-up.
        var (paths0, cells0, lines0) = (nav.PathsPlanned, nav.CellsExpanded, nav.LineChecks);
        var sw = Stopwatch.StartNew();
        var gc0 = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        sw.Stop();
        // Covers this thread alone, unlike a process-wide count.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - gc0;
        var ms = sw.Elapsed.TotalMilliseconds / frames;

        // The straight line from start to end, not the path walked; a creature that circled back
        // would show little. A value near zero means the crowd stood still and the timing says
        // little.
        var moved = walkers.Select((w, i) => Vector3.Distance(w.Transform.Position, startPositions[i])).Average();
        var errors = host.Log.ErrorCount;
        foreach (var e in host.Log.Errors.Take(5)) Console.WriteLine("error: " + e.Message);
        Console.WriteLine($"surface baked in {bake.Elapsed.TotalMilliseconds:0.0} ms");
        Console.WriteLine($"frames: {frames} (after {warmup} warm-up), target moved {Vector3.Distance(before, target.Position):0.0} units");
        Console.WriteLine($"creatures walked {moved:0.0} units on average; {walkers.Count(w => w.GetBool(Animators.Walk))} walking at the end; {errors} errors logged");
        Console.WriteLine($"paths planned {(nav.PathsPlanned - paths0) / (double)frames:0.00}/frame, {(nav.CellsExpanded - cells0) / (double)frames:0} cells expanded/frame, {(nav.LineChecks - lines0) / (double)frames:0} line checks/frame; grid {nav.WalkableCells} walkable cells of {nav.CellSize:0.00}");
        Console.WriteLine($"allocated {allocated / frames / 1024.0:0.0} KiB/frame");
        Console.WriteLine($"crowd frame cost: {ms:0.000} ms/frame for {Agents} agents");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// A collider with no visible mesh, centred on the given point; size is the full extent, not
    /// half.
    /// </summary>
    private static void Box(Scene scene, Vector3 at, Vector3 size) =>
        scene.CreateObject("box", at).AddComponent<BoxCollider>().Size = size;

    /// <summary>Runs round the arena's far half, the way a player dodges about.</summary>
    private sealed class Mover : Behaviour
    {
        private float _t;

        protected override void OnUpdate()
        {
            _t += Time.DeltaTime;
            // The target sweeps x from -30 to 30 and z from 5 to 35, starting at (0, 0, 35). The
            // two rates differ, so the path isn't a plain ellipse, and since it depends only on
            // summed frame time it repeats from run to run.
            Transform.Position = new Vector3(30 * MathF.Sin(_t * 0.15f), 0, 20 + 15 * MathF.Cos(_t * 0.23f));
        }
    }
}
