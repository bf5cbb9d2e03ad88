using System.Globalization;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// The range played by the built-in player at several seeds: after every frame, how far any ragdoll
/// joint has come apart and whether any ragdoll part's centre of mass lies inside the level's
/// static geometry (a part that tunnelled into a floor or wall, or is pressed into it). `--short`
/// (CI): one seed, 1 200 frames. `--seeds N`, `--first N` (the first seed) and `--frames N` change
/// the run.
/// </summary>
public static class IntegrityBench
{
    private const float GapLimit = 0.05f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var isShort = args.Contains("--short");
        var seeds = Option(args, "--seeds") ?? (isShort ? 1 : 5);
        var frames = Option(args, "--frames") ?? (isShort ? 1200 : 7200);

        var worst = 0f;
        var shots = 0;
        var overFrames = 0;
        var inside = 0;
        var errors = 0;
        var longest = 0;
        var first = Option(args, "--first") ?? 1;
        for (var seed = first; seed < first + seeds; seed++)
        {
            var r = RunSeed((ulong)seed, frames);
            Console.WriteLine(string.Format(Inv, "seed {0}: worst joint gap {1:0.000} m ({2}), {3} shots, {4} frames over {5} m, {6} parts inside static colliders{7}, longest {8} frames in a row, {9} errors",
                seed, r.Worst, r.WorstJoint, r.Shots, r.OverFrames, GapLimit, r.Inside.Count, r.Inside.Count > 0 ? " (" + string.Join(", ", r.Inside) + ")" : "", r.LongestInside, r.Errors));
            worst = MathF.Max(worst, r.Worst);
            shots += r.Shots;
            overFrames += r.OverFrames;
            inside += r.Inside.Count;
            errors += r.Errors;
            longest = Math.Max(longest, r.LongestInside);
        }
        Console.WriteLine($"longest stay of a part inside a static collider: {longest} frames in a row");
        Console.WriteLine(string.Format(Inv, "ragdoll integrity: worst joint gap {0:0.000} m over {1} shots, {2} frames with a gap over 5 cm, {3} parts found inside static colliders",
            worst, shots, overFrames, inside));
        return errors == 0 ? 0 : 1;
    }

    private static int? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], Inv) : null;
    }

    private sealed record SeedResult(float Worst, string WorstJoint, int Shots, int OverFrames, SortedSet<string> Inside, int LongestInside, int Errors);

    private static SeedResult RunSeed(ulong seed, int frames)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: seed, configure: o => o.InputSource = new AutoPlayer(seed));
        ControlSettings.Configure(host.Engine, false);
        host.LoadScene(SceneCatalogue.Soldier.ShootingRange);
        var physics = host.Scene.Physics();
        var worst = 0f;
        var worstJoint = "";
        var over = 0;
        var inside = new SortedSet<string>(StringComparer.Ordinal);
        var joints = new List<RagdollJoint>();
        var parts = new HashSet<PhysicsBody>();
        // How many frames in a row each part has been inside: a part stuck in the floor keeps counting.
        var staying = new Dictionary<PhysicsBody, int>();
        var longest = 0;
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            // Creatures come and go: look the joints up again now and then.
            if (f % 30 == 0)
            {
                joints = host.Scene.FindComponents<RagdollJoint>();
                parts.Clear();
                foreach (var j in joints)
                {
                    if (j.GetComponent<PhysicsBody>() is { } own) parts.Add(own);
                    if (j.ConnectedBody is { } other) parts.Add(other);
                }
            }
            var frameWorst = 0f;
            foreach (var j in joints)
            {
                if (j.IsDestroyed) continue;
                var gap = j.Gap;
                if (gap > frameWorst) frameWorst = gap;
                if (gap > worst)
                {
                    worst = gap;
                    worstJoint = $"{j.Object.Transform.Root.Object.Name}/{j.Object.Name} at frame {f}";
                }
            }
            if (frameWorst > GapLimit) over++;
            foreach (var b in parts)
            {
                var wall = b.IsDestroyed || b.IsKinematic || !b.IsInSimulation ? null : physics.StaticColliderContaining(b.WorldCenterOfMass);
                if (wall == null)
                {
                    staying.Remove(b);
                    continue;
                }
                inside.Add($"{b.Object.Transform.Root.Object.Name}/{b.Object.Name} in {wall.Object.Name}");
                var run = staying.GetValueOrDefault(b) + 1;
                staying[b] = run;
                longest = Math.Max(longest, run);
            }
        }
        return new SeedResult(worst, worstJoint, host.Engine.Service<GameStats>().ShotsFired, over, inside, longest, host.Log.ErrorCount);
    }
}
