using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's rifle. Fires while the on-screen fire button is held, the interval has passed and
/// a cartridge is left: sound, shot animation, flash and light, then a ray from the view. What the
/// ray hits is pushed; lamps go dark, enemies take damage, headshots and kills are counted and
/// stored at once, metal gets a bullet hole.
/// </summary>
public class SnaiperRifle : Rifle<SnaiperRifle>
{
    public int GunPower = 8000;
    public int damagePerShot = 10;
    private float randomx, randomy;
    public PlayerProgress? playerprogress;
    public scorepoints? scorepoint;
    public EnemyHealth? enemyhealth;

    private protected override float Reach => WeaponSteps.RifleReach;

    private protected override void OnRayHit(in RayHit hit, Vector3 d)
    {
        var r = WeaponSteps.UpTo(hit.Normal);
        // Four independent checks; a reference the scene left empty ends the step where it is used.
        HitLamp(hit);
        HitHead(hit, d, r);
        HitBody(hit, d, r);
        if (WeaponSteps.IsMetal(hit)) WeaponSteps.MarkMetal(Scene, metalHit, MetalSparks, hit, r);
    }

    private static void HitLamp(in RayHit hit)
    {
        var lamp = hit.Object;
        if (!lamp.CompareTag(Tags.Light)) return;
        lamp.GetComponent<AudioSource>()!.Enabled = true;
        var light = lamp.GetComponent<Light>() ?? lamp.GetComponentInChildren<Light>();
        light!.Enabled = false;
    }

    private void HitHead(in RayHit hit, Vector3 d, Quaternion r)
    {
        var head = hit.Object;
        if (!head.CompareTag(Tags.Head)) return;
        var enemy = hit.Collider.Object.GetComponentInParent<EnemyHealth>();
        if (enemy == null || enemy.isdead) return;
        enemy.TakeDamage(WeaponSteps.HeadshotDamage, hit.Point);
        head.GetComponent<AudioSource>()!.Enabled = true;
        WeaponSteps.Push(hit, d, GunPower);
        WeaponSteps.Spawn(Scene, MetalSparks, hit, WeaponSteps.SparkOffset, r);
        scorepoint!.headshotstotal += 1;
        Engine.Prefs.SetInt(StoredKeys.Headshots, scorepoint.headshotstotal);
        scorepoint.scoretotal += 1;
        Engine.Prefs.SetInt(StoredKeys.Score, scorepoint.scoretotal);
        head.Tag = Tags.Reset;
        enemy.isdead = true;
        var stats = Engine.Service<GameStats>();
        stats.Headshots++;
        stats.Kills++;
    }

    private void HitBody(in RayHit hit, Vector3 d, Quaternion r)
    {
        if (hit.Body == null) return;
        WeaponSteps.Push(hit, d, GunPower);
        WeaponSteps.Spawn(Scene, MetalSparks, hit, WeaponSteps.SparkOffset, r);
        var enemy = hit.Collider.Object.GetComponentInParent<EnemyHealth>();
        if (enemy == null || enemy.isdead) return;
        enemy.TakeDamage(damagePerShot, hit.Point);
        // The kill test reads the health: TakeDamage may already have marked the enemy dead.
        if (enemy.currentHealth >= 1) return;
        WeaponSteps.Push(hit, d, GunPower);
        scorepoint!.scoretotal += 1;
        Engine.Prefs.SetInt(StoredKeys.Score, scorepoint.scoretotal);
        Engine.Service<GameStats>().Kills++;
        hit.Object.GetComponentInParent<navmeshtarget>()!.Enabled = false;
        enemy.isdead = true;
    }
}
