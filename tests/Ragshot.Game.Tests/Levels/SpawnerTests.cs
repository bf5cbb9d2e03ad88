/*
 * Measures when and how often a spawner makes copies, by handing it a template that notes each
 * copy with its scaled time. Fixture builds the spawner and returns the list that fills as the
 * host runs, so the tests step time and then count entries. The list keeps dead enemies too, which
 * is how a refilled place shows up under the cap.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

public class SpawnerTests
{
    /// <summary>A spawner of a small enemy with health; copies are recorded with the scaled time they appeared.</summary>
    private static (HeadlessHost Host, spawn_manager Spawner, List<(double T, SceneObject Copy)> Made) Fixture(float interval, int? cap = null)
    {
        var host = new HeadlessHost();
        var made = new List<(double, SceneObject)>();
        spawn_manager spawner = null!;
        // The callback runs once per copy, so the length of the list is the number of spawns.
        var enemy = new Template("enemy", s =>
        {
            var root = s.CreateObject("enemy");
            var health = root.AddComponent<EnemyHealth>();
            health.spawn = root;
            made.Add((s.Engine.Time.ScaledTime, root));
            return root;
        });
        host.Build(s =>
        {
            // Without a cap argument the census keeps its default.
            if (cap is { } c) s.System<EnemyCensus>().Cap = c;
            var obj = s.CreateObject("spawner", new Vector3(3, 0, 4));
            // A turn of its own, so a copy that merely took over the spawner's rotation would fail
            // the check for (10, 80, 10).
            obj.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
            spawner = obj.AddComponent<spawn_manager>();
            spawner.spawn2 = enemy;
            spawner.spawntimer = interval;
        });
        return (host, spawner, made);
    }

    [Fact]
    public void Enemies_come_a_tenth_of_a_second_after_start_then_at_the_interval_of_scaled_time()
    {
        var (host, spawner, made) = Fixture(10f);
        using var _ = host;
        var start = host.Engine.Time.ScaledTime;
        // Just long enough for the third spawn at 20.1 s. Rounding to a tenth hides the frame
        // grain.
        host.RunSeconds(20.2f);
        Assert.Equal([0.1, 10.1, 20.1], made.Select(m => Math.Round(m.T - start, 1)));
        foreach (var (_, copy) in made)
        {
            Assert.Equal(new Vector3(3, 0, 4), copy.Transform.Position);
            Assert.True(MathUtil.Angle(copy.Transform.Rotation, MathUtil.FromEuler(10, 80, 10)) < 0.01f);
        }
        host.Engine.Time.TimeScale = 0;
        // Fifteen real seconds exceed the 10 s interval, so a timer running on real time would add
        // a fourth copy.
        host.RunSeconds(15f);
        Assert.Equal(3, made.Count);
        Assert.Equal(3, host.Engine.Service<GameStats>().EnemiesSpawned);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_spawner_without_a_positive_interval_spawns_once_and_warns(float interval)
    {
        var (host, _, made) = Fixture(interval);
        using var _ = host;
        host.RunSeconds(3f);
        Assert.Single(made);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not positive", StringComparison.Ordinal));
    }

    [Fact]
    public void No_spawner_keeps_more_living_enemies_than_the_cap()
    {
        var (host, _, made) = Fixture(0.5f, cap: 3);
        using var _ = host;
        // Ticks fall at 0.1, 0.6 and so on up to 3.6, eight in all, yet three copies are made
        // because the cap blocks the rest.
        host.RunSeconds(4f);
        Assert.Equal(3, made.Count);
        // A death frees a place; the next tick fills it.
        made[0].Copy.GetComponent<EnemyHealth>()!.TakeDamage(100, Vector3.Zero);
        // Longer than one 0.5 s interval, so at least one tick falls inside.
        host.RunSeconds(0.6f);
        Assert.Equal(4, made.Count);
        // A new census starts from the default again; the cap of 3 belonged to this host's census.
        Assert.Equal(EnemyCensus.DefaultCap, new EnemyCensus().Cap);
    }
}
