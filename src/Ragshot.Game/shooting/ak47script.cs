using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An automatic gun on "Fire1" that only pushes what it hits; shows its ammunition.</summary>
public class ak47script : AutomaticGun
{
    public AnimationClip? headanimation;
    private RayHit Hit;
    public int GunPower = 10000;
    public AnimationClip? _Shoot;
    public ScreenText? bulletGUI;
    private readonly CachedText _ammoText = new();

    private protected override void StoreHit(in RayHit hit) => Hit = hit;

    private protected override void OnRayHit(in RayHit hit, Vector3 d)
    {
        if (hit.Body != null) WeaponSteps.Push(hit, d, GunPower);
    }

    protected override void OnGui() => bulletGUI!.SetText(_ammoText.Pair(curAmmo, inventoryAmmo));
}
