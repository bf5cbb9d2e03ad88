using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A creature's clips by name, with the skeleton they fit and the speeds their root motion covers.</summary>
public sealed class ClipSet
{
    private readonly Dictionary<string, AnimationClip> _byName = new();

    internal ClipSet(CreatureKind kind, SkeletonDef skeleton, float walkSpeed, float runSpeed, IEnumerable<AnimationClip> clips)
    {
        Kind = kind;
        Skeleton = skeleton;
        WalkSpeed = walkSpeed;
        RunSpeed = runSpeed;
        foreach (var c in clips) _byName[c.Name] = c;
        Clips = _byName.Values.ToList();
    }

    public CreatureKind Kind { get; }
    public SkeletonDef Skeleton { get; }
    /// <summary>Forward speed (units per second) of the "walk" clip's root motion.</summary>
    public float WalkSpeed { get; }
    /// <summary>Forward speed of the "run" clip's root motion.</summary>
    public float RunSpeed { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? this[string name] => _byName.GetValueOrDefault(name);

    /// <summary>Gives every clip to a clip player; "idle01" plays at start.</summary>
    public ClipPlayer AddTo(ClipPlayer player)
    {
        foreach (var c in Clips) player.AddClip(c);
        player.DefaultClip = ClipNames.Idle01;
        return player;
    }
}

/// <summary>
/// The clip sets authored for each body plan. Clips are plain data and can be shared by every
/// creature of a kind in a scene; build a set once per scene and hand it to each creature.
/// </summary>
public static class CreatureClips
{
    public static ClipSet Build(CreatureKind kind) => kind switch
    {
        CreatureKind.Crawler => CrawlerClips.Build(),
        _ => BipedClips.Build(kind),
    };

    /// <summary>A creature object at the position with its skeleton's bones, a clip player and the clips.</summary>
    public static (SceneObject root, Dictionary<string, SceneObject> bones, ClipPlayer player) MakeAnimated(Scene scene, string name, ClipSet clips, Vector3 position)
    {
        var root = scene.CreateObject(name, position);
        var bones = clips.Skeleton.Build(root);
        var player = clips.AddTo(root.AddComponent<ClipPlayer>());
        return (root, bones, player);
    }
}
