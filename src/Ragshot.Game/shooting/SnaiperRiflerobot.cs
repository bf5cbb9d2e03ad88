using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A fast rifle with a nearly endless magazine that sounds the body it hits.</summary>
public class SnaiperRiflerobot : Rifle<SnaiperRiflerobot>
{
    private int GunPower = 10000;
    public int damagePerShot = 10;
    public SoundClip? robotsound;
    public SoundClip? robot;

    public SnaiperRiflerobot()
    {
        RateOfSpeed = 0.2f;
        curAmmo = 999;
        maxAmmo = 999;
        inventoryAmmo = 999;
    }

    private protected override void OnRayHit(in RayHit hit, Vector3 d) =>
        WeaponSteps.VariantHit(Scene, hit, d, GunPower, damagePerShot, metalHit, MetalSparks, o => o.GetComponentInParent<AudioSource>()!.PlayOneShot(robotsound!));
}
