using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>An automatic gun on "Fire1" with a shot animation; pushes what it hits and marks metal.</summary>
public class umpscript : AutomaticGun
{
    public Template? metalHit;
    public Template? MetalSparks;

    /// <summary>The latest ray hit, shared by every gun of this kind in the engine.</summary>
    public RayHit Hit
    {
        get => Engine.Service<SharedHit<umpscript>>().Value;
        set => Engine.Service<SharedHit<umpscript>>().Value = value;
    }

    public int GunPower = 10000;
    public AnimationClip? ump45shooting_;

    private protected override void BeginFrame() => _shoot_ = ump45shooting_!.Name;

    private protected override void PlayShot()
    {
        base.PlayShot();
        GetComponent<ClipPlayer>()!.Play(_shoot_);
    }

    private protected override void StoreHit(in RayHit hit) => Hit = hit;

    private protected override void OnRayHit(in RayHit hit, Vector3 d)
    {
        var r = WeaponSteps.UpTo(hit.Normal);
        if (hit.Body != null) WeaponSteps.Push(hit, d, GunPower);
        if (WeaponSteps.IsMetal(hit)) WeaponSteps.MarkMetal(Scene, metalHit, MetalSparks, hit, r);
    }
}
