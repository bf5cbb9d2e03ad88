using System.Diagnostics;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// The first wave level as it plays at its busiest: 30 creatures walking at the player over the
/// baked surface with animation, root motion and head look, 10 freshly killed ragdolls falling
/// and tumbling, and the rifle firing at a wall. Measured in rounds of three seconds, each
/// starting with ten new deaths (made outside the measured frames); reports the mean cost and
/// the bytes allocated per measured frame.
/// </summary>
public static class LevelBench
{
    private const int Walkers = 30;
    private const int Fallers = 10;
    private const int RoundFrames = 180;

    public static int Run(string[] args)
    {
        var rounds = args.Contains("--short") ? 1 : 3;
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: 11);
        host.LoadScene(GameBuild.WaveScene(BuildIndex.FirstWave));
        host.Frame();
        var scene = host.Scene;
        // The bench sets the crowd itself and keeps the clock from ending the level.
        foreach (var sm in scene.FindComponents<spawn_manager>()) sm.Enabled = false;
        foreach (var sm in scene.FindComponents<spawn_manager>()) sm.CancelAllScheduled();
        var clock = scene.FindWithTag(Tags.Canvas)!.GetComponent<timer>()!;
        clock.timeLeft = 1e6f;
        var rifle = scene.FindComponent<SnaiperRifle>()!;
        // Face the west wall: the shots hit it, not the crowd.
        scene.FindComponent<MSFPSControllerFree>()!.rotationX = -90f;

        // The steady walkers, so none reaches the player before the rounds are over.
        var kinds = Creatures.All.Where(d => d.Speed <= 2).Select(d => Prefabs.Get(d.Name)).ToArray();
        var walkers = new List<EnemyHealth>();
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var i = 0; i < Walkers; i++)
        {
            var at = new Vector3(-15f + (i % 10) * 3.3f, 0, 16f - (i / 10) * 1.6f);
            walkers.Add(scene.Instantiate(kinds[i % kinds.Length], at, facing)!.GetComponent<EnemyHealth>()!);
        }
        host.RunFrames(60);

        double ms = 0;
        long bytes = 0;
        var frames = 0;
        var falling = 0;
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < Fallers; i++)
            {
                var at = new Vector3(-14f + (i % 5) * 1.5f, 2.5f + (i / 5) * 1.2f, -4f + (i % 3));
                var victim = scene.Instantiate(Prefabs.Get(Creatures.Zombie), at, facing)!.GetComponent<EnemyHealth>()!;
                host.Frame();
                victim.TakeDamage(1000, Vector3.Zero);
            }
            host.Frame();
            var gc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < RoundFrames; f++)
            {
                host.Input.SetButton("Fire1", true);
                host.Input.SetButton("Reload", rifle.curAmmo == 0 && f % 2 == 0);
                host.Frame();
            }
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - gc0;
            ms += sw.Elapsed.TotalMilliseconds;
            frames += RoundFrames;
            falling += scene.FindComponents<EnemyHealth>().Count(e => e.isdead && e.enemy_rigidibodies.Any(b => b.Velocity.Length() > 0.05f));
            host.Input.SetButton("Fire1", false);
        }

        var walking = walkers.Count(w => !w.isdead && w.GetComponent<Animator>()!.GetBool(Animators.Walk));
        var stats = host.Engine.Service<GameStats>();
        var errors = host.Log.ErrorCount;
        foreach (var e in host.Log.Errors.Take(5)) Console.WriteLine("error: " + e.Message);
        Console.WriteLine($"rounds: {rounds} of {RoundFrames} frames; {walking} of {Walkers} creatures walking at the end; shots {stats.ShotsFired}; bodies still moving after a round (mean) {falling / (double)rounds:0.0}; level lost {stats.LevelsLost}; {errors} errors logged");
        Console.WriteLine($"level frame cost: {ms / frames:0.000} ms/frame ({Walkers} creatures walking, {Fallers} ragdolls falling, rifle firing), {bytes / (double)frames:0} B allocated/frame");
        return errors == 0 && stats.LevelsLost == 0 ? 0 : 1;
    }
}
