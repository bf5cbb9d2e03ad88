using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Limits that keep every body within what the solver can bear: a speed cap, a spin cap and a
// boundary past which a body is put to rest.
public sealed partial class PhysicsWorld
{
    /// <summary>Fastest a body may move, units per second: a rifle bullet's push, not the bullet's own speed.</summary>
    public const float DefaultMaxSpeed = 150f;
    /// <summary>Fastest a body may spin, radians per second (about eight turns a second).</summary>
    public const float DefaultMaxAngularSpeed = 50f;
    /// <summary>How far from the origin, along any axis, a body may go before it is put to rest.</summary>
    public const float DefaultWorldBoundary = 10_000f;

    private float _maxSpeed = DefaultMaxSpeed;
    private float _maxAngularSpeed = DefaultMaxAngularSpeed;
    private float _worldBoundary = DefaultWorldBoundary;
    private volatile bool _anyOutside;

    /// <summary>
    /// Fastest a body may move, units per second. Faster bodies are slowed to it, keeping their
    /// direction, whatever sped them up (a force, an impulse, a velocity set, the solver).
    /// </summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set => _maxSpeed = Positive(value, nameof(MaxSpeed), _maxSpeed);
    }

    /// <summary>Fastest a body may spin, radians per second; a joint's pivot cannot follow a faster spin within one step.</summary>
    public float MaxAngularSpeed
    {
        get => _maxAngularSpeed;
        set => _maxAngularSpeed = Positive(value, nameof(MaxAngularSpeed), _maxAngularSpeed);
    }

    /// <summary>
    /// Half the edge of the cube about the origin that bodies live in. A body found beyond it is put
    /// to rest where it is (no velocity, no gravity) and named once in the log as a warning.
    /// </summary>
    public float WorldBoundary
    {
        get => _worldBoundary;
        set => _worldBoundary = Positive(value, nameof(WorldBoundary), _worldBoundary);
    }

    private float Positive(float value, string name, float old)
    {
        if (float.IsFinite(value) && value > 0) return value;
        Engine.Log.Error($"physics: {name} must be a positive number, not {value}; kept {old}");
        return old;
    }

    /// <summary>Slows the body to the speed and spin caps.</summary>
    internal void LimitSpeed(RigidBody rb)
    {
        ref var d = ref rb.Data;
        LimitSpeed(ref d);
    }

    private void LimitSpeed(ref RigidBodyData d)
    {
        var v = d.Velocity;
        var vv = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
        if (vv > _maxSpeed * _maxSpeed) d.Velocity = v * (_maxSpeed / MathF.Sqrt(vv));
        var w = d.AngularVelocity;
        var ww = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
        if (ww > _maxAngularSpeed * _maxAngularSpeed) d.AngularVelocity = w * (_maxAngularSpeed / MathF.Sqrt(ww));
    }

    /// <summary>After a step (on any thread): caps the speeds and marks a body that left the world.</summary>
    private void LimitAfterStep(BodyHost host, RigidBody rb)
    {
        ref var d = ref rb.Data;
        if (host.Outside)
        {
            // Jitter still integrates the step after the rest was asked for; what it added goes too.
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            return;
        }
        LimitSpeed(ref d);
        var p = d.Position;
        var b = _worldBoundary;
        if (MathF.Abs(p.X) <= b && MathF.Abs(p.Y) <= b && MathF.Abs(p.Z) <= b) return;
        host.OutsidePending = true;
        _anyOutside = true;
    }

    /// <summary>Puts the bodies that left the world to rest where they are (main thread).</summary>
    private void RestOutside()
    {
        _anyOutside = false;
        foreach (var rb in _world.RigidBodies.Active)
        {
            var host = AwakeDynamicHost(rb);
            if (host == null || !host.OutsidePending) continue;
            host.OutsidePending = false;
            host.Outside = true;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            rb.AffectedByGravity = false;
            rb.SetActivationState(false);
            var p = PhysicsMath.ToN(rb.Position);
            Engine.Log.Warning($"physics: body '{host.Owner.Object.Name}' left the world (more than {_worldBoundary} units from the origin) at {p}; put to rest there");
        }
    }

    /// <summary>A body moved back into the world falls and moves again.</summary>
    private static void ReturnInside(BodyHost host, RigidBody rb)
    {
        if (!host.Outside) return;
        host.Outside = false;
        rb.AffectedByGravity = host.Body?.UseGravity ?? true;
    }
}
