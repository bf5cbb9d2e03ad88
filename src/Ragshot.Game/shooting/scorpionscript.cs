using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A fast automatic gun on "Fire1": pushes what it hits, sounds it, marks metal; shows its ammunition.</summary>
public class scorpionscript : Behaviour
{
    public SceneObject? camera1;
    public Template? metalHit;
    public Template? MetalSparks;
    public SceneObject? MuzzleFlash;
    public Light? Light;
    private RayHit Hit;
    public float RateOfSpeed = 0.1f;
    public int GunPower = 8000;
    private float _rateofSpeed;
    public int curAmmo = 33;
    public int maxAmmo = 33;
    public int inventoryAmmo = 33;
    private float timeout = 0.2f;
    public SoundClip? Shoot;
    public SoundClip? Reloaded;
    public float Accuracy = 0.01f;
    public ScreenText? bulletGUI;
    private readonly CachedText _ammoText = new();
    public int svumode;
    private float svureload;
    public int damage;
    public AnimationClip? _Idle, _Reload, _Shoot, _AimOn, _AimOff, _AimShoot, _AimIdle;
    private string _idle_ = "", _reload_ = "", _shoot_ = "", _aimon_ = "", _aimoff_ = "", _aimshoot_ = "", _aimidle_ = "";
    public bool aim;
    /// <summary>Seconds of the running reload left; 0 when none runs.</summary>
    private float _reloadLeft;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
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
        var d = WeaponSteps.AimAndSpend(Engine, camera1!, Accuracy, ref _rateofSpeed, ref curAmmo, MuzzleFlash!);
        var hitSomething = WeaponSteps.Cast(Scene, camera1!, d, WeaponSteps.LongReach, out var hit);
        Hit = hit;
        if (!hitSomething) return;
        var r = WeaponSteps.UpTo(hit.Normal);
        if (hit.Body != null)
        {
            WeaponSteps.Push(hit, d, GunPower);
            hit.Object.GetComponent<AudioSource>()!.Play();
        }
        if (WeaponSteps.IsMetal(hit)) WeaponSteps.MarkMetal(Scene, metalHit, MetalSparks, hit, r);
    }

    protected override void OnGui()
    {
        bulletGUI!.Text = _ammoText.Pair(curAmmo, inventoryAmmo);
    }

    /// <summary>Moves spare cartridges into the magazine. Scene content binds it to a control or event.</summary>
    public void Reload() => Magazine.Refill(ref curAmmo, maxAmmo, ref inventoryAmmo);

    private void FinishReload()
    {
        Reload();
        svumode = 0;
    }
}
