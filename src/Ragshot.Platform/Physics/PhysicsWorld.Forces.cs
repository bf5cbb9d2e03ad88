/*
 * Turns forces and torques into motion of a dynamic body. AddForce and AddTorque flush queued
 * changes first, so the rigid body and its centre of mass are current. Depending on the mode they
 * then either gather the load on the host, which joins the _forced list, or change the Jitter
 * velocities at once. Kinematic bodies and bodies without a rigid body ignore both calls.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ragshot.Platform;

// Forces, torques and drag, applied as velocity changes.
public sealed partial class PhysicsWorld
{
    /// <summary>Jitter's per-step damping factor for drag with the meaning v ← v / (1 + drag × dt).</summary>
    internal (float Linear, float Angular) DampingFor(float drag, float angularDrag)
    {
        var dt = _dampingDt;
        // With drag 2 and dt 0.01 the factor is 0.02 / 1.02 ≈ 0.0196, and removing that share
        // leaves v / 1.02.
        return (Math.Clamp(drag * dt / (1 + drag * dt), 0f, 1f), Math.Clamp(angularDrag * dt / (1 + angularDrag * dt), 0f, 1f));
    }

    internal void AddForce(PhysicsBody b, Vector3 force, Vector3? point, ForceMode mode)
    {
        Flush();
        var host = b.Host;
        if (host?.Rb == null || b.IsKinematic) return;
        var rb = host.Rb;
        var com = PhysicsMath.ToN(rb.Position);
        // The lever arm starts at the centre of mass, which is where rb.Position sits: a force of
        // (0, 10, 0) one unit along x gives a torque of (0, 0, 10).
        var torque = point.HasValue ? Vector3.Cross(point.Value - com, force) : Vector3.Zero;
        switch (mode)
        {
            case ForceMode.Force:
                Accumulate(host, force, torque);
                break;
            case ForceMode.Acceleration:
                Accumulate(host, force * b.Mass, torque * b.Mass);
                break;
            case ForceMode.Impulse:
                ApplyVelocityChange(host, force / b.Mass, InverseInertiaWorld(rb, torque));
                break;
            case ForceMode.VelocityChange:
                // The inverse inertia shrinks as mass grows, so the torque is scaled by mass to
                // make the spin independent of it.
                ApplyVelocityChange(host, force, InverseInertiaWorld(rb, torque * b.Mass));
                break;
        }
    }

    internal void AddTorque(PhysicsBody b, Vector3 torque, ForceMode mode)
    {
        Flush();
        var host = b.Host;
        if (host?.Rb == null || b.IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(host, Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(host, Vector3.Zero, torque * b.Mass); break;
            case ForceMode.Impulse: ApplyVelocityChange(host, Vector3.Zero, InverseInertiaWorld(host.Rb, torque)); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(host, Vector3.Zero, InverseInertiaWorld(host.Rb, torque * b.Mass)); break;
        }
    }

    internal void KinematicChanged(BodyHost host)
    {
        // Removed first so that a repeated call cannot list the host twice. The host must belong
        // to a body, not to a lone collider.
        _kinematicHosts.Remove(host);
        if (host.Body!.IsKinematic) _kinematicHosts.Add(host);
    }

    private void Accumulate(BodyHost host, Vector3 force, Vector3 torque)
    {
        host.Force += force;
        host.Torque += torque;
        // The flag keeps a host from being listed again while it gathers further forces.
        if (!host.HasForce)
        {
            host.HasForce = true;
            _forced.Add(host);
        }
    }

    private static void ApplyVelocityChange(BodyHost host, Vector3 dv, Vector3 dw)
    {
        var rb = host.Rb!;
        rb.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.Velocity) + dv);
        rb.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToN(rb.AngularVelocity) + dw);
        host.World.LimitSpeed(rb);
        // Wakes a sleeping body, which would otherwise not move with its new velocity.
        rb.SetActivationState(true);
    }

    /// <summary>World inverse inertia applied to a vector: R · I⁻¹ · Rᵀ · v.</summary>
    private static Vector3 InverseInertiaWorld(RigidBody rb, Vector3 v)
    {
        var q = rb.Orientation;
        var jv = PhysicsMath.ToJ(v);
        var local = JVector.ConjugatedTransform(in jv, in q);
        var inv = rb.InverseInertia;
        var scaled = JVector.Transform(in local, in inv);
        return PhysicsMath.ToN(JVector.Transform(in scaled, in q));
    }
}
