using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What makes one character: its ragdoll's bones (the eleven-bone human unless a character
/// reshapes them) and the primitives that dress each bone. Every character and creature is built
/// the same way through <see cref="CharacterKit.Build"/>. A record, so a variant is
/// <c>design with { Name = "giant" }</c> and keeps everything it does not change.
/// </summary>
public sealed record CharacterDesign
{
    public required string Name { get; init; }
    /// <summary>Total kilograms shared over the bones by volume; none weighs each bone by its size (flesh density).</summary>
    public float? Mass { get; init; }
    /// <summary>The bones before any reshaping: the eleven-bone human unless the design says otherwise.</summary>
    public BodyPlan Plan { get; init; } = BodyPlan.Human;
    /// <summary>
    /// The pose the bones are laid out in after <see cref="Reshape"/>; none leaves them as the
    /// reshape put them.
    /// </summary>
    public CharacterPose? Pose { get; init; }
    /// <summary>Changes to the posed bones (a zombie's arms reaching out).</summary>
    public Action<List<RagdollBone>, CharacterPose>? AfterPose { get; init; }
    /// <summary>Changes to the standard bones (sizes, joint limits) before they are built.</summary>
    public Action<List<RagdollBone>>? Reshape { get; init; }
    /// <summary>Adds the visible parts to the built ragdoll.</summary>
    public required Action<CharacterDresser> Dress { get; init; }
}

/// <summary>What a built character hands back: its ragdoll and the head's audio source.</summary>
public sealed record Character(Ragdoll Doll, SceneObject Head, AudioSource HeadAudio)
{
    public SceneObject Root => Doll.Root;
    public SceneObject Bone(string name) => Doll.Bone(name) ?? throw new ArgumentException($"no bone '{name}'");
}

/// <summary>
/// Hangs primitive meshes on the bones of a ragdoll. Pieces are plain drawn objects without
/// colliders, so they move with their bone and never change its physics.
/// </summary>
public sealed class CharacterDresser
{
    private readonly Dictionary<(Color, float, float), Material> _materials = new();

    internal CharacterDresser(Scene scene, Ragdoll doll, IReadOnlyList<RagdollBone> bones)
    {
        Scene = scene;
        Doll = doll;
        Bones = bones;
    }

    public Scene Scene { get; }
    public Ragdoll Doll { get; }
    public IReadOnlyList<RagdollBone> Bones { get; }

    /// <summary>One shared material per colour and finish for the whole character, so parts draw together.</summary>
    public Material Paint(Color color, float smoothness = 0.15f, float metallic = 0f)
    {
        var key = (color, smoothness, metallic);
        if (!_materials.TryGetValue(key, out var m))
        {
            m = new Material(color) { Smoothness = smoothness, Metallic = metallic };
            _materials[key] = m;
        }
        return m;
    }

    public RagdollBone BoneOf(string bone) =>
        Bones.FirstOrDefault(b => b.Name == bone) ?? throw new ArgumentException($"no bone '{bone}'");

    /// <summary>A ragdoll bone, or any bone of the skeleton under the root (hands, feet, eyes of creatures).</summary>
    public Transform BoneTransform(string bone) =>
        (Doll.Bone(bone) ?? Doll.Root.SelfAndDescendants().FirstOrDefault(o => o.Name == bone)
            ?? throw new ArgumentException($"no bone '{bone}'")).Transform;

    /// <summary>A piece on a bone: a mesh at a local position, scale and rotation.</summary>
    public MeshRenderer Piece(string bone, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        RangeProps.Piece(Scene, name, BoneTransform(bone), mesh, material, position, scale, rotation);

    public MeshRenderer Box(string bone, string name, Material m, Vector3 position, Vector3 size, Quaternion? rotation = null) =>
        Piece(bone, name, Mesh.Box, m, position, size, rotation);

    public MeshRenderer Ball(string bone, string name, Material m, Vector3 position, Vector3 diameters, Quaternion? rotation = null) =>
        Piece(bone, name, Mesh.Sphere, m, position, diameters, rotation);

    /// <summary>A cylinder of the given diameter and height (along its local y).</summary>
    public MeshRenderer Cylinder(string bone, string name, Material m, Vector3 position, float diameter, float height, Quaternion? rotation = null) =>
        Piece(bone, name, Mesh.Cylinder, m, position, new Vector3(diameter, height * 0.5f, diameter), rotation);

    /// <summary>
    /// Covers a bone's own collider with a mesh of the same shape, <paramref name="inflate"/> units
    /// thicker all round (cloth over the body).
    /// </summary>
    public MeshRenderer Cover(string bone, Material m, float inflate = 0f, string? name = null)
    {
        var b = BoneOf(bone);
        name ??= bone + " cover";
        return b.Shape switch
        {
            BoneShape.Box => Box(bone, name, m, b.Center, b.Size + new Vector3(inflate * 2)),
            BoneShape.Sphere => Ball(bone, name, m, b.Center, new Vector3((b.Size.X + inflate) * 2)),
            _ => Piece(bone, name, Mesh.Capsule, m, b.Center,
                new Vector3((b.Size.X + inflate) * 2, b.Size.Y * 0.5f + inflate, (b.Size.X + inflate) * 2)),
        };
    }

    /// <summary>Length of a capsule bone from its pivot to its far end.</summary>
    public float Length(string bone) => BoneOf(bone).Size.Y;
}

/// <summary>Builds characters from their <see cref="CharacterDesign"/>.</summary>
public static class CharacterKit
{
    /// <summary>
    /// A character standing on its feet at <paramref name="position"/>, facing along the rotation's
    /// forward. Kinematic characters hold their pose until something makes them physical; dynamic
    /// ones are loose ragdolls from the first step. The head (tagged "head") carries a switched-off
    /// audio source that a headshot switches on.
    /// </summary>
    public static Character Build(Scene scene, CharacterDesign design, Vector3 position, Quaternion rotation, bool kinematic,
        Transform? parent = null, SoundClip? headSound = null)
    {
        var bones = design.Plan.Bones(design.Mass);
        design.Reshape?.Invoke(bones);
        if (design.Pose is { } pose)
        {
            design.Plan.Pose(bones, pose);
            design.AfterPose?.Invoke(bones, pose);
        }
        var doll = RagdollBuilder.Build(scene, design.Name, bones, kinematic, parent);
        doll.Root.Transform.Position = position;
        doll.Root.Transform.Rotation = rotation;
        var head = doll.Bones.First(b => b.CompareTag(Tags.Head));
        var audio = head.AddComponent<AudioSource>();
        audio.Clip = headSound;
        audio.PlayOnEnable = true;
        audio.Spatial = true;
        audio.Enabled = false;
        design.Dress(new CharacterDresser(scene, doll, bones));
        return new Character(doll, head, audio);
    }
}
