using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A rifle on the fire button with a long reach; no lamps, headshots or counting.</summary>
public class SnaiperRifle1testtouch : Rifle<SnaiperRifle1testtouch>
{
    public int GunPower = 10000;
    private int damagePerShot = 10;

    private protected override void OnRayHit(in RayHit hit, Vector3 d) =>
        WeaponSteps.VariantHit(Scene, hit, d, GunPower, damagePerShot, metalHit, MetalSparks, null);
}
