using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The player's rifle. Fires while the on-screen fire button is held, the interval has passed and
/// a cartridge is left: sound, shot animation, flash and light, then a ray from the view. What the
/// ray hits is pushed; lamps go dark, enemies take damage, headshots and kills are counted and
/// stored at once, metal gets a bullet hole.
/// </summary>
public class SnaiperRifle : Behaviour
{
    public SceneObject? camera1;
    public butoonfire? areabutton;
    public Template? metalHit;
    public Template? MetalSparks;
    public SceneObject? MuzzleFlash;
    public Light? Light;

    /// <summary>The latest ray hit, shared by every rifle of this kind in the engine.</summary>
    public RayHit Hit
    {
        get => Engine.Service<SharedHit<SnaiperRifle>>().Value;
        set => Engine.Service<SharedHit<SnaiperRifle>>().Value = value;
    }

    public float RateOfSpeed = 0.5f;
    public int GunPower = 8000;
    private float _rateofSpeed;
    public int curAmmo;
    public int maxAmmo = 12;
    public int inventoryAmmo = 24;
    public int damagePerShot = 10;
    private float timeout = 0.2f;
    public SoundClip? Shoot;
    public SoundClip? Reloaded;
    public AudioSource? source;
    public float Accuracy = 0.01f;
    public int svumode;
    private float svureload;
    public int damage;
    public AnimationClip? _Idle, _Reload, _Shoot, _AimOn, _AimOff, _AimShoot, _AimIdle;
    private string _idle_ = "", _reload_ = "", _shoot_ = "", _aimon_ = "", _aimoff_ = "", _aimshoot_ = "", _aimidle_ = "";
    public bool aim;
    /// <summary>Seconds of the running reload left; 0 when none runs.</summary>
    private float _reloadLeft;
    public float lowPitchRange = 0.65f;
    public float highPitchRange = 1.6f;
    private float randomx, randomy;
    public PlayerProgress? playerprogress;
    public scorepoints? scorepoint;
    public EnemyHealth? enemyhealth;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _shoot_ = _Shoot!.Name;
        WeaponSteps.TickFireRate(ref _rateofSpeed, RateOfSpeed, dt);
        WeaponSteps.TickMuzzleLight(ref timeout, Light!, dt);

        var pressed = areabutton!.CanFire();
        if (WeaponSteps.MayFire(pressed, _rateofSpeed, RateOfSpeed, svumode, curAmmo))
        {
            Fire();
        }
        else
        {
            WeaponSteps.SetMuzzleFlash(MuzzleFlash!, false);
        }

        if (WeaponSteps.ReloadFinished(ref _reloadLeft, dt)) FinishReload();

        if (WeaponSteps.ReloadWanted(Input, inventoryAmmo, curAmmo, maxAmmo))
        {
            WeaponSteps.RequestReload(this, camera1!, Reloaded, ref aim, ref svumode, ref _reloadLeft);
        }
    }

    private void Fire()
    {
        timeout = 0;
        source!.Pitch = Engine.Random.Range(lowPitchRange, highPitchRange);
        source.PlayOneShot(Shoot!);
        GetComponent<ClipPlayer>()!.Play(_shoot_);
        var d = WeaponSteps.AimAndSpend(Engine, camera1!, Accuracy, ref _rateofSpeed, ref curAmmo, MuzzleFlash!);
        var hitSomething = WeaponSteps.Cast(Scene, camera1!, d, WeaponSteps.RifleReach, out var hit);
        Hit = hit;
        if (!hitSomething) return;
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

    /// <summary>Moves spare cartridges into the magazine. Scene content binds it to a control or event.</summary>
    public void Reload() => Magazine.Refill(ref curAmmo, maxAmmo, ref inventoryAmmo);

    private void FinishReload()
    {
        Reload();
        svumode = 0;
    }
}
