using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A rifle on the "Fire2" button that wakes the animation of the body it hits.</summary>
public class SnaiperRifletest : Rifle<SnaiperRifletest>
{
    public int GunPower = 10000;
    private int damagePerShot = 10;

    // It keeps the fire button field but does not read it.
    private protected override bool TriggerHeld() => Input.GetButton("Fire2");

    private protected override void OnRayHit(in RayHit hit, Vector3 d) =>
        WeaponSteps.VariantHit(Scene, hit, d, GunPower, damagePerShot, metalHit, MetalSparks, static o => o.GetComponentInParent<ClipPlayer>()!.Enabled = true);
}
