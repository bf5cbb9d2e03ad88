using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The shot effects: the muzzle flash a weapon switches on for the frame of a shot, the spark
/// burst and the bullet hole that weapons clone at a hit. Every clone removes itself after a
/// short while, so long fire leaves no growing pile of objects behind; removed clones are kept
/// and reused, so long fire builds none either.
/// </summary>
public static class Effects
{
    public const string SparksName = "MetalSparks";
    public const string BulletHoleName = "metalHit";

    /// <summary>Seconds a spark burst object lives; its particles are gone well before.</summary>
    public const float SparksLifetime = 1.0f;
    /// <summary>Seconds a bullet hole stays on its surface.</summary>
    public const float BulletHoleLifetime = 8.0f;
    /// <summary>Seconds a muzzle-flash particle glows.</summary>
    public const float FlashParticleLifetime = 0.05f;

    /// <summary>The effect templates, for the prefab registry.</summary>
    internal static IEnumerable<Template> Templates() => [Sparks(), BulletHole()];

    /// <summary>Sparks thrown off the surface along the clone's up axis (the hit normal).</summary>
    private static Template Sparks() => new(SparksName, scene =>
    {
        var obj = scene.CreateObject("sparks");
        obj.Layer = Layers.IgnoreRaycast;
        var burst = obj.AddComponent<ParticleBurst>();
        // Big and many enough to be seen at 20 metres.
        burst.Count = 22;
        burst.MinSize = 0.05f;
        burst.MaxSize = 0.1f;
        burst.Duration = 0;
        burst.Shape = BurstShape.Cone;
        burst.ConeAngle = 50;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 5f;
        burst.MinLifetime = 0.15f;
        burst.MaxLifetime = 0.4f;
        burst.StartColor = new Color(1f, 0.9f, 0.5f);
        burst.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
        return obj;
    }) { Lifetime = SparksLifetime, Pooled = true };

    /// <summary>A dark hole with a hot rim, laid flat on the surface it is parented to.</summary>
    private static Template BulletHole() => new(BulletHoleName, scene =>
    {
        var obj = scene.CreateObject("bullet hole");
        obj.Layer = Layers.IgnoreRaycast;
        var decal = obj.AddComponent<Decal>();
        decal.Size = 0.1f;
        decal.Shape = DecalShape.BulletHole;
        decal.Emission = new Color(0.5f, 0.15f, 0.02f);
        return obj;
    }) { Lifetime = BulletHoleLifetime, Pooled = true };

    /// <summary>
    /// The muzzle flash: an emitter at the barrel's end, off until a weapon switches it on for the
    /// frame of a shot. Its particles glow for a few hundredths of a second.
    /// </summary>
    public static SceneObject MuzzleFlash(Scene scene, Transform barrel, Vector3 localPosition)
    {
        var obj = scene.CreateObject("muzzle flash", barrel);
        obj.Layer = Layers.IgnoreRaycast;
        obj.Transform.LocalPosition = localPosition;
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Emit = false;
        emitter.MinEmission = emitter.MaxEmission = 400;
        emitter.MinEnergy = emitter.MaxEnergy = FlashParticleLifetime;
        emitter.MinSize = 0.06f;
        emitter.MaxSize = 0.14f;
        emitter.LocalVelocity = new Vector3(0, 0, 2f);
        emitter.RandomVelocity = new Vector3(0.6f);
        emitter.StartColor = new Color(1f, 0.85f, 0.45f);
        emitter.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        return obj;
    }

    /// <summary>The short muzzle light: a warm point light whose range a weapon switches between 15 and 0.</summary>
    public static Light MuzzleLight(Scene scene, Transform barrel, Vector3 localPosition)
    {
        var obj = scene.CreateObject("muzzle light", barrel);
        obj.Transform.LocalPosition = localPosition;
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.75f, 0.4f);
        light.Range = 0;
        light.Shadows = false;
        return light;
    }
}
