using System.Numerics;

namespace Ragshot.Platform;

public enum BoneShape { Box, Sphere, Capsule }

/// <summary>One bone of a ragdoll: its shape and size, mass, parent bone and joint limits.</summary>
public sealed class RagdollBone
{
    private float? _mass;

    public string Name { get; set; } = "bone";
    public BoneShape Shape { get; set; } = BoneShape.Capsule;
    /// <summary>Box: edge lengths. Sphere: X is the radius. Capsule: X is the radius, Y the total height (along the bone's Y).</summary>
    public Vector3 Size { get; set; } = new(0.1f, 0.4f, 0.1f);
    /// <summary>Centre of the shape in the bone's own space (bones pivot at their origin).</summary>
    public Vector3 Center { get; set; }
    /// <summary>Kilograms per cubic unit of the shape; <see cref="Mass"/> follows it unless the mass is set.</summary>
    public float Density { get; set; } = RagdollBuilder.BodyDensity;
    /// <summary>Kilograms: the shape's volume times <see cref="Density"/> unless set.</summary>
    public float Mass
    {
        get => _mass ?? Volume * Density;
        set => _mass = value;
    }

    /// <summary>Volume of the shape in cubic units.</summary>
    public float Volume => Shape switch
    {
        BoneShape.Box => MathF.Abs(Size.X * Size.Y * Size.Z),
        BoneShape.Sphere => 4f / 3f * MathF.PI * MathF.Pow(MathF.Abs(Size.X), 3),
        _ => CapsuleVolume(MathF.Abs(Size.X), MathF.Abs(Size.Y)),
    };

    private static float CapsuleVolume(float radius, float height) =>
        MathF.PI * radius * radius * MathF.Max(0, height - 2 * radius) + 4f / 3f * MathF.PI * radius * radius * radius;
    /// <summary>Index of the parent bone in the list; -1 for the root (pelvis).</summary>
    public int Parent { get; set; } = -1;
    /// <summary>Position relative to the parent bone (or the ragdoll root).</summary>
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public string Tag { get; set; } = "Untagged";
    /// <summary>Twist axis of the joint in the bone's space.</summary>
    public Vector3 JointAxis { get; set; } = Vector3.UnitY;
    public float SwingLimit { get; set; } = 40f;
    public float LowTwistLimit { get; set; } = -30f;
    public float HighTwistLimit { get; set; } = 30f;
}

/// <summary>What <see cref="RagdollBuilder.Build"/> made, bone by bone in list order.</summary>
public sealed class Ragdoll
{
    public SceneObject Root { get; init; } = null!;
    public List<SceneObject> Bones { get; } = new();
    public List<PhysicsBody> Bodies { get; } = new();
    public List<Collider> Colliders { get; } = new();
    /// <summary>Joints of every bone but the root.</summary>
    public List<RagdollJoint> Joints { get; } = new();

    public SceneObject? Bone(string name) => Bones.Find(b => b.Name == name);

    public void SetKinematic(bool kinematic)
    {
        foreach (var b in Bodies) b.IsKinematic = kinematic;
    }
}

/// <summary>Makes a ragdoll from a list of bones: objects in the bones' hierarchy, bodies, colliders and joints.</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Flesh and bone, kilograms per cubic unit (a unit is a metre): a body of human size weighs what
    /// a person does and each part in proportion to its size, so a limb of a few kilograms can bear a
    /// shot and a pull without its joints coming apart.
    /// </summary>
    public const float BodyDensity = 1000f;

    /// <summary>Shares a total mass out over the bones in proportion to their volumes.</summary>
    private static List<RagdollBone> WithTotalMass(List<RagdollBone> bones, float? totalMass)
    {
        if (totalMass is not { } total) return bones;
        var volume = 0f;
        foreach (var b in bones) volume += b.Volume;
        foreach (var b in bones) b.Mass = total * b.Volume / volume;
        return bones;
    }

    /// <summary>
    /// Builds under a new root object. Parents must come before their children in the list.
    /// All bodies are kinematic (to be animated) or all dynamic.
    /// </summary>
    public static Ragdoll Build(Scene scene, string name, IReadOnlyList<RagdollBone> bones, bool kinematic, Transform? parent = null) =>
        Make(scene.CreateObject(name, parent), bones, kinematic, reuse: false);

    /// <summary>
    /// Makes an existing skeleton physical: each bone is the descendant of root with the bone's name
    /// (made, like <see cref="Build"/> does, where there is none); its pose is left as it is.
    /// </summary>
    public static Ragdoll AddTo(SceneObject root, IReadOnlyList<RagdollBone> bones, bool kinematic) =>
        Make(root, bones, kinematic, reuse: true);

    private static Ragdoll Make(SceneObject root, IReadOnlyList<RagdollBone> bones, bool kinematic, bool reuse)
    {
        var scene = root.Scene;
        var doll = new Ragdoll { Root = root };
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            if (bone.Parent >= i) throw new ArgumentException($"bone '{bone.Name}' must come after its parent");
            var obj = reuse ? FindBone(root, bone.Name) : null;
            if (obj == null)
            {
                var parentT = bone.Parent < 0 ? root.Transform : doll.Bones[bone.Parent].Transform;
                obj = scene.CreateObject(bone.Name, parentT);
                obj.Transform.LocalPosition = bone.LocalPosition;
                obj.Transform.LocalRotation = bone.LocalRotation;
            }
            if (bone.Tag != "Untagged") obj.Tag = bone.Tag;
            var body = obj.AddComponent<PhysicsBody>();
            body.Mass = bone.Mass;
            body.IsKinematic = kinematic;
            // A shot limb moves a metre or more within a step: without this it can pass into the floor.
            body.ContinuousCollision = true;
            Collider collider = bone.Shape switch
            {
                BoneShape.Box => obj.AddComponent<BoxCollider>(),
                BoneShape.Sphere => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
            switch (collider)
            {
                case BoxCollider box: box.Size = bone.Size; break;
                case SphereCollider sphere: sphere.Radius = bone.Size.X; break;
                case CapsuleCollider cap: cap.Radius = bone.Size.X; cap.Height = bone.Size.Y; break;
            }
            collider.Center = bone.Center;
            doll.Bones.Add(obj);
            doll.Bodies.Add(body);
            doll.Colliders.Add(collider);
            if (bone.Parent >= 0)
            {
                var joint = obj.AddComponent<RagdollJoint>();
                joint.Axis = bone.JointAxis;
                joint.SwingLimit = bone.SwingLimit;
                joint.LowTwistLimit = bone.LowTwistLimit;
                joint.HighTwistLimit = bone.HighTwistLimit;
                joint.ConnectedBody = doll.Bodies[bone.Parent];
                doll.Joints.Add(joint);
            }
        }
        return doll;
    }

    private static SceneObject? FindBone(SceneObject root, string name)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    /// <summary>
    /// An eleven-bone human of about 1.8 units standing on its feet at the root, facing +z; the head is
    /// tagged "head". Each bone weighs its volume at <see cref="BodyDensity"/> (about 73 kg in all),
    /// or its share of <paramref name="totalMass"/> by volume when one is given.
    /// </summary>
    public static List<RagdollBone> Humanoid(float? totalMass = null)
    {
        var bones = new List<RagdollBone>
        {
            new() { Name = "pelvis", Shape = BoneShape.Box, Size = new(0.32f, 0.2f, 0.2f), LocalPosition = new(0, 0.95f, 0) },
            new() { Name = "spine", Shape = BoneShape.Box, Size = new(0.34f, 0.4f, 0.2f), Center = new(0, 0.2f, 0), Parent = 0, LocalPosition = new(0, 0.1f, 0), SwingLimit = 25, LowTwistLimit = -20, HighTwistLimit = 20 },
            new() { Name = "head", Shape = BoneShape.Sphere, Size = new(0.12f, 0, 0), Center = new(0, 0.12f, 0), Parent = 1, LocalPosition = new(0, 0.42f, 0), Tag = "head", SwingLimit = 35, LowTwistLimit = -40, HighTwistLimit = 40 },
        };
        void Limb(string n, int parent, Vector3 at, float len, float radius, Quaternion rot, float swing)
        {
            bones.Add(new RagdollBone
            {
                Name = n, Shape = BoneShape.Capsule, Size = new(radius, len, 0), Center = new(0, len * 0.5f, 0),
                Parent = parent, LocalPosition = at, LocalRotation = rot, SwingLimit = swing, LowTwistLimit = -20, HighTwistLimit = 20,
            });
        }
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Limb("upperarm.l", 1, new(-0.22f, 0.36f, 0), 0.3f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f), 70);
        Limb("forearm.l", 3, new(0, 0.3f, 0), 0.28f, 0.045f, Quaternion.Identity, 60);
        Limb("upperarm.r", 1, new(0.22f, 0.36f, 0), 0.3f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 0.5f), 70);
        Limb("forearm.r", 5, new(0, 0.3f, 0), 0.28f, 0.045f, Quaternion.Identity, 60);
        Limb("thigh.l", 0, new(-0.1f, -0.08f, 0), 0.42f, 0.07f, down, 50);
        Limb("shin.l", 7, new(0, 0.42f, 0), 0.42f, 0.055f, Quaternion.Identity, 45);
        Limb("thigh.r", 0, new(0.1f, -0.08f, 0), 0.42f, 0.07f, down, 50);
        Limb("shin.r", 9, new(0, 0.42f, 0), 0.42f, 0.055f, Quaternion.Identity, 45);
        return WithTotalMass(bones, totalMass);
    }

    /// <summary>
    /// A four-legged body of twelve bones, about 1.4 units at the withers, standing on its hooves at
    /// the root and facing +z: hindquarters (the root bone), barrel and chest, neck, head (tagged
    /// "head"), and an upper and a lower bone per leg ("foreleg.l", "forecannon.l", "hindleg.l",
    /// "hindcannon.l", and so on). The body's twist axes run along its length.
    /// </summary>
    public static List<RagdollBone> Quadruped(float? totalMass = null)
    {
        var bones = new List<RagdollBone>
        {
            new() { Name = "pelvis", Shape = BoneShape.Box, Size = new(0.4f, 0.42f, 0.5f), LocalPosition = new(0, 1.02f, -0.42f) },
            new() { Name = "spine", Shape = BoneShape.Box, Size = new(0.42f, 0.46f, 0.72f), Center = new(0, 0.01f, 0.36f), Parent = 0,
                LocalPosition = new(0, 0.01f, 0.25f), JointAxis = Vector3.UnitZ, SwingLimit = 18, LowTwistLimit = -15, HighTwistLimit = 15 },
            new() { Name = "neck", Shape = BoneShape.Capsule, Size = new(0.1f, 0.62f, 0), Center = new(0, 0.31f, 0), Parent = 1,
                LocalPosition = new(0, 0.1f, 0.66f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 38f * MathF.PI / 180f),
                SwingLimit = 35, LowTwistLimit = -20, HighTwistLimit = 20 },
            new() { Name = "head", Shape = BoneShape.Capsule, Size = new(0.1f, 0.5f, 0), Center = new(0, 0.25f, 0), Parent = 2,
                LocalPosition = new(0, 0.58f, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 92f * MathF.PI / 180f), Tag = "head",
                SwingLimit = 35, LowTwistLimit = -30, HighTwistLimit = 30 },
        };
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        void Leg(string upper, string lower, int parent, Vector3 at, float upperLen, float lowerLen, float radius)
        {
            bones.Add(new RagdollBone
            {
                Name = upper, Shape = BoneShape.Capsule, Size = new(radius, upperLen, 0), Center = new(0, upperLen * 0.5f, 0),
                Parent = parent, LocalPosition = at, LocalRotation = down, SwingLimit = 40, LowTwistLimit = -15, HighTwistLimit = 15,
            });
            bones.Add(new RagdollBone
            {
                Name = lower, Shape = BoneShape.Capsule, Size = new(radius * 0.7f, lowerLen, 0), Center = new(0, lowerLen * 0.5f, 0),
                Parent = bones.Count - 1, LocalPosition = new(0, upperLen, 0), SwingLimit = 40, LowTwistLimit = -10, HighTwistLimit = 10,
            });
        }
        // Legs meet the body at its underside, so the body stands about 1.0 above its hooves' tips.
        Leg("foreleg.l", "forecannon.l", 1, new(-0.13f, -0.16f, 0.6f), 0.42f, 0.42f, 0.07f);
        Leg("foreleg.r", "forecannon.r", 1, new(0.13f, -0.16f, 0.6f), 0.42f, 0.42f, 0.07f);
        Leg("hindleg.l", "hindcannon.l", 0, new(-0.13f, -0.12f, -0.05f), 0.44f, 0.44f, 0.08f);
        Leg("hindleg.r", "hindcannon.r", 0, new(0.13f, -0.12f, -0.05f), 0.44f, 0.44f, 0.08f);
        return WithTotalMass(bones, totalMass);
    }

    /// <summary>Where each bone rests relative to the ragdoll's root, from its local pose and its parents'.</summary>
    public static (Vector3 Position, Quaternion Rotation)[] RestPose(IReadOnlyList<RagdollBone> bones)
    {
        var pose = new (Vector3, Quaternion)[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (b.Parent < 0) { pose[i] = (b.LocalPosition, b.LocalRotation); continue; }
            var (pp, pr) = pose[b.Parent];
            pose[i] = (pp + Vector3.Transform(b.LocalPosition, pr), pr * b.LocalRotation);
        }
        return pose;
    }

    /// <summary>
    /// How far the colliders of the bones reach along <paramref name="axis"/> (a unit vector in the
    /// ragdoll root's space) in the rest pose; <paramref name="include"/> picks the bones (all by default).
    /// </summary>
    public static (float Min, float Max) Extent(IReadOnlyList<RagdollBone> bones, Vector3 axis, Func<RagdollBone, bool>? include = null)
    {
        var pose = RestPose(bones);
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (include != null && !include(b)) continue;
            var (p, r) = pose[i];
            var c = Vector3.Dot(p + Vector3.Transform(b.Center, r), axis);
            switch (b.Shape)
            {
                case BoneShape.Sphere:
                    min = MathF.Min(min, c - b.Size.X);
                    max = MathF.Max(max, c + b.Size.X);
                    break;
                case BoneShape.Capsule:
                    var half = MathF.Abs(Vector3.Dot(Vector3.Transform(new Vector3(0, MathF.Max(0, b.Size.Y * 0.5f - b.Size.X), 0), r), axis));
                    min = MathF.Min(min, c - half - b.Size.X);
                    max = MathF.Max(max, c + half + b.Size.X);
                    break;
                default:
                    for (var k = 0; k < 8; k++)
                    {
                        var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * b.Size;
                        var d = c + Vector3.Dot(Vector3.Transform(corner, r), axis);
                        min = MathF.Min(min, d);
                        max = MathF.Max(max, d);
                    }
                    break;
            }
        }
        return (min, max);
    }
}
