/*
 * Fires single shots along +Z at targets placed in the scene and checks what the hit leaves
 * behind: the hit record, lamps, enemy health, kill and headshot totals, pushed bodies, sparks and
 * bullet holes. Targets are made in the content callback of Range.Create, before the first frame,
 * and FireOnce() returns one frame after the shot, with the trigger released. Totals are checked
 * both on the counters and in the saved file, which StoredFile() reads again from disk. Time-based
 * checks therefore count from slightly after the shot.
 */
using System.Numerics;
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.ShootingFixture;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>What a shot does to what it hits: reach, lamps, enemies, counters, metal.</summary>
public class RifleHitTests
{
    /// <summary>
    /// The line of fire of the rig's weapons, passing through height 0; targets are placed along
    /// it.
    /// </summary>
    private static readonly Vector3 Ahead = Vector3.UnitZ;

    /// <summary>
    /// The plain rifle reaches past 79 but not 81 units, while the variants listed still hit at
    /// 500. Only kinds whose hit record Range.Hit can return fit here; for the others it throws.
    /// </summary>
    [Theory]
    [InlineData(Kind.Rifle, 79f, true)]
    [InlineData(Kind.Rifle, 81f, false)]
    [InlineData(Kind.Rifle, 500f, false)]
    [InlineData(Kind.Touch, 500f, true)]
    [InlineData(Kind.Robot, 500f, true)]
    [InlineData(Kind.Test, 500f, true)]
    [InlineData(Kind.Ump, 500f, true)]
    [InlineData(Kind.Ump, 10100f, false)]
    public void Reach_of_the_ray(Kind kind, float distance, bool hit)
    {
        BoxCollider plate = null!;
        // The plate grows with its distance, 7.9 wide at 79 and 50 at 500, so a miss comes from
        // the reach and not from a target too small to meet.
        using var r = Range.Create(kind, (s, _) => plate = Targets.Plate(s, "far plate", Ahead * distance, size: distance / 10), curAmmo: 3);
        r.FireOnce();
        var record = r.Hit;
        Assert.Equal(hit, record.Collider == plate);
    }

    /// <summary>
    /// The record is held per weapon class as a service of the engine. A second rifle therefore
    /// sees the first one's hit, a rifle in another host does not, and loading a scene clears it.
    /// </summary>
    [Fact]
    public void Hit_record_is_shared_by_every_rifle_of_a_class_within_one_engine()
    {
        BoxCollider plate = null!;
        SnaiperRifle other = null!;
        using var r = Range.Create(Kind.Rifle, (s, rig) =>
        {
            plate = Targets.Plate(s, "plate", Ahead * 5);
            other = s.CreateObject("spare rifle").AddComponent<SnaiperRifle>();
            // Switched off so that it cannot fire; whatever its Hit shows must come from the other
            // rifle.
            other.Enabled = false;
        }, curAmmo: 3);
        using var elsewhere = Range.Create(Kind.Rifle, curAmmo: 3);
        r.FireOnce();
        Assert.Same(plate, other.Hit.Collider);
        Assert.Null(elsewhere.Hit.Collider);

        r.Host.Engine.Scenes.LoadScene(0);
        r.Host.Frame();
        // Read from the service itself, because the rifles held here belong to the scene that was
        // just replaced.
        Assert.Null(r.Host.Engine.Service<SharedHit<SnaiperRifle>>().Value.Collider);
    }

    [Fact]
    public void Lamp_goes_dark_and_sounds_once()
    {
        SceneObject lamp = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => lamp = Targets.Lamp(s, Ahead * 6), curAmmo: 3);
        var bulb = lamp.GetComponentInChildren<Light>()!;
        r.FireOnce();
        Assert.True(lamp.GetComponent<AudioSource>()!.Enabled);
        Assert.False(bulb.Enabled);
        // The second shot still spends a cartridge, but must neither light the bulb again nor log
        // an error on a lamp that is already dark.
        r.FireOnce();
        Assert.False(bulb.Enabled);
        Assert.Equal(1, r.W.curAmmo);
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    /// <summary>A dummy whose head (or spine) sits on the line of fire, 4 units ahead.</summary>
    private static Dummy DummyAimedAt(Scene s, string part)
    {
        // Lowering the dummy by the height of the part brings that part to height 0, on the line
        // of fire. Any name other than "head" gets the spine's height.
        var y = part == "head" ? 1.59f : 1.25f;
        return Enemy(s, new Vector3(0, -y, 4));
    }

    [Fact]
    public void Headshot_counts_a_headshot_and_a_kill_and_stores_both()
    {
        Dummy enemy = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => enemy = DummyAimedAt(s, "head"), curAmmo: 3);
        r.FireOnce();

        var counters = r.Rig.Counters!;
        Assert.Equal(1, counters.headshotstotal);
        Assert.Equal(1, counters.scoretotal);
        Assert.Equal(-50, enemy.Health!.currentHealth);
        Assert.True(enemy.Health.isdead);
        // The head loses its head tag with the hit, which by itself keeps a later shot from being
        // taken for a headshot.
        Assert.Equal(Tags.Reset, enemy.Head.Tag);
        Assert.True(enemy.Head.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal(2, r.Count<ParticleBurst>()); // head hit and body hit of the same shot

        var stored = StoredFile(r);
        Assert.Equal(1, stored.GetInt(StoredKeys.Headshots));
        Assert.Equal(1, stored.GetInt(StoredKeys.Score));
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    /// <summary>
    /// The test puts the head tag back after the first shot, so the tag can no longer stop a second
    /// count; only the enemy's being dead can.
    /// </summary>
    [Fact]
    public void Second_headshot_on_the_same_enemy_counts_nothing()
    {
        Dummy enemy = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => enemy = DummyAimedAt(s, "head"), curAmmo: 3);
        r.FireOnce();
        // Hold the limp body where it was so the second shot meets the same head.
        enemy.Doll.SetKinematic(true);
        enemy.Spawn.Transform.Position = new Vector3(0, -1.59f, 4);
        foreach (var b in RagdollBuilder.Humanoid())
        {
            enemy.Part(b.Name).Transform.LocalPosition = b.LocalPosition;
            enemy.Part(b.Name).Transform.LocalRotation = b.LocalRotation;
        }
        enemy.Head.Tag = Tags.Head;
        // Taken after the first shot, so that the comparison below shows the second one did no
        // damage at all.
        int health = enemy.Health!.currentHealth;

        r.FireOnce();
        // Proves that the second shot really met the head; without this a plain miss would also
        // leave the totals unchanged.
        Assert.Same(enemy.Head.GetComponent<Collider>(), r.Hit.Collider);
        Assert.Equal(1, r.Rig.Counters!.headshotstotal);
        Assert.Equal(1, r.Rig.Counters.scoretotal);
        Assert.Equal(health, enemy.Health.currentHealth);
        Assert.Equal(1, StoredFile(r).GetInt(StoredKeys.Score));
    }

    /// <summary>
    /// The enemy starts with 50 health. Four shots of 10 leave 10 and it lives; the fifth brings it
    /// to exactly 0, which already counts as a kill. One shot of 50 does the same at once.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 10, false)]
    [InlineData(10, 5, 0, true)]
    [InlineData(50, 1, 0, true)]
    public void Body_shots_kill_when_health_runs_out(int damagePerShot, int shots, int healthLeft, bool killed)
    {
        Dummy enemy = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => enemy = DummyAimedAt(s, "spine"), curAmmo: 12);
        r.As<SnaiperRifle>().damagePerShot = damagePerShot;
        for (var i = 0; i < shots; i++) r.FireOnce();

        Assert.Equal(healthLeft, enemy.Health!.currentHealth);
        Assert.Equal(killed, enemy.Health.isdead);
        Assert.Equal(killed ? 1 : 0, r.Rig.Counters!.scoretotal);
        Assert.Equal(0, r.Rig.Counters.headshotstotal);
        // A kill also switches the enemy's target component off; a wounded enemy keeps it.
        Assert.Equal(!killed, enemy.Target!.Enabled);
        Assert.Equal(killed ? 1 : 0, StoredFile(r).GetInt(StoredKeys.Score));
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Three hosts use one data directory in turn, and the using blocks dispose of one before the
    /// next opens it. The first run stores a headshot kill, the second must show it before adding a
    /// body kill, and the third fires nothing and shows only what was stored.
    /// </summary>
    [Fact]
    public void Totals_come_back_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-shoot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = Range.Create(Kind.Rifle, (s, _) => DummyAimedAt(s, "head"), curAmmo: 3, dataDir: dir))
            {
                r.FireOnce();
            }
            using (var r = Range.Create(Kind.Rifle, (s, _) => DummyAimedAt(s, "spine"), curAmmo: 12, dataDir: dir))
            {
                // Equal to the enemy's full health, so that a single body shot is a kill and adds
                // no headshot.
                r.As<SnaiperRifle>().damagePerShot = 50;
                r.Host.Frame();
                Assert.Equal("KILLS 1", r.Rig.Counters!.scorepointstext!.Text);
                Assert.Equal("HEADSHOTS 1", r.Rig.Counters.headshotstext!.Text);
                r.FireOnce();
                r.Host.Frame();
                Assert.Equal("KILLS 2", r.Rig.Counters.scorepointstext.Text);
            }
            using (var r = Range.Create(Kind.Rifle, dataDir: dir))
            {
                r.Host.Frame();
                Assert.Equal("KILLS 2", r.Rig.Counters!.scorepointstext!.Text);
                Assert.Equal("HEADSHOTS 1", r.Rig.Counters.headshotstext!.Text);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Ragdoll_without_health_is_pushed_and_counts_nothing()
    {
        Dummy doll = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) =>
        {
            doll = Enemy(s, new Vector3(0, -1.25f, 4), withHealth: false);
            doll.Doll.SetKinematic(false);
            // Without gravity, and with the bodies free to move, the speed along +Z measured below
            // can come only from the shot.
            foreach (var b in doll.Doll.Bodies) b.UseGravity = false;
        }, curAmmo: 3);
        r.FireOnce();
        r.Host.Frame();
        Assert.True(doll.Part("spine").GetComponent<PhysicsBody>()!.Velocity.Z > 0.5f);
        Assert.Equal(0, r.Rig.Counters!.scoretotal);
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Friction of 0.2 or less marks metal, so 0.21 gets no hole. The bursts add up: one for metal
    /// and one for a body, which gives 2 for a metal plate with a body and 0 for neither.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, true, 1)]
    [InlineData(0.2f, true, true, 2)]
    [InlineData(0.21f, false, false, 0)]
    [InlineData(0.21f, true, false, 1)]
    public void Metal_gets_a_bullet_hole_that_moves_with_it(float friction, bool withBody, bool decal, int sparks)
    {
        BoxCollider plate = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => plate = Targets.Plate(s, "plate", Ahead * 5, friction, withBody), curAmmo: 3);
        r.FireOnce();
        Assert.Equal(sparks, r.Count<ParticleBurst>());
        var holes = r.Scene.FindComponents<Decal>();
        Assert.Equal(decal ? 1 : 0, holes.Count);
        if (!decal) return;

        var hole = holes[0].Transform;
        Assert.Same(plate.Transform, hole.Parent);
        // On the plate's front face (local z -0.05), 0.001 out along the normal, facing the camera.
        Assert.InRange(plate.Transform.InverseTransformPoint(hole.Position).Z, -0.0515f, -0.0505f);
        var up = plate.Transform.InverseTransformDirection(Vector3.Transform(Vector3.UnitY, hole.Rotation));
        // The hole's up axis must match the outward normal of the face that was hit, -Z in the
        // plate's own space.
        Assert.True(Vector3.Distance(up, -Vector3.UnitZ) < 1e-3f, $"decal up {up}");
        if (withBody)
        {
            // Both positions are taken before the plate moves: the world position has to change
            // while the position on the plate stays the same.
            var onPlate = plate.Transform.InverseTransformPoint(hole.Position);
            var world = hole.Position;
            r.Host.RunFrames(10);
            Assert.True(plate.Transform.Position.Z > 5.01f, "the plate was pushed");
            Assert.True(Vector3.Distance(world, hole.Position) > 0.01f, "the hole went with it");
            Assert.True(Vector3.Distance(onPlate, plate.Transform.InverseTransformPoint(hole.Position)) < 1e-3f);
        }
    }

    [Fact]
    public void Effects_remove_themselves()
    {
        using var r = Range.Create(Kind.Rifle, (s, _) => Targets.Plate(s, "plate", Ahead * 5, 0.2f), curAmmo: 3);
        r.FireOnce();
        Assert.Equal(1, r.Count<ParticleBurst>());
        // FireOnce() has already run a frame since the shot, so a full lifetime from here is past
        // the end. The hole must outlive the sparks.
        r.Host.RunSeconds(Effects.SparksLifetime);
        Assert.Equal(0, r.Count<ParticleBurst>());
        Assert.Equal(1, r.Count<Decal>());
        r.Host.RunSeconds(Effects.BulletHoleLifetime);
        Assert.Equal(0, r.Count<Decal>());
    }

    /// <summary>
    /// Destroying the plate sends its child hole back to the pool instead of destroying it with the
    /// plate. The next hit takes that same object out again, with a new parent and a new lifetime.
    /// </summary>
    [Fact]
    public void A_hole_on_a_removed_body_is_reused_by_the_next_shot_and_stays_its_full_time()
    {
        BoxCollider plate = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) => plate = Targets.Plate(s, "plate", Ahead * 5, 0.2f, withBody: true), curAmmo: 3);
        var holes = Prefabs.Get(Effects.BulletHoleName);
        r.FireOnce();
        var hole = r.Scene.FindComponent<Decal>()!.Object;
        r.Scene.Destroy(plate.Object);
        r.Host.Frame();
        Assert.True(plate.Object.IsDestroyed);
        Assert.Equal(0, r.Count<Decal>());
        Assert.Equal(1, r.Scene.PooledCount(holes));

        BoxCollider second = null!;
        r.Host.Build(s => second = Targets.Plate(s, "second plate", Ahead * 5, 0.2f));
        r.Host.RunSeconds(0.5f);
        r.FireOnce();
        Assert.Same(hole, r.Scene.FindComponent<Decal>()!.Object);
        Assert.Same(second.Transform, hole.Transform.Parent);
        Assert.Equal(0, r.Scene.PooledCount(holes));
        // More than a full lifetime has now passed since the first shot but not since the second.
        // A timer left over from the first use would have removed the hole by now.
        r.Host.RunSeconds(Effects.BulletHoleLifetime - 0.5f);
        Assert.Equal(1, r.Count<Decal>());
        r.Host.RunSeconds(0.5f);
        Assert.Equal(0, r.Count<Decal>());
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Reads the saved totals through a new store on the same file, so the values come from disk
    /// and not from the counters' memory. It runs one frame first, which moves the scene on as
    /// well.
    /// </summary>
    private static PrefsStore StoredFile(Range r)
    {
        r.Host.Frame();
        return new PrefsStore(Path.Combine(r.Host.DataDir, PrefsStore.FileName), null);
    }
}
