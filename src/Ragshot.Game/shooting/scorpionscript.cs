/*
 * Adapts the shared automatic gun through overrides: a ray hit is stored, then handled by body and
 * by metal, and the text shows the inherited ammunition counters.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A fast automatic gun on "Fire1": pushes what it hits, sounds it, marks metal; shows its ammunition.</summary>
public class scorpionscript : AutomaticGun
{
    public Template? metalHit;
    public Template? MetalSparks;
    private RayHit Hit;
    public int GunPower = 8000;
    public AnimationClip? _Shoot;
    public ScreenText? bulletGUI;
    private readonly CachedText _ammoText = new();

    public scorpionscript()
    {
        // Set after the base constructor has run, so these values win over its own.
        RateOfSpeed = 0.1f;
        curAmmo = 33;
        maxAmmo = 33;
        inventoryAmmo = 33;
    }

    private protected override void StoreHit(in RayHit hit) => Hit = hit;

    private protected override void OnRayHit(in RayHit hit, Vector3 d)
    {
        var r = WeaponSteps.UpTo(hit.Normal);
        if (hit.Body != null)
        {
            WeaponSteps.Push(hit, d, GunPower);
            // Whatever has a body must also carry an AudioSource, or this throws before the metal
            // step.
            hit.Object.GetComponent<AudioSource>()!.Play();
        }
        // Outside the body check, so metal without a body is marked too.
        if (WeaponSteps.IsMetal(hit)) WeaponSteps.MarkMetal(Scene, metalHit, MetalSparks, hit, r);
    }

    protected override void OnGui() => bulletGUI!.SetText(_ammoText.Pair(curAmmo, inventoryAmmo));
}
