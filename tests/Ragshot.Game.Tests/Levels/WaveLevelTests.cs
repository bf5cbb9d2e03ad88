using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

/// <summary>The built wave levels and the hard arena as they end: losses, reloads and what they store.</summary>
public class WaveLevelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A wave level running at full speed (its offer turned down), with a stored continue point far ahead.</summary>
    private static HeadlessHost Level(int buildIndex, int storedContinue)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.Engine.Prefs.SetInt(StoredKeys.LevelContinue, storedContinue);
        host.LoadScene(buildIndex);
        host.Frame();
        // No spawner gets in the way of the creature the test places.
        foreach (var sm in host.Scene.FindComponents<spawn_manager>()) sm.Enabled = false;
        foreach (var sm in host.Scene.FindComponents<spawn_manager>()) sm.CancelAllScheduled();
        host.Engine.Time.TimeScale = 1;
        return host;
    }

    /// <summary>A creature of the level's own kind just in front of the player, turned towards it or away.</summary>
    private static void Place(HeadlessHost host, string creature, float ahead, bool facing)
    {
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!.Transform.Position;
        var at = new Vector3(camera.X, 0, camera.Z + ahead);
        host.Scene.Instantiate(Prefabs.Get(creature), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing ? MathF.PI : 0f));
    }

    /// <summary>Real seconds from the game-over image to the reload of the same level.</summary>
    private static float TimeToReload(HeadlessHost host, int buildIndex)
    {
        var gameOver = host.Scene.FindWithTag(Tags.Canvas)!.GetComponent<timer>()!.gameoverimage!;
        host.RunUntil(() => gameOver.ActiveSelf, 240, "the creature loses the level");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        var before = host.Scene;
        var frames = host.RunUntil(() => host.Scene != before, 400, "the level reloads");
        Assert.Equal(buildIndex, host.Scene.BuildIndex);
        return frames * Dt;
    }

    // A creature touching the player's volume loses after 2.5 s; one that sees the player from two steps, after 3 s.
    [Theory]
    [InlineData(8, "enemy zombie", 0.3f, false, 2.5f)]
    [InlineData(30, "enemy monster", 0.3f, false, 2.5f)]
    [InlineData(12, "enemy skeleton", 2.1f, true, 3.0f)]
    [InlineData(38, "enemy alien", 2.1f, true, 3.0f)]
    public void A_creature_that_reaches_or_sees_the_player_loses_and_reloads_after_its_delay_keeping_a_later_continue_point(
        int buildIndex, string creature, float distance, bool facing, float delay)
    {
        using var host = Level(buildIndex, storedContinue: 40);
        Place(host, creature, distance, facing);
        Assert.InRange(TimeToReload(host, buildIndex), delay - 0.05f, delay + 0.05f);
        Assert.Equal(40, host.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
        Assert.Equal(1, host.Engine.Service<GameStats>().LevelsLost);
    }

    [Fact]
    public void The_hard_arena_has_no_clock_counts_its_kills_against_the_best_and_a_loss_reloads_it_without_touching_progress()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.Engine.Prefs.SetInt(StoredKeys.LevelContinue, 9);
        host.LoadScene(BuildIndex.HardArena);
        Assert.Equal(GameBuild.HardArenaScene, host.Scene.Name);
        Assert.Null(host.Scene.FindComponent<timer>());
        var run = host.Scene.FindComponent<ArenaRun>()!;
        host.RunUntil(() => host.Scene.FindComponents<EnemyHealth>().Count >= HardArena.Row.Spawners.Count, 30, "every side sends a creature");
        var spawners = host.Scene.FindComponents<spawn_manager>().Select(sm => sm.Transform.Position).ToList();
        // From four sides: north, south, east and west of the player.
        Assert.Contains(spawners, p => p.Z > 10);
        Assert.Contains(spawners, p => p.Z < -10);
        Assert.Contains(spawners, p => p.X > 10);
        Assert.Contains(spawners, p => p.X < -10);
        Assert.All(host.Scene.FindComponents<EnemyHealth>(), e => Assert.Null(e.GetComponent<raycastcollision>()));

        foreach (var e in host.Scene.FindComponents<EnemyHealth>().Take(3)) e.TakeDamage(1000, Vector3.Zero);
        host.Frame();
        Assert.Equal(3, run.Kills);
        Assert.Equal("KILLS 3   ·   BEST 3", run.killstext!.Text);

        // A creature reaches the player: the run ends and starts again.
        var before = host.Scene;
        var player = host.Scene.FindWithTag(Tags.Player)!.Transform.Position;
        host.Scene.Instantiate(Prefabs.Get(Game.Creatures.Zombie), new Vector3(player.X, 0, player.Z + 0.3f), Quaternion.Identity);
        host.RunUntil(() => run.gameoverimage!.ActiveSelf, 30, "the creature ends the run");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        var frames = host.RunUntil(() => host.Scene != before, 400, "the arena reloads");
        Assert.InRange(frames * Dt, 2.45f, 2.55f);
        Assert.Equal(BuildIndex.HardArena, host.Scene.BuildIndex);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal(9, host.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
        host.Frame();
        Assert.Equal("KILLS 0   ·   BEST 3", host.Scene.FindComponent<ArenaRun>()!.killstext!.Text);
        Assert.Equal(3, host.Engine.Prefs.GetInt(ArenaRun.BestKey));
    }
}
