using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What the three automatic guns share: "Fire1" as the trigger, the shot on the gun's own source, a long reach.</summary>
public abstract class AutomaticGun : Weapon
{
    private protected AutomaticGun()
    {
    }

    private protected override bool TriggerHeld() => Input.GetButton("Fire1");

    private protected override void PlayShot() => GetComponent<AudioSource>()!.PlayOneShot(Shoot!);

    private protected override float Reach => WeaponSteps.LongReach;
}
