/*
 * Loads wave levels from the full build list and compares the running scene with its table row,
 * then checks the table itself and plays the first wave through. The abstract base holds the row
 * filter and the shared test body, and four sealed classes each take the waves with one remainder
 * of the wave number divided by 4. The remainders 0 to 3 cover each row exactly once. A row added
 * to the table is therefore picked up without a change here.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

/// <summary>
/// Every wave row as a player meets it. The rows are split over a few classes so xunit builds
/// them side by side.
/// </summary>
public abstract class WaveRowTests
{
    /// <summary>
    /// The filter receives the remainder, not the row: wave 5 arrives as 1 and goes to the class
    /// that takes 1. The data carries just the build index, and the test looks its row up again.
    /// </summary>
    protected static TheoryData<int> RowsWhere(Func<int, bool> take)
    {
        var data = new TheoryData<int>();
        foreach (var row in WaveTable.Rows.Where(r => take(BuildIndex.WaveNumber(r.BuildIndex) % 4))) data.Add(row.BuildIndex);
        return data;
    }

    /// <summary>
    /// Carries no test attribute; the derived classes call it from their own theories, each with
    /// its own share of rows.
    /// </summary>
    protected static void Builds_its_level_and_sends_its_enemies(int buildIndex)
    {
        // Throws when the index is missing from the table or appears twice.
        var row = WaveTable.Rows.Single(r => r.BuildIndex == buildIndex);
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        // Loaded by name and then checked by index, so the table and the build list have to agree
        // on both.
        host.LoadScene(row.Name);
        Assert.Equal(buildIndex, host.Scene.BuildIndex);
        // The offer from build index 6 holds the level at a crawl: turn it down as a player would.
        var offer = host.Scene.FindComponent<rewardscreen>()!;
        var frames = 0;
        if (buildIndex >= BuildIndex.FirstSlowStartWave)
        {
            // Counts the frames spent waiting plus the one in which the button is held. An offer
            // after 10 frames gives 11, and 289 more follow below, so levels with and without an
            // offer both run 300 frames.
            frames = host.RunUntil(() => offer.IsOffered, 120, "the offer comes up") + 1;
            host.Input.SetButton(LevelOffer.DeclineButton, true);
            host.Frame();
            // Released again after one frame, so the press is a single one.
            host.Input.SetButton(LevelOffer.DeclineButton, false);
        }
        host.RunFrames(300 - frames);

        var s = host.Scene;
        Assert.Single(s.FindAllWithTag(Tags.Player));
        Assert.Single(s.FindAllWithTag(Tags.MainCamera));
        var canvas = Assert.Single(s.FindAllWithTag(Tags.Canvas));
        var t = canvas.GetComponent<timer>()!;
        Assert.Equal(timer.WaveLabel(host.Engine, buildIndex), t.actualelveltext!.Text);
        // The 300 frames are five real seconds. Where an offer comes up, the count-down crawls
        // until it is declined, so the check asks for three seconds and not five.
        Assert.True(t.timeLeft < 30f - 3f, "the count-down runs");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        var nav = s.System<NavSurface>();
        // Checked first, because the walkable test below needs a baked surface to answer from.
        Assert.True(nav.IsBaked);
        var spawners = s.FindComponents<spawn_manager>();
        Assert.Equal(row.Spawners.Count, spawners.Count);
        Assert.All(spawners, sm => Assert.True(nav.IsWalkable(sm.Transform.Position), $"{sm.Object.Name} at {sm.Transform.Position} stands on the surface"));
        Assert.Equal(row.Cap, s.System<EnemyCensus>().Cap);
        var enemies = s.FindComponents<EnemyHealth>();
        // At least one per spawner, since a short interval may already have sent a second.
        Assert.True(enemies.Count >= row.Spawners.Count, "each spawner has sent an enemy");
        Assert.All(enemies, e => Assert.NotNull(e.GetComponent<raycastcollision>()));
        // A headshot drops any of them.
        Assert.All(enemies, e => Assert.InRange(e.startingHealth, 1, WeaponSteps.HeadshotDamage));
        // Some of them are on their way to the player.
        Assert.Contains(enemies, e => e.GetComponent<Animator>()!.GetBool(Animators.Walk));
    }
}

/// <summary>
/// Takes the waves whose number divides by 4, such as 4 and 8.
/// </summary>
public sealed class WaveRowTestsA : WaveRowTests
{
    /// <summary>
    /// Declared per class because the member data is looked up by name on the test class and each
    /// class needs a different share.
    /// </summary>
    public static TheoryData<int> Rows() => RowsWhere(k => k == 0);
    [Theory, MemberData(nameof(Rows))]
    public void Every_wave_row_builds_its_level_and_sends_its_enemies(int buildIndex) => Builds_its_level_and_sends_its_enemies(buildIndex);
}

/// <summary>
/// Takes waves 1, 5, 9 and so on, the first wave among them.
/// </summary>
public sealed class WaveRowTestsB : WaveRowTests
{
    public static TheoryData<int> Rows() => RowsWhere(k => k == 1);
    [Theory, MemberData(nameof(Rows))]
    public void Every_wave_row_builds_its_level_and_sends_its_enemies(int buildIndex) => Builds_its_level_and_sends_its_enemies(buildIndex);
}

/// <summary>
/// Takes waves 2, 6, 10 and so on.
/// </summary>
public sealed class WaveRowTestsC : WaveRowTests
{
    public static TheoryData<int> Rows() => RowsWhere(k => k == 2);
    [Theory, MemberData(nameof(Rows))]
    public void Every_wave_row_builds_its_level_and_sends_its_enemies(int buildIndex) => Builds_its_level_and_sends_its_enemies(buildIndex);
}

/// <summary>
/// Takes waves 3, 7, 11 and so on, the last of the four remainders.
/// </summary>
public sealed class WaveRowTestsD : WaveRowTests
{
    public static TheoryData<int> Rows() => RowsWhere(k => k == 3);
    [Theory, MemberData(nameof(Rows))]
    public void Every_wave_row_builds_its_level_and_sends_its_enemies(int buildIndex) => Builds_its_level_and_sends_its_enemies(buildIndex);
}

public class WaveTableTests
{
    [Fact]
    public void The_table_holds_every_wave_level_once_in_order_and_meets_each_creature_alone_first()
    {
        // Comparing the sequences in order catches a gap, a duplicate and a swapped row at once.
        // The added 1 makes the range include the last wave.
        Assert.Equal(Enumerable.Range(BuildIndex.FirstWave, BuildIndex.LastWave - BuildIndex.FirstWave + 1), WaveTable.Rows.Select(r => r.BuildIndex));
        var met = new HashSet<string>();
        foreach (var row in WaveTable.Rows)
        {
            var kinds = row.Spawners.Select(sp => sp.Creature).Distinct().ToList();
            // Add returns true just for a name not met before, so this filters and records in one
            // pass. ToList makes it run once; a lazy query would add again on a second reading and
            // find nothing new.
            var fresh = kinds.Where(met.Add).ToList();
            // The limit is on kinds, not spawners: several spawners of one new creature are
            // allowed.
            if (fresh.Count > 0) Assert.True(kinds.Count == 1, $"wave {BuildIndex.WaveNumber(row.BuildIndex)} brings in {string.Join(", ", fresh)} among others");
        }
        // Both sides are sorted, so this asks that the waves bring in every creature, whatever the
        // order.
        Assert.Equal(Game.Creatures.All.Select(d => d.Name).Order(), met.Order());
        // Six arena kinds besides the yard of the first wave.
        Assert.True(WaveTable.Rows.Select(r => r.Arena).Distinct().Count() >= 6);
    }

    [Fact]
    public void The_built_in_player_wins_the_first_wave()
    {
        // The player feeds the host as its input source, and the fixed seeds make the run
        // repeatable.
        var auto = new AutoPlayer(seed: 3);
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: 3, configure: o => o.InputSource = auto);
        host.LoadScene(GameBuild.WaveScene(BuildIndex.FirstWave));
        // The limit is 40 s of frames, which leaves ten seconds beyond the 30 s count-down for the
        // win sequence and the load.
        host.RunUntil(() => host.Scene.BuildIndex == BuildIndex.FirstWave + 1, 60 * 40, "the first wave is won");
        var stats = host.Engine.Service<GameStats>();
        Assert.Equal((1, 0), (stats.LevelsWon, stats.LevelsLost));
        Assert.True(stats.EnemiesKilled >= 4 && stats.EnemiesSpawned >= stats.EnemiesKilled);
        Assert.Equal(BuildIndex.FirstWave + 1, host.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
    }
}
