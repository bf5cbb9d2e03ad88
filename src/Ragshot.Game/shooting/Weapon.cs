using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The frame every weapon runs, in this order: its own first step (most refresh the shot clip's
/// name), the fire-rate timer, the muzzle light, the trigger, then a shot or the flash put out, the
/// end of a running reload, and the reload request. A shot: the light's timer restarts, the
/// weapon's shot sound, the spread direction and the cartridge, the flash, the ray, what the
/// weapon's hit does. The classes add their trigger, sound, reach, hit record and hit.
/// </summary>
public abstract class Weapon : Behaviour
{
    public SceneObject? camera1;
    public SceneObject? MuzzleFlash;
    public Light? Light;
    public float RateOfSpeed = 0.5f;
    private float _rateofSpeed;
    public int curAmmo;
    public int maxAmmo = 12;
    public int inventoryAmmo = 24;
    private float timeout = 0.2f;
    public SoundClip? Shoot;
    public SoundClip? Reloaded;
    public float Accuracy = 0.01f;
    public int svumode;
    private float svureload;
    public int damage;
    public AnimationClip? _Idle, _Reload, _AimOn, _AimOff, _AimShoot, _AimIdle;
    private string _idle_ = "", _reload_ = "", _aimon_ = "", _aimoff_ = "", _aimshoot_ = "", _aimidle_ = "";
    /// <summary>The name of the shot clip, for the weapons that play one.</summary>
    private protected string _shoot_ = "";
    public bool aim;
    /// <summary>Seconds of the running reload left; 0 when none runs.</summary>
    private float _reloadLeft;

    // Only this assembly's weapon classes derive from it.
    private protected Weapon()
    {
    }

    protected sealed override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        BeginFrame();
        WeaponSteps.TickFireRate(ref _rateofSpeed, RateOfSpeed, dt);
        WeaponSteps.TickMuzzleLight(ref timeout, Light!, dt);

        // Asked every frame, whatever else holds.
        var pressed = TriggerHeld();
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
        PlayShot();
        var d = WeaponSteps.AimAndSpend(Engine, camera1!, Accuracy, ref _rateofSpeed, ref curAmmo, MuzzleFlash!);
        var hitSomething = WeaponSteps.Cast(Scene, camera1!, d, Reach, out var hit);
        StoreHit(hit);
        if (hitSomething) OnRayHit(hit, d);
    }

    /// <summary>The frame's first step, before the timers.</summary>
    private protected virtual void BeginFrame()
    {
    }

    /// <summary>Whether the weapon's trigger is held this frame.</summary>
    private protected abstract bool TriggerHeld();

    /// <summary>The shot's sound and animation, before the spread is drawn.</summary>
    private protected abstract void PlayShot();

    /// <summary>How far the shot's ray reaches.</summary>
    private protected abstract float Reach { get; }

    /// <summary>Keeps the latest ray cast's result, hit or miss.</summary>
    private protected abstract void StoreHit(in RayHit hit);

    /// <summary>What a shot that hit something does there; d is the shot direction.</summary>
    private protected abstract void OnRayHit(in RayHit hit, Vector3 d);

    /// <summary>Moves spare cartridges into the magazine. Scene content binds it to a control or event.</summary>
    public void Reload() => Magazine.Refill(ref curAmmo, maxAmmo, ref inventoryAmmo);

    private void FinishReload()
    {
        Reload();
        svumode = 0;
    }
}
