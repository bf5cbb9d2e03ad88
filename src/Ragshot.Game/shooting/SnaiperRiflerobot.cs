using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A fast rifle with a nearly endless magazine that sounds the body it hits.</summary>
public class SnaiperRiflerobot : Behaviour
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
        get => Engine.Service<SharedHit<SnaiperRiflerobot>>().Value;
        set => Engine.Service<SharedHit<SnaiperRiflerobot>>().Value = value;
    }

    public float RateOfSpeed = 0.2f;
    private int GunPower = 10000;
    private float _rateofSpeed;
    public int curAmmo = 999;
    public int maxAmmo = 999;
    public int inventoryAmmo = 999;
    public int damagePerShot = 10;
    private float timeout = 0.2f;
    public SoundClip? Shoot;
    public SoundClip? robotsound;
    public SoundClip? Reloaded;
    public SoundClip? robot;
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
        var hitSomething = WeaponSteps.Cast(Scene, camera1!, d, WeaponSteps.LongReach, out var hit);
        Hit = hit;
        if (!hitSomething) return;
        WeaponSteps.VariantHit(Scene, hit, d, GunPower, damagePerShot, metalHit, MetalSparks, o => o.GetComponentInParent<AudioSource>()!.PlayOneShot(robotsound!));
    }

    /// <summary>Moves spare cartridges into the magazine. Scene content binds it to a control or event.</summary>
    public void Reload() => Magazine.Refill(ref curAmmo, maxAmmo, ref inventoryAmmo);

    private void FinishReload()
    {
        Reload();
        svumode = 0;
    }
}
