/*
 * Covers where the rifle variants differ from the plain rifle at a hit. They damage only an
 * EnemyHealth on the collider that was hit, go on damaging after death and add nothing to the
 * score. The robot rifle also plays a sound on the robot it hits, and the test rifle switches on a
 * ragdoll's animation. The targets are built with or without these components before the shot, and
 * the results are read after FireOnce().
 */
using System.Numerics;
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.ShootingFixture;

namespace Ragshot.Game.Tests.Shooting;

/// <summary>The rifle variants at a hit: damage only where EnemyHealth sits on the hit collider, robot sound, animation.</summary>
public class VariantHitTests
{
    [Theory]
    [InlineData(Kind.Touch)]
    [InlineData(Kind.Robot)]
    [InlineData(Kind.Test)]
    public void Damage_only_through_the_hit_collider_and_also_after_death(Kind kind)
    {
        Dummy enemy = null!;
        EnemyHealth onSpine = null!;
        using var r = Range.Create(kind, (s, _) =>
        {
            enemy = Enemy(s, new Vector3(0, -1.25f, 4));
            enemy.Spawn.AddComponent<AudioSource>();
            enemy.Doll.Root.AddComponent<ClipPlayer>().Enabled = false;
            // A second health on the spine itself, beside the enemy's own. Only this one may lose
            // health; the other must stay at 50.
            onSpine = enemy.Part("spine").AddComponent<EnemyHealth>();
            onSpine.spawn = enemy.Spawn;
            onSpine.startingHealth = 15;
        }, curAmmo: 5);
        var health = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            r.FireOnce();
            health.Add(onSpine.currentHealth);
            // Keep the dead torso on the line of fire.
            enemy.Doll.SetKinematic(true);
            enemy.Spawn.Transform.Position = new Vector3(0, -1.25f, 4);
            enemy.Part("spine").Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            enemy.Part("spine").Transform.LocalRotation = Quaternion.Identity;
            enemy.Part("pelvis").Transform.LocalPosition = new Vector3(0, 0.95f, 0);
            enemy.Part("pelvis").Transform.LocalRotation = Quaternion.Identity;
        }
        // Shots of 10 take 15 down to 5, -5 and -15. The last step shows that death at -5 does not
        // stop further damage.
        Assert.Equal([5, -5, -15], health);
        Assert.Equal(50, enemy.Health!.currentHealth);
        Assert.Equal(0, r.Rig.Counters!.scoretotal);
    }

    [Fact]
    public void Robot_rifle_sounds_the_robot_it_hits()
    {
        AudioSource robotAudio = null!;
        var robotSound = WeaponRig.Sound("robot", 0.5f);
        using var r = Range.Create(Kind.Robot, (s, _) =>
        {
            var robot = s.CreateObject("robot");
            // The source sits on the parent and not on the body that is hit, so the rifle has to
            // find it by going up from the collider.
            robotAudio = robot.AddComponent<AudioSource>();
            var body = Targets.Plate(s, "robot body", Vector3.UnitZ * 5, withBody: true);
            body.Transform.SetParent(robot.Transform, true);
        });
        r.As<SnaiperRiflerobot>().robotsound = robotSound;
        r.FireOnce();
        var voice = Assert.Single(r.Host.Mixer().GetVoices(), v => v.Clip == robotSound);
        Assert.Same(robotAudio, voice.Source);
    }

    [Fact]
    public void Test_rifle_wakes_the_animation_of_a_still_ragdoll()
    {
        Dummy doll = null!;
        ClipPlayer clips = null!;
        using var r = Range.Create(Kind.Test, (s, _) =>
        {
            doll = Enemy(s, new Vector3(0, -1.25f, 4), withHealth: false);
            clips = doll.Doll.Root.AddComponent<ClipPlayer>();
            // Switched off beforehand, so that only the shot can account for its being on
            // afterwards.
            clips.Enabled = false;
        }, curAmmo: 3);
        r.FireOnce();
        Assert.True(clips.Enabled);
    }

    [Fact]
    public void Variant_without_an_audio_source_above_the_hit_ends_the_step_before_damage()
    {
        BoxCollider plate = null!;
        EnemyHealth health = null!;
        using var r = Range.Create(Kind.Robot, (s, _) =>
        {
            plate = Targets.Plate(s, "crate", Vector3.UnitZ * 5, withBody: true);
            health = plate.Object.AddComponent<EnemyHealth>();
            health.spawn = plate.Object;
        });
        // The crate has no AudioSource on it or above it, so the update fails on the shot. The
        // cartridge is already spent and the burst already made by then, but the damage comes
        // later in the step, and health stays at 50.
        r.Host.ExpectError("SnaiperRiflerobot.OnUpdate");
        r.FireOnce();
        Assert.Equal(50, health.currentHealth);
        Assert.Equal(1, r.Count<ParticleBurst>());
        Assert.Contains(r.Host.Log.Errors, e => e.Message.Contains("SnaiperRiflerobot.OnUpdate"));
    }
}
