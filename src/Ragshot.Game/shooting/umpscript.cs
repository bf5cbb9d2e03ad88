using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An automatic gun on "Fire1" with a shot animation; pushes what it hits and marks metal.</summary>
public class umpscript : Behaviour
{
    public SceneObject? camera1;
    public Template? metalHit;
    public Template? MetalSparks;
    public SceneObject? MuzzleFlash;
    public Light? Light;

    /// <summary>The latest ray hit, shared by every gun of this kind in the engine.</summary>
    public RayHit Hit
    {
        get => Engine.Service<SharedHit<umpscript>>().Value;
        set => Engine.Service<SharedHit<umpscript>>().Value = value;
    }

    public float RateOfSpeed = 0.5f;
    public int GunPower = 10000;
    private float _rateofSpeed;
    public int curAmmo = 0;
    public int maxAmmo = 12;
    public int inventoryAmmo = 24;
    private float timeout = 0.2f;
    public SoundClip? Shoot;
    public SoundClip? Reloaded;
    public float Accuracy = 0.01f;
    public int svumode;
    private float svureload;
    public int damage;
    public AnimationClip? _Idle, _Reload, ump45shooting_, _AimOn, _AimOff, _AimShoot, _AimIdle;
    private string _idle_ = "", _reload_ = "", _shoot_ = "", _aimon_ = "", _aimoff_ = "", _aimshoot_ = "", _aimidle_ = "";
    public bool aim;
    /// <summary>Seconds of the running reload left; 0 when none runs.</summary>
    private float _reloadLeft;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _shoot_ = ump45shooting_!.Name;
        WeaponSteps.TickFireRate(ref _rateofSpeed, RateOfSpeed, dt);
        WeaponSteps.TickMuzzleLight(ref timeout, Light!, dt);

        if (WeaponSteps.MayFire(Input.GetButton("Fire1"), _rateofSpeed, RateOfSpeed, svumode, curAmmo))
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
        GetComponent<AudioSource>()!.PlayOneShot(Shoot!);
        GetComponent<ClipPlayer>()!.Play(_shoot_);
        var d = WeaponSteps.AimAndSpend(Engine, camera1!, Accuracy, ref _rateofSpeed, ref curAmmo, MuzzleFlash!);
        var hitSomething = WeaponSteps.Cast(Scene, camera1!, d, WeaponSteps.LongReach, out var hit);
        Hit = hit;
        if (!hitSomething) return;
        var r = WeaponSteps.UpTo(hit.Normal);
        if (hit.Body != null) WeaponSteps.Push(hit, d, GunPower);
        if (WeaponSteps.IsMetal(hit)) WeaponSteps.MarkMetal(Scene, metalHit, MetalSparks, hit, r);
    }

    /// <summary>Moves spare cartridges into the magazine. Scene content binds it to a control or event.</summary>
    public void Reload() => Magazine.Refill(ref curAmmo, maxAmmo, ref inventoryAmmo);

    private void FinishReload()
    {
        Reload();
        svumode = 0;
    }
}
