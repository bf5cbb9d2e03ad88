using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The steps a weapon's frame is made of: the timers, the spread, the ray, the effects at a hit
/// and the reload request. <see cref="Weapon"/> runs them in order; the classes pick their hit effects.
/// </summary>
internal static class WeaponSteps
{
    public const float RifleReach = 80f;
    public const float LongReach = 10000f;
    public const float ReloadFieldOfView = 60f;
    public const float ReloadVolume = 0.7f;
    public const float LitRange = 15f;
    public const float LightTime = 0.1f;
    public const float MetalFriction = 0.2f;
    public const float DecalOffset = 0.001f;
    public const float SparkOffset = 0.01f;
    public const int HeadshotDamage = 100;
    /// <summary>Mode 0 and 3 allow shots; a reload request sets 4.</summary>
    public const int ReloadingMode = 4;
    /// <summary>How long the reload takes when the weapon has no reload sound to time it.</summary>
    public const float DefaultReloadTime = 1.2f;

    /// <summary>The fire-rate timer stops growing once it has passed the interval.</summary>
    public static void TickFireRate(ref float timer, float interval, float dt)
    {
        if (timer <= interval) timer += dt;
    }

    /// <summary>The muzzle light stays lit for a short time after each shot.</summary>
    public static void TickMuzzleLight(ref float timeout, Light light, float dt)
    {
        if (timeout < LightTime)
        {
            timeout += dt;
            light.Range = LitRange;
        }
        else
        {
            light.Range = 0;
        }
    }

    public static bool ModeAllowsShot(int svumode) => svumode == 0 || svumode == 3;

    /// <summary>A shot needs the trigger, the interval passed (strictly), an open mode and a cartridge.</summary>
    public static bool MayFire(bool trigger, float rateTimer, float interval, int svumode, int curAmmo) =>
        trigger && rateTimer > interval && ModeAllowsShot(svumode) && curAmmo > 0;

    /// <summary>A reload request: "Reload" went down, a spare is left and the magazine is not full.</summary>
    public static bool ReloadWanted(Input input, int inventoryAmmo, int curAmmo, int maxAmmo) =>
        input.GetButtonDown("Reload") && inventoryAmmo >= 1 && curAmmo != maxAmmo;

    /// <summary>The part of a shot after its sound: the spread direction, the cartridge, the flash.</summary>
    public static Vector3 AimAndSpend(Engine engine, SceneObject camera, float accuracy, ref float rateTimer, ref int curAmmo, SceneObject muzzleFlash)
    {
        var d = SpreadDirection(engine, camera, accuracy);
        rateTimer = 0;
        curAmmo--;
        SetMuzzleFlash(muzzleFlash, true);
        return d;
    }

    /// <summary>Forward with a random spread, turned by the view's rotation; not normalised.</summary>
    public static Vector3 SpreadDirection(Engine engine, SceneObject camera, float accuracy)
    {
        var rx = engine.Random.Range(-accuracy, accuracy);
        var ry = engine.Random.Range(-accuracy, accuracy);
        return Vector3.Transform(new Vector3(rx, ry, 1f), camera.Transform.Rotation);
    }

    public static void SetMuzzleFlash(SceneObject muzzleFlash, bool on) =>
        muzzleFlash.GetComponent<ParticleEmitter>()!.Emit = on;

    public static bool Cast(Scene scene, SceneObject camera, Vector3 direction, float reach, out RayHit hit)
    {
        var stats = scene.Engine.Service<GameStats>();
        stats.ShotsFired++;
        var any = scene.System<PhysicsWorld>().Raycast(camera.Transform.Position, direction, reach, out hit);
        if (any) stats.Hits++;
        scene.System<ShotFeed>().Report(any, hit);
        return any;
    }

    /// <summary>The shortest rotation that turns the world up axis onto the normal.</summary>
    public static Quaternion UpTo(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>A continuous force at the hit point on the hit object's body.</summary>
    public static void Push(in RayHit hit, Vector3 direction, int gunPower) =>
        hit.Body!.AddForceAtPosition(direction * gunPower, hit.Point, ForceMode.Force);

    public static SceneObject Spawn(Scene scene, Template? template, in RayHit hit, float offset, Quaternion r) =>
        scene.Instantiate(template, hit.Point + offset * hit.Normal, r)!;

    public static bool IsMetal(in RayHit hit) => hit.Collider.Material.StaticFriction == MetalFriction;

    /// <summary>A bullet hole that moves with what it sits on, then sparks.</summary>
    public static void MarkMetal(Scene scene, Template? metalHit, Template? sparks, in RayHit hit, Quaternion r)
    {
        var hole = Spawn(scene, metalHit, hit, DecalOffset, r);
        hole.Transform.SetParent(hit.Transform, true);
        Spawn(scene, sparks, hit, SparkOffset, r);
    }

    /// <summary>
    /// What a rifle variant's hit does: a body is pushed and sparks, then gets the variant's own
    /// step, then damage when the hit collider itself carries EnemyHealth (no guard: the dead take
    /// it too); metal gets its hole and sparks.
    /// </summary>
    public static void VariantHit(Scene scene, in RayHit hit, Vector3 d, int gunPower, int damagePerShot,
        Template? metalHit, Template? sparks, Action<SceneObject>? own)
    {
        var r = UpTo(hit.Normal);
        if (hit.Body != null)
        {
            Push(hit, d, gunPower);
            Spawn(scene, sparks, hit, SparkOffset, r);
            own?.Invoke(hit.Object);
            hit.Collider.Object.GetComponent<EnemyHealth>()?.TakeDamage(damagePerShot, hit.Point);
        }
        if (IsMetal(hit)) MarkMetal(scene, metalHit, sparks, hit, r);
    }

    public static void SetReloadLook(Scene scene, SceneObject camera)
    {
        var look = camera.GetComponent<MouseLook>()!;
        look.SensitivityX = 10;
        look.SensitivityY = 10;
        scene.FindWithTag(Tags.Player)!.GetComponent<MouseLook>()!.SensitivityX = 15;
    }

    /// <summary>
    /// The reload request: view and look reset, the reload sound, and the reloading mode, which
    /// lasts as long as the sound (see <see cref="ReloadFinished"/>).
    /// </summary>
    public static void RequestReload(Behaviour weapon, SceneObject camera1, SoundClip? reloaded, ref bool aim, ref int svumode, ref float reloadLeft)
    {
        camera1.GetComponent<Camera>()!.FieldOfView = ReloadFieldOfView;
        aim = false;
        weapon.GetComponent<AudioSource>()!.PlayOneShot(reloaded!, ReloadVolume);
        svumode = ReloadingMode;
        // Timed from the sound just started; a second request starts the wait again with its sound.
        reloadLeft = ReloadTime(reloaded);
        SetReloadLook(weapon.Scene, camera1);
    }

    /// <summary>
    /// Counts a running reload down by the frame's scaled time; true once, when it has run out.
    /// Counted in the weapon's own frame step so a weapon put away mid-reload finishes it later.
    /// </summary>
    public static bool ReloadFinished(ref float reloadLeft, float dt)
    {
        if (reloadLeft <= 0) return false;
        reloadLeft -= dt;
        if (reloadLeft > 0) return false;
        reloadLeft = 0;
        return true;
    }

    /// <summary>How long the reload lasts: the length of its sound.</summary>
    public static float ReloadTime(SoundClip? reloaded) => reloaded?.Length ?? DefaultReloadTime;
}
