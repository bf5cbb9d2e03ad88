using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An automatic gun on "Fire1" that only pushes what it hits; shows its ammunition.</summary>
public class ak47script : Behaviour
{
    public SceneObject? camera1;
    public SceneObject? MuzzleFlash;
    public Light? Light;
    public AnimationClip? headanimation;
    private RayHit Hit;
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
        if (hit.Body != null) WeaponSteps.Push(hit, d, GunPower);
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
