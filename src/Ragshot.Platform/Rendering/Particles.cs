using System.Numerics;

namespace Ragshot.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

public enum ParticleLook
{
    /// <summary>Soft round glows facing the camera.</summary>
    Glow,
    /// <summary>Streaks stretched along their velocity (sparks).</summary>
    Streak,
    /// <summary>Small tumbling boxes (shards, debris).</summary>
    Shard,
    /// <summary>Soft round puffs, blended rather than added (smoke, dust).</summary>
    Puff,
}

/// <summary>What the particle stepper and the renderer need of any particle component.</summary>
public abstract class ParticleComponent : Behaviour
{
    internal readonly List<Particle> Live = new();

    public IReadOnlyList<Particle> Particles => Live;
    public int ParticleCount => Live.Count;

    public ParticleLook Look { get; set; } = ParticleLook.Glow;
    public Color StartColor { get; set; } = new(1f, 0.8f, 0.4f);
    public Color EndColor { get; set; } = new(1f, 0.3f, 0.05f, 0f);

    /// <summary>Multiplier of the world's gravity (9.81 down).</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Clamp(value, 0f, 50f) : 0f;
    }
    private float _drag;

    /// <summary>Size multiplier at death (1 keeps the birth size).</summary>
    public float EndSizeScale { get; set; } = 1f;

    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);

    internal protected override void OnAttached() => Scene.System<ParticleStepper>().Add(this);
    internal protected override void OnDetached() => Scene.TryGetSystem<ParticleStepper>()?.Remove(this);
    internal protected override void OnReused() => Clear();

    internal abstract void Spawn(float dt, SeededRandom random);

    internal void Advance(float dt)
    {
        var g = new Vector3(0, -9.81f * Gravity, 0);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            var p = Live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Live.RemoveAt(i);
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            Live[i] = p;
        }
    }

    /// <summary>Caps the live count so a runaway rate cannot eat the frame.</summary>
    public const int MaxParticles = 2000;

    internal void Add(in Particle p)
    {
        if (Live.Count < MaxParticles && p.Lifetime > 0) Live.Add(p);
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => Live.Clear();
}

/// <summary>
/// The legacy emitter: while <see cref="Emit"/> is on it gives off particles at a rate between
/// <see cref="MinEmission"/> and <see cref="MaxEmission"/> per second (all at once when
/// <see cref="OneShot"/>), each living between <see cref="MinEnergy"/> and <see cref="MaxEnergy"/> seconds.
/// </summary>
public sealed class ParticleEmitter : ParticleComponent
{
    private float _carry;
    private bool _wasEmitting;

    public bool Emit { get; set; } = true;
    /// <summary>Emission turned on gives one burst of the emission count instead of a stream.</summary>
    public bool OneShot { get; set; }
    public float MinSize { get; set; } = 0.1f;
    public float MaxSize { get; set; } = 0.1f;
    /// <summary>Lifetime range, seconds.</summary>
    public float MinEnergy { get; set; } = 0.5f;
    public float MaxEnergy { get; set; } = 0.5f;
    /// <summary>Particles per second (or per burst when <see cref="OneShot"/>).</summary>
    public float MinEmission { get; set; } = 20f;
    public float MaxEmission { get; set; } = 20f;
    /// <summary>Birth velocity along the object's axes.</summary>
    public Vector3 LocalVelocity { get; set; }
    /// <summary>Birth velocity in world axes.</summary>
    public Vector3 WorldVelocity { get; set; }
    /// <summary>Random velocity added per axis, ± this much.</summary>
    public Vector3 RandomVelocity { get; set; } = new(0.2f);
    /// <summary>Particles are born anywhere within this box about the object (its half sizes).</summary>
    public Vector3 Ellipsoid { get; set; }

    /// <summary>Gives off <paramref name="count"/> particles now, whatever <see cref="Emit"/> says.</summary>
    public void EmitNow(int count)
    {
        var random = Scene.System<ParticleStepper>().Random;
        for (var i = 0; i < count && i < MaxParticles; i++) Born(random);
    }

    internal override void Spawn(float dt, SeededRandom random)
    {
        if (!Emit)
        {
            _wasEmitting = false;
            _carry = 0;
            return;
        }
        // The player's particle density thins every effect alike.
        var density = Engine.Settings.Current.Display.Particles;
        var lo = MathF.Max(0, MathF.Min(MinEmission, MaxEmission)) * density;
        var hi = MathF.Max(0, MathF.Max(MinEmission, MaxEmission)) * density;
        if (OneShot)
        {
            if (!_wasEmitting)
            {
                var n = (int)MathF.Round(random.Range(lo, hi));
                for (var i = 0; i < n && i < MaxParticles; i++) Born(random);
            }
        }
        else
        {
            _carry += random.Range(lo, hi) * dt;
            var n = (int)_carry;
            _carry -= n;
            for (var i = 0; i < n && i < MaxParticles; i++) Born(random);
        }
        _wasEmitting = true;
    }

    private void Born(SeededRandom random)
    {
        var t = Transform;
        var rv = RandomVelocity;
        var offset = new Vector3(random.Range(-1f, 1f) * Ellipsoid.X, random.Range(-1f, 1f) * Ellipsoid.Y, random.Range(-1f, 1f) * Ellipsoid.Z);
        var v = t.TransformDirection(LocalVelocity) + WorldVelocity
            + new Vector3(random.Range(-rv.X, rv.X), random.Range(-rv.Y, rv.Y), random.Range(-rv.Z, rv.Z));
        Add(new Particle
        {
            Position = t.TransformPoint(offset),
            Velocity = v,
            Lifetime = random.Range(MathF.Min(MinEnergy, MaxEnergy), MathF.Max(MinEnergy, MaxEnergy)),
            Size = random.Range(MathF.Min(MinSize, MaxSize), MathF.Max(MinSize, MaxSize)),
        });
    }
}

public enum BurstShape
{
    /// <summary>Every direction.</summary>
    Sphere,
    /// <summary>Every direction on the side of the object's up axis (sparks off a surface).</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleBurst.ConeAngle"/> of the object's up axis.</summary>
    Cone,
}

/// <summary>
/// A particle system for one-shot effects (sparks, shards, dust): on <see cref="Play"/> (and at start
/// when <see cref="PlayOnStart"/>) it throws <see cref="Count"/> particles out along its up axis.
/// </summary>
public sealed class ParticleBurst : ParticleComponent
{
    private bool _pending;
    private float _playTime;
    private float _carry;

    public ParticleBurst()
    {
        Look = ParticleLook.Streak;
        Gravity = 1f;
    }

    public int Count { get; set; } = 24;
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Extra particles per second while playing, for <see cref="Duration"/> seconds (0: the burst only).</summary>
    public float Rate { get; set; }
    public float Duration { get; set; } = 0.5f;
    public BurstShape Shape { get; set; } = BurstShape.Hemisphere;
    public float ConeAngle { get; set; } = 35f;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 6f;
    public float MinLifetime { get; set; } = 0.25f;
    public float MaxLifetime { get; set; } = 0.6f;
    public float MinSize { get; set; } = 0.03f;
    public float MaxSize { get; set; } = 0.06f;
    /// <summary>Removes the object once the burst is over and its last particle gone.</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying { get; private set; }
    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => IsPlaying || _pending || Live.Count > 0;

    public void Play()
    {
        _pending = true;
        IsPlaying = true;
        _playTime = 0;
        _carry = 0;
    }

    public void Stop()
    {
        _pending = false;
        IsPlaying = false;
    }

    protected override void OnStart()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    // Stopped, so that the start a reused copy gets plays it as it played the first time.
    internal protected override void OnReused()
    {
        base.OnReused();
        Stop();
    }

    internal override void Spawn(float dt, SeededRandom random)
    {
        if (_pending)
        {
            _pending = false;
            var count = (int)MathF.Ceiling(Count * Engine.Settings.Current.Display.Particles);
            for (var i = 0; i < count && i < MaxParticles; i++) Born(random);
        }
        if (!IsPlaying) return;
        _playTime += dt;
        if (Rate > 0)
        {
            _carry += Rate * Engine.Settings.Current.Display.Particles * dt;
            var n = (int)_carry;
            _carry -= n;
            for (var i = 0; i < n; i++) Born(random);
        }
        if (_playTime >= Duration) IsPlaying = false;
    }

    internal bool ReadyToRemove => DestroyWhenDone && !IsAlive;

    private void Born(SeededRandom random)
    {
        var up = Transform.Up;
        Vector3 dir;
        switch (Shape)
        {
            case BurstShape.Sphere:
                dir = random.OnUnitSphere();
                break;
            case BurstShape.Hemisphere:
                dir = random.OnUnitSphere();
                if (Vector3.Dot(dir, up) < 0) dir = Vector3.Reflect(dir, up);
                break;
            default:
            {
                // Uniform over the spherical cap about the up axis.
                var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
                var cos = random.Range(cosMax, 1f);
                var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                var phi = random.Range(0f, MathF.PI * 2);
                var local = new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
                dir = Transform.TransformDirection(local);
                break;
            }
        }
        Add(new Particle
        {
            Position = Transform.Position,
            Velocity = dir * random.Range(MathF.Min(MinSpeed, MaxSpeed), MathF.Max(MinSpeed, MaxSpeed)),
            Lifetime = random.Range(MathF.Min(MinLifetime, MaxLifetime), MathF.Max(MinLifetime, MaxLifetime)),
            Size = random.Range(MathF.Min(MinSize, MaxSize), MathF.Max(MinSize, MaxSize)),
        });
    }
}

/// <summary>Steps every particle component of the scene on scaled time, after animation.</summary>
public sealed class ParticleStepper : SceneSystem
{
    private readonly List<ParticleComponent> _components = new();

    /// <summary>Particles draw from a stream of their own so effects never shift the game's random numbers.</summary>
    internal SeededRandom Random { get; private set; } = new(1);

    public IReadOnlyList<ParticleComponent> Components => _components;

    internal protected override void OnAttach() => Random = new SeededRandom(Engine.Options.Seed * 0x9E3779B97F4A7C15ul + (ulong)(Scene.BuildIndex + 2));

    internal void Add(ParticleComponent c) => _components.Add(c);
    internal void Remove(ParticleComponent c) => _components.Remove(c);

    internal protected override void OnAnimate(float dt)
    {
        if (dt <= 0) return;
        // By index: removals happen at the end of the frame, and a copy would cost every frame.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.Advance(dt);
            if (c.IsActiveAndEnabled) c.Spawn(dt, Random);
            if (c is ParticleBurst { ReadyToRemove: true } b && !b.Object.IsDestroyed) Scene.Destroy(b.Object);
        }
    }
}
