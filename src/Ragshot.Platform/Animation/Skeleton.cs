using System.Numerics;

namespace Ragshot.Platform;

/// <summary>What a bone is for, so the look-at pass knows which bones turn.</summary>
public enum BoneRole
{
    None,
    Hips,
    Spine,
    /// <summary>The upper spine; turns a little towards a look-at point.</summary>
    Chest,
    Neck,
    Head,
    Eye,
}

/// <summary>One bone of a skeleton: a name, its parent's name and its rest pose relative to the parent.</summary>
public sealed record BoneDef(string Name, string? Parent, Vector3 RestPosition, Quaternion RestRotation, BoneRole Role = BoneRole.None)
{
    /// <summary>The far end of the body part on this bone, in the bone's own space (a limb runs from the bone to here).</summary>
    public Vector3 Tip { get; init; } = new(0, 0.1f, 0);
    /// <summary>Thickness of the body part (diameter of a limb, width of a torso or head).</summary>
    public float Thickness { get; init; } = 0.1f;
    /// <summary>The part gets its own body in a ragdoll (the rest ride along on their parent's).</summary>
    public bool RagdollPart { get; init; }
}

/// <summary>
/// A plain bone hierarchy: names, parents and rest poses. Clips address bones by these names;
/// characters build their visible parts and bodies on the objects <see cref="Build"/> makes.
/// Bones face +z (forward) and +y (up) at rest.
/// </summary>
public sealed class SkeletonDef
{
    private readonly List<BoneDef> _bones = new();
    private readonly Dictionary<string, BoneDef> _byName = new();

    public SkeletonDef(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<BoneDef> Bones => _bones;

    /// <summary>Adds a bone; its parent must already be there (or null for the root bone).</summary>
    public SkeletonDef Add(string name, string? parent, Vector3 restPosition, Vector3 tip, float thickness, BoneRole role = BoneRole.None, bool ragdollPart = false) =>
        Add(new BoneDef(name, parent, restPosition, Quaternion.Identity, role) { Tip = tip, Thickness = thickness, RagdollPart = ragdollPart });

    /// <summary>The bones that carry a body in a ragdoll, parents before children.</summary>
    public IEnumerable<BoneDef> RagdollParts => _bones.Where(b => b.RagdollPart);

    public SkeletonDef Add(BoneDef bone)
    {
        if (_byName.ContainsKey(bone.Name)) throw new ArgumentException($"bone '{bone.Name}' is already in skeleton '{Name}'");
        if (bone.Parent != null && !_byName.ContainsKey(bone.Parent)) throw new ArgumentException($"bone '{bone.Name}': parent '{bone.Parent}' is not in skeleton '{Name}'");
        _bones.Add(bone);
        _byName[bone.Name] = bone;
        return this;
    }

    public BoneDef? Find(string name) => _byName.GetValueOrDefault(name);
    public BoneDef this[string name] => _byName[name];

    public IEnumerable<BoneDef> ChildrenOf(string name) => _bones.Where(b => b.Parent == name);

    /// <summary>The first bone with the role, or null.</summary>
    public BoneDef? WithRole(BoneRole role) => _bones.FirstOrDefault(b => b.Role == role);

    /// <summary>The bone's rest position in the skeleton's own space (sum of the rest offsets up the chain).</summary>
    public Vector3 RestModelPosition(string name)
    {
        var p = Vector3.Zero;
        for (var b = Find(name); b != null; b = b.Parent == null ? null : Find(b.Parent))
        {
            p = Vector3.Transform(p, b.RestRotation) + b.RestPosition;
        }
        return p;
    }

    /// <summary>Makes an empty object per bone under <paramref name="root"/>, in rest pose; returns them by name.</summary>
    public Dictionary<string, SceneObject> Build(SceneObject root)
    {
        var made = new Dictionary<string, SceneObject>();
        foreach (var b in _bones)
        {
            var parent = b.Parent == null ? root.Transform : made[b.Parent].Transform;
            var o = root.Scene.CreateObject(b.Name, parent);
            o.Transform.LocalPosition = b.RestPosition;
            o.Transform.LocalRotation = b.RestRotation;
            made[b.Name] = o;
        }
        return made;
    }
}
