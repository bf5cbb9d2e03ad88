using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

public class WaveTableTests
{
    public static TheoryData<int> Rows()
    {
        var data = new TheoryData<int>();
        foreach (var row in WaveTable.Rows) data.Add(row.BuildIndex);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_wave_row_builds_its_level_and_sends_its_enemies(int buildIndex)
    {
        var row = WaveTable.Rows.Single(r => r.BuildIndex == buildIndex);
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.LoadScene(row.Name);
        Assert.Equal(buildIndex, host.Scene.BuildIndex);
        host.RunSeconds(8f);
        var t = host.Scene.FindWithTag(Tags.Canvas)!.GetComponent<timer>()!;
        Assert.Equal(timer.WaveLabel(buildIndex), t.actualelveltext!.Text);
        Assert.True(host.Scene.System<NavSurface>().IsBaked);
        Assert.Equal(row.Cap, host.Scene.System<EnemyCensus>().Cap);
        var enemies = host.Scene.FindComponents<EnemyHealth>();
        Assert.True(enemies.Count >= row.Spawners.Count, "each spawner has sent an enemy");
        Assert.All(enemies, e => Assert.NotNull(e.GetComponent<raycastcollision>()));
    }

    [Fact]
    public void The_built_in_player_wins_the_first_wave()
    {
        var auto = new AutoPlayer(seed: 3);
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), seed: 3, configure: o => o.InputSource = auto);
        host.LoadScene(GameBuild.WaveScene(BuildIndex.FirstWave));
        host.RunUntil(() => host.Scene.BuildIndex == BuildIndex.FirstWave + 1, 60 * 40, "the first wave is won");
        var stats = host.Engine.Service<GameStats>();
        Assert.Equal((1, 0), (stats.LevelsWon, stats.LevelsLost));
        Assert.True(stats.EnemiesKilled >= 4 && stats.EnemiesSpawned >= stats.EnemiesKilled);
        Assert.Equal(BuildIndex.FirstWave + 1, host.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
    }
}
