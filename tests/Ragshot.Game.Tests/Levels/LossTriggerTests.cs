/*
 * Checks the two ways to lose a level, an enemy touching the player's volume and an enemy seeing
 * the player from close by, and how they compete with the win at the end of the clock. Enemies
 * never walk here; a test places them or moves their spawn object, which carries the ragdoll with
 * it. LevelFixture rebuilds the level on each load, so its build counter shows a reload that the
 * build index alone cannot. Disposing of the fixture also fails the test if errors were logged.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Game.Tests.Shooting;

namespace Ragshot.Game.Tests.Levels;

public class LossTriggerTests
{
    private const int Level = 9;

    /// <summary>A dummy enemy with its parts tagged "Enemy" and a sight line at torso height facing the player at the origin.</summary>
    private static Dummy Enemy(Scene s, float z, bool withSight = true)
    {
        var enemy = ShootingFixture.Enemy(s, new Vector3(0, 0, z));
        foreach (var bone in enemy.Doll.Bones)
        {
            if (!bone.CompareTag(Tags.Head)) bone.Tag = Tags.Enemy;
        }
        if (withSight)
        {
            // The torso is a child of the doll's root, so the sight line follows the enemy.
            // Enemies stand at positive z, and the half turn about Y points the line back towards
            // the origin.
            var torso = s.CreateObject("torso", new Vector3(0, 1.3f, 0), enemy.Doll.Root.Transform);
            torso.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var sight = enemy.Doll.Root.AddComponent<raycastcollision>();
            sight.torsodirection = torso.Transform;
            sight.rewardbuton = UiBuild.Image(s.FindWithTag(Tags.Canvas)!.Transform, "reward", Vector2.Zero, Vector2.Zero, Vector2.One, Color.Clear);
            // Starts disabled, so that finding it enabled later proves the loss did it.
            sight.rewardbuton.Enabled = false;
            // Deliberately unlike the build index 9: the loss event must report this field, which
            // the test reads back as 6.
            sight.gamelevelint = 6;
        }
        return enemy;
    }

    /// <summary>
    /// With null nothing is written, so the level starts without a stored level to continue from.
    /// </summary>
    private static LevelFixture Level9(int? stored, Action<Scene>? extra = null) =>
        new(Level, (s, _) => extra?.Invoke(s), p => { if (stored is { } v) p.SetInt(StoredKeys.LevelContinue, v); });

    /// <summary>
    /// The state both kinds of loss must leave behind: time stopped, cursor free, mouse looks and
    /// crosshair off, game-over panel shown, and the loss counted once.
    /// </summary>
    private static void AssertFrozenAndShown(LevelFixture level)
    {
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.True(level.Hud.GameOver.ActiveSelf);
        Assert.True(level.Engine.CursorVisible);
        Assert.False(level.Rig.Player.GetComponent<MouseLook>()!.Enabled);
        Assert.False(level.Rig.CameraObject.GetComponent<MouseLook>()!.Enabled);
        Assert.False(level.Rig.CameraObject.GetComponent<CrosshairOverlay>()!.Enabled);
        Assert.True(level.Hud.Scream.Enabled);
        Assert.Equal("", level.Timer.actualelveltext!.Text);
        Assert.Equal(1, level.Engine.Service<GameStats>().LevelsLost);
    }

    /// <summary>
    /// A loss raises the stored level to the current one but does not lower it: 7 or nothing
    /// becomes 9, while 12 stays 12.
    /// </summary>
    [Theory]
    [InlineData(7, 9)]
    [InlineData(null, 9)]
    [InlineData(12, 12)]
    public void An_enemy_in_the_players_volume_loses_and_reloads_after_2_5_real_seconds(int? stored, int kept)
    {
        Dummy enemy = null!;
        using var level = Level9(stored, s => enemy = Enemy(s, 6f, withSight: false));
        level.Host.RunFrames(5);
        enemy.Spawn.Transform.Position = new Vector3(0, 0, 0.6f);
        level.Host.RunUntil(() => level.Hud.GameOver.ActiveSelf, 10, "the enemy reaches the player");
        AssertFrozenAndShown(level);
        Assert.Equal(kept, level.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
        var builds = level.Builds;
        // The time scale is 0 by now, so the reload can come only from a delay that runs on real
        // time.
        var waited = level.RunUntilLoad(3.5f, "the level reloads");
        Assert.InRange(waited, 2.46, 2.54);
        Assert.Equal((Level, builds + 1, 1f), (level.Scene.BuildIndex, level.Builds, level.Engine.Time.TimeScale));
    }

    /// <summary>
    /// The gaps lie on either side of the two-unit limit: 1.9 loses, while 2.1 neither loses nor
    /// changes the stored 7.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 12, true, 12)]
    [InlineData(1.9f, 7, true, 9)]
    [InlineData(1.9f, null, true, 9)]
    [InlineData(2.1f, 7, false, 7)]
    public void An_enemy_that_sees_the_player_within_two_units_loses_the_level(float gap, int? stored, bool lost, int kept)
    {
        Dummy enemy = null!;
        // The enemy's sight starts gap units from the near face of the player's volume.
        using var level = Level9(stored, s => enemy = Enemy(s, LevelHud.LossVolume.Z + gap));
        level.Host.RunFrames(10);
        Assert.Equal(lost, level.Hud.GameOver.ActiveSelf);
        Assert.Equal(kept, level.Engine.Prefs.GetInt(StoredKeys.LevelContinue, 7));
        if (!lost) return;
        AssertFrozenAndShown(level);
        // The touch trigger is switched off by the sight loss, so one enemy cannot lose the level
        // both ways.
        Assert.False(level.Rig.Player.GetComponent<collisiongameover>()!.Enabled);
        Assert.True(enemy.Doll.Root.GetComponent<raycastcollision>()!.rewardbuton!.Enabled);
        Assert.Equal((1, 6), level.Engine.Events(raycastcollision.LossEvent));
        var waited = level.RunUntilLoad(3.5f, "the level reloads");
        // Timing starts only after the ten frames above, some of which came after the loss, so the
        // range reaches further below three seconds than above it.
        Assert.InRange(waited, 2.8, 3.04);
        Assert.Equal(1, level.Engine.Events(raycastcollision.LossEvent).Count);
    }

    [Fact]
    public void A_dead_enemy_neither_sees_nor_touches_the_player()
    {
        Dummy near = null!, faller = null!;
        using var level = Level9(null, s =>
        {
            // Alive, this enemy would lose the level, as 1.5 is inside the two-unit sight
            // distance.
            near = Enemy(s, LevelHud.LossVolume.Z + 1.5f);
            faller = Enemy(s, 1.2f, withSight: false);
            near.Health!.startingHealth = 0;
            faller.Health!.startingHealth = 0;
        });
        // Both die before their first step: the sight line's body and the faller tumbling onto the player.
        near.Health!.TakeDamage(1, Vector3.Zero);
        faller.Health!.TakeDamage(1, Vector3.Zero);
        level.Host.RunFrames(120);
        Assert.False(level.Hud.GameOver.ActiveSelf);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        Assert.Equal(0, level.Engine.Service<GameStats>().LevelsLost);
    }

    [Fact]
    public void No_loss_once_the_win_has_started()
    {
        Dummy enemy = null!;
        using var level = Level9(null, s => enemy = Enemy(s, 8f));
        level.RunUntilTimeUp();
        // Close enough to be seen, but the win has already started. The next level must still
        // load, be stored as the one to continue from, and leave the loss count at 0.
        enemy.Spawn.Transform.Position = new Vector3(0, 0, 1.5f);
        var waited = level.RunUntilLoad(3f, "the next level loads");
        Assert.Equal(Level + 1, level.Scene.BuildIndex);
        Assert.Equal(Level + 1, level.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
        Assert.Equal((1, 0), (level.Engine.Service<GameStats>().LevelsWon, level.Engine.Service<GameStats>().LevelsLost));
        Assert.InRange(waited, 2.5, 2.7);
    }

    [Fact]
    public void No_win_once_a_loss_has_started()
    {
        Dummy enemy = null!;
        using var level = Level9(null, s => enemy = Enemy(s, 20f, withSight: false));
        level.Host.RunUntil(() => level.Timer.timeLeft < 0.1f, 2000, "the clock nearly runs out");
        // Under 0.1 seconds remain, about six frames, so the touch must register before the clock
        // ends. The loss then freezes the clock.
        enemy.Spawn.Transform.Position = new Vector3(0, 0, 0.6f);
        level.Host.RunUntil(() => level.Hud.GameOver.ActiveSelf, 10, "the enemy reaches the player");
        // Something unfreezes the game while the loss is on its way: the clock runs out but cannot win.
        level.Engine.Time.TimeScale = 1;
        level.RunUntilLoad(3f, "the level reloads");
        Assert.Equal(Level, level.Scene.BuildIndex);
        Assert.Equal((0, 1), (level.Engine.Service<GameStats>().LevelsWon, level.Engine.Service<GameStats>().LevelsLost));
        // A win would have stored 10; the loss stores 9.
        Assert.Equal(Level, level.Engine.Prefs.GetInt(StoredKeys.LevelContinue));
    }
}
