/*
 * Checks how particle emitters and bursts create, move, cap and remove particles, by running a
 * headless host frame by frame. The host steps 0.02 s a frame, so frame counts translate straight
 * into seconds and particle numbers. Make puts one effect component into the host's scene and
 * configures it before the first frame runs. The last test uses two hosts of its own, because it
 * compares a scene with an effect to one without.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new(dt: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setup runs inside the build callback, right after the component is added, so no frame
    /// passes with default settings.
    /// </summary>
    private T Make<T>(Action<T>? setup = null) where T : ParticleComponent, new()
    {
        T c = null!;
        _host.Build(s =>
        {
            c = s.CreateObject("fx").AddComponent<T>();
            setup?.Invoke(c);
        });
        return c;
    }

    [Fact]
    public void An_emitter_gives_off_its_rate_while_on_and_nothing_new_when_off()
    {
        var e = Make<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 50;
            e.MinEnergy = e.MaxEnergy = 10;
        });
        // At 50 a second and 0.02 s a frame this is one particle a frame; the 10 s lifetime keeps
        // deaths out of the count.
        _host.RunFrames(50); // one second
        Assert.InRange(e.ParticleCount, 45, 51);
        e.Emit = false;
        var before = e.ParticleCount;
        _host.RunFrames(20);
        Assert.Equal(before, e.ParticleCount);
    }

    [Fact]
    public void A_one_shot_emitter_bursts_once_per_switch_on()
    {
        var e = Make<ParticleEmitter>(e =>
        {
            e.OneShot = true;
            e.MinEmission = e.MaxEmission = 12;
            e.MinEnergy = e.MaxEnergy = 10;
        });
        _host.RunFrames(10);
        Assert.Equal(12, e.ParticleCount);
        // One frame with Emit off arms the emitter again. The first 12 live for 10 s, so the
        // second burst brings the count to 24.
        e.Emit = false;
        _host.Frame();
        e.Emit = true; // the muzzle flash: on for exactly the frame of a shot
        _host.Frame();
        Assert.Equal(24, e.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_freeze_while_time_stands_still()
    {
        var e = Make<ParticleEmitter>(e =>
        {
            e.Emit = false;
            e.MinEnergy = e.MaxEnergy = 0.5f;
            e.WorldVelocity = Vector3.UnitY;
            e.RandomVelocity = Vector3.Zero;
        });
        e.EmitNow(5);
        // 100 frames would be 2 s, four times the lifetime, so particles that aged on unscaled
        // time would be gone.
        _host.Engine.Time.TimeScale = 0;
        _host.RunFrames(100);
        Assert.Equal(5, e.ParticleCount);
        Assert.All(e.Particles, p => Assert.Equal(0f, p.Position.Y));
        _host.Engine.Time.TimeScale = 1;
        // 0.2 s at speed 1 lifts them to about 0.2; the next 20 frames bring their age to 0.6 s,
        // past the 0.5 s lifetime.
        _host.RunFrames(10);
        Assert.All(e.Particles, p => Assert.True(p.Position.Y > 0.1f));
        _host.RunFrames(20);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_burst_throws_its_count_along_its_up_side_once_and_can_remove_itself()
    {
        var b = Make<ParticleBurst>(b =>
        {
            b.Count = 30;
            b.Shape = BurstShape.Hemisphere;
            b.Gravity = 0;
            b.MinLifetime = b.MaxLifetime = 0.3f;
            b.DestroyWhenDone = true;
        });
        var obj = b.Object;
        _host.Frame();
        _host.Frame();
        Assert.Equal(30, b.ParticleCount);
        Assert.All(b.Particles, p => Assert.True(p.Velocity.Y >= 0, "a spark went into the surface"));
        _host.RunUntil(() => obj.IsDestroyed, 100, "the burst should remove its object once its sparks are gone");
    }

    [Fact]
    public void The_live_count_is_capped()
    {
        var e = Make<ParticleEmitter>(e =>
        {
            // This asks for 200,000 particles a frame, and none dies within the test, so only the
            // cap can stop the count.
            e.MinEmission = e.MaxEmission = 1e7f;
            e.MinEnergy = e.MaxEnergy = 100;
        });
        _host.RunFrames(3);
        Assert.Equal(ParticleComponent.MaxParticles, e.ParticleCount);
    }

    [Fact]
    public void Effects_leave_the_game_random_numbers_alone()
    {
        // Equal seeds give equal sequences, so the next numbers match only if the emitter took
        // none from the game's generator.
        using var plain = new HeadlessHost(seed: 7);
        using var withFx = new HeadlessHost(seed: 7);
        withFx.Build(s => s.CreateObject("fx").AddComponent<ParticleEmitter>().MinEmission = 100);
        withFx.RunFrames(30);
        plain.RunFrames(30);
        Assert.Equal(plain.Engine.Random.NextUInt(), withFx.Engine.Random.NextUInt());
    }
}
