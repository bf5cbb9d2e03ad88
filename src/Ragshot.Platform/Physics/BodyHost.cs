using System.Numerics;
using Jitter2.Dynamics;

namespace Ragshot.Platform;

/// <summary>
/// One Jitter rigid body and what our layer keeps beside it: the component it stands for (a
/// <see cref="PhysicsBody"/>, or a single static collider or character capsule), its colliders, the
/// centre-of-mass offset and the poses of the last two steps.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, PhysicsBody? body, Collider? single)
    {
        World = world;
        Body = body;
        Single = single;
        Owner = (Component?)body ?? single!;
        Transform = Owner.Object.Transform;
    }

    public readonly PhysicsWorld World;
    public readonly PhysicsBody? Body;
    /// <summary>The static collider or character capsule this host carries alone.</summary>
    public readonly Collider? Single;
    public readonly Component Owner;
    public RigidBody? Rb;
    public readonly List<Collider> Colliders = new();
    public Vector3 ComLocal;
    public int Depth;
    /// <summary>The host of the direct transform parent, when that parent carries a body.</summary>
    public BodyHost? ParentHost;
    /// <summary>Some collider of this host is a trigger.</summary>
    public bool HasTriggers;
    /// <summary>Written after its ancestors (a body below a body through plain objects).</summary>
    public bool OrderedWrite;
    /// <summary>The step whose pose <see cref="CurPos"/> holds.</summary>
    public int PoseStep = -1;
    // Set by the transform sync's worker passes, settled right after them on the main thread.
    public bool NonFinitePending;
    public bool SerialWrite;
    public bool OutsidePending;
    /// <summary>Past the world boundary and put to rest there.</summary>
    public bool Outside;

    // Object poses after the previous and the latest step, for interpolated drawing and teleport detection.
    public Vector3 PrevPos, CurPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;

    // The last finite centre-of-mass pose, to fall back on if the state ever turns non-finite.
    public Vector3 GoodPos;
    public Quaternion GoodRot = Quaternion.Identity;
    public bool NonFiniteReported;

    // Where a kinematic body was sent this step.
    public Vector3 TargetCom;
    public Quaternion TargetRot = Quaternion.Identity;

    // Forces accumulated since the last step (world space, about the centre of mass).
    public Vector3 Force, Torque;
    public bool HasForce;

    public readonly Transform Transform;
    public bool IsCapsule => Single is CharacterCapsule;
    public bool IsStaticCollider => Body == null && !IsCapsule;

    public Vector3 ObjectPosition()
    {
        var rb = Rb!;
        return PhysicsMath.ToN(rb.Position) - Vector3.Transform(ComLocal, PhysicsMath.ToN(rb.Orientation));
    }

    /// <summary>Friction and bounce of the body: those of its first solid collider (the solver has one pair per body).</summary>
    public void ApplyMaterial()
    {
        if (Rb == null) return;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            Rb.Friction = c.Material.SolverFriction;
            Rb.Restitution = c.Material.SolverRestitution;
            return;
        }
        Rb.Friction = 0.6f;
        Rb.Restitution = 0;
    }

    public void ApplyMass()
    {
        if (Rb == null || Body == null) return;
        Rb.SetMassInertia(Body.Mass);
    }

    public void ApplyDamping()
    {
        if (Rb == null || Body == null) return;
        Rb.Damping = World.DampingFor(Body.Drag, Body.AngularDrag);
    }

    public void ApplyMotionType()
    {
        if (Rb == null || Body == null) return;
        var want = Body.WantedMotion;
        World.KinematicChanged(this);
        if (Rb.MotionType == want) return;
        if (want == MotionType.Dynamic)
        {
            // Hand over from the pose the body is at, keeping the velocity it followed its transform with.
            var v = Rb.Velocity;
            var w = Rb.AngularVelocity;
            Rb.MotionType = MotionType.Dynamic;
            Rb.Velocity = v;
            Rb.AngularVelocity = w;
            Rb.AffectedByGravity = Body.UseGravity;
            ApplyMass();
            CurPos = PrevPos = ObjectPosition();
            CurRot = PrevRot = PhysicsMath.ToN(Rb.Orientation);
        }
        else
        {
            Rb.MotionType = MotionType.Kinematic;
            Rb.Velocity = default;
            Rb.AngularVelocity = default;
        }
        Rb.SetActivationState(true);
        Force = Torque = Vector3.Zero;
        HasForce = false;
    }
}
