/*
 * Follows an enemy from its first hit to its removal. TakeDamage lowers currentHealth, and at zero
 * or below the enemy dies: its animation and navigation stop, its parts are tagged "Low", its
 * bodies fall freely, and after a delay in game time the spawn object is destroyed with its
 * children. The tests run one frame after building, so that EnemyHealth can read startingHealth
 * and find its components before the first hit.
 */
using System.Numerics;
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.ShootingFixture;

namespace Ragshot.Game.Tests.Shooting;

public class EnemyHealthTests
{
    /// <summary>
    /// Health is not clamped at either end: 50 - 100 gives -50, and a hit of -5 raises 50 to 55.
    /// Hits after death still count, as 50 - 60 - 10 = -20 shows, and an enemy that starts at 0
    /// dies only once TakeDamage is called, even with 0.
    /// </summary>
    [Theory]
    [InlineData(50, new[] { 10, 10, 10, 10 }, 10, false)]
    [InlineData(50, new[] { 10, 10, 10, 10, 10 }, 0, true)]
    [InlineData(50, new[] { 50 }, 0, true)]
    [InlineData(50, new[] { 100 }, -50, true)]
    [InlineData(50, new[] { 0 }, 50, false)]
    [InlineData(50, new[] { -5 }, 55, false)]
    [InlineData(0, new[] { 0 }, 0, true)]
    [InlineData(50, new[] { 60, 10 }, -20, true)]
    public void Damage_lowers_health_and_kills_at_zero_or_below(int starting, int[] hits, int left, bool dead)
    {
        using var host = Host();
        Dummy enemy = null!;
        host.Build(s =>
        {
            enemy = Enemy(s, Vector3.Zero);
            // Set before the first frame, when currentHealth is filled from it.
            enemy.Health!.startingHealth = starting;
        });
        host.Frame();
        foreach (var h in hits) enemy.Health!.TakeDamage(h, Vector3.Zero);
        Assert.Equal(left, enemy.Health!.currentHealth);
        Assert.Equal(dead, enemy.Health.isdead);
        Assert.Equal(dead ? "Low" : "Untagged", enemy.Part("spine").Tag);
    }

    [Fact]
    public void Death_turns_the_enemy_into_a_limp_tagged_ragdoll()
    {
        using var host = Host();
        Dummy enemy = null!;
        Animator anim = null!;
        NavAgent agent = null!;
        ClipPlayer clips = null!;
        host.Build(s =>
        {
            enemy = Enemy(s, Vector3.Zero);
            var root = enemy.Doll.Root;
            anim = root.AddComponent<Animator>();
            agent = root.GetComponent<NavAgent>()!;
            clips = root.AddComponent<ClipPlayer>();
            root.AddComponent<LookAt>().head = enemy.Head.Transform;
        });
        host.Frame();
        var health = enemy.Health!;
        // The test adds these parts without handing them to EnemyHealth, which has to find them
        // itself at its start.
        Assert.Same(anim, health.anim);
        Assert.Same(agent, health.navv);
        Assert.Same(enemy.Target, health.navtargetq);
        Assert.NotNull(health.Lookat);
        Assert.Null(health.locomotion);

        health.TakeDamage(100, Vector3.Zero);
        host.Frame();

        Assert.False(anim.Enabled);
        Assert.False(agent.Enabled);
        Assert.False(clips.Enabled);
        // The navigation target and LookAt are removed outright, while the animator, agent and
        // clip player are only disabled.
        Assert.Null(enemy.Doll.Root.GetComponent<navmeshtarget>());
        Assert.Null(enemy.Doll.Root.GetComponent<LookAt>());
        foreach (var part in enemy.Spawn.SelfAndDescendants()) Assert.Equal("Low", part.Tag);
        // The child array leaves out the spawn object itself, hence the + 1; a spawn with 9
        // descendants gives 9 + 1 = 10.
        Assert.Equal(enemy.Spawn.SelfAndDescendants().Count(), health.enemyarraychild.Length + 1);
        Assert.Equal([enemy.Doll.Root.Transform, enemy.Spawn.Transform], health.enemyarrayparent);
        foreach (var body in enemy.Doll.Bodies)
        {
            // No longer kinematic, the bodies are moved by physics, all with the same mass and
            // almost no damping.
            Assert.False(body.IsKinematic);
            Assert.Equal(15f, body.Mass);
            Assert.Equal(0f, body.Drag);
            Assert.Equal(0.0001f, body.AngularDrag);
        }
    }

    [Fact]
    public void Enemy_without_navigation_parts_or_bodies_still_dies_and_goes()
    {
        using var host = Host();
        EnemyHealth health = null!;
        SceneObject spawn = null!;
        host.Build(s =>
        {
            // Has only the health component and its spawn reference, so each step of dying must
            // cope with a missing animator, agent or body without logging an error.
            spawn = s.CreateObject("bare enemy");
            health = spawn.AddComponent<EnemyHealth>();
            health.spawn = spawn;
        });
        host.Frame();
        health.TakeDamage(50, Vector3.Zero);
        Assert.True(health.isdead);
        host.RunSeconds(3.6f);
        Assert.True(spawn.IsDestroyed);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(0, 3.5f)]
    [InlineData(1, 3.5f)]
    [InlineData(2, 7.0f)]
    public void Dead_body_lies_for_its_time_then_goes_with_its_children(int buildIndex, float seconds)
    {
        using var host = Host(buildList: ThreeScenes());
        // Loaded before the enemy is built, because the build index decides the delay: 7 s at
        // index 2, 3.5 s at 0 and 1.
        host.Engine.LoadFirstScene(buildIndex);
        Dummy enemy = null!;
        host.Build(s => enemy = Enemy(s, Vector3.Zero));
        host.Frame();
        enemy.Health!.TakeDamage(100, Vector3.Zero);
        // Checked 0.1 s before the delay ends and 0.1 s after it, which pins the time to within a
        // tenth of a second.
        host.RunSeconds(seconds - 0.1f);
        Assert.False(enemy.Spawn.IsDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(enemy.Spawn.IsDestroyed);
        Assert.True(enemy.Head.IsDestroyed);
    }

    [Fact]
    public void Removal_waits_while_the_game_is_frozen()
    {
        using var host = Host();
        Dummy enemy = null!;
        host.Build(s => enemy = Enemy(s, Vector3.Zero));
        host.Frame();
        enemy.Health!.TakeDamage(100, Vector3.Zero);
        host.Engine.Time.TimeScale = 0;
        // Five real seconds exceed the 3.5 s delay, but at a scale of 0 no game time passes, so
        // the body must remain; the delay runs out only once the scale is 1 again.
        host.RunSeconds(5f);
        Assert.False(enemy.Spawn.IsDestroyed);
        host.Engine.Time.TimeScale = 1;
        host.RunSeconds(3.6f);
        Assert.True(enemy.Spawn.IsDestroyed);
    }
}
