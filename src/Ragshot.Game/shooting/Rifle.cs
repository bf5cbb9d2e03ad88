using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What the four rifles share: the on-screen fire button, the effect templates, one hit record for
/// each rifle class, a shot sound at a random pitch on their own source and the shot animation.
/// </summary>
public abstract class Rifle<TSelf> : Weapon where TSelf : Rifle<TSelf>
{
    public butoonfire? areabutton;
    public Template? metalHit;
    public Template? MetalSparks;

    /// <summary>The latest ray hit, shared by every rifle of this kind in the engine.</summary>
    public RayHit Hit
    {
        get => Engine.Service<SharedHit<TSelf>>().Value;
        set => Engine.Service<SharedHit<TSelf>>().Value = value;
    }

    public AudioSource? source;
    public AnimationClip? _Shoot;
    public float lowPitchRange = 0.65f;
    public float highPitchRange = 1.6f;

    private protected Rifle()
    {
    }

    private protected override void BeginFrame() => _shoot_ = _Shoot!.Name;

    private protected override bool TriggerHeld() => areabutton!.CanFire();

    private protected override void PlayShot()
    {
        source!.Pitch = Engine.Random.Range(lowPitchRange, highPitchRange);
        source.PlayOneShot(Shoot!);
        GetComponent<ClipPlayer>()!.Play(_shoot_);
    }

    private protected override float Reach => WeaponSteps.LongReach;

    private protected override void StoreHit(in RayHit hit) => Hit = hit;
}
