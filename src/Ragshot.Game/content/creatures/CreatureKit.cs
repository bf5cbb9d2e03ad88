using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// What makes one creature: its body plan (one of the animated skeletons), size, toughness and
/// pace, and the primitives that dress its bones.
/// </summary>
public sealed record CreatureDesign
{
    /// <summary>The prefab name ("enemy zombie", "enemy big troll" ...).</summary>
    public required string Name { get; init; }
    public required CreatureKind Kind { get; init; }
    /// <summary>Health at start (the rifle's body shot takes 10, a headshot 100).</summary>
    public int Health { get; init; } = 50;
    /// <summary>Agent speed and acceleration, whole units per second (and per second squared).</summary>
    public int Speed { get; init; } = 2;
    public int Acceleration { get; init; } = 8;
    /// <summary>Uniform size on the skeleton's own proportions.</summary>
    public float Scale { get; init; } = 1f;
    public float Mass { get; init; } = 30f;
    /// <summary>Radius the agent keeps from walls and other agents, before scaling.</summary>
    public float Radius { get; init; } = 0.35f;
    public required Action<CharacterDresser> Dress { get; init; }
}

/// <summary>
/// Builds creatures: the skeleton's bones, a kinematic ragdoll on its eleven body parts (parts
/// tagged "Enemy", the head "head" with its scream), the animator whose walk blend and root motion
/// follow the agent, navigation to the player's camera with the head turning along the path,
/// health, and in a wave level the sight line that loses it.
/// </summary>
public static class CreatureKit
{
    /// <summary>Height of the torso's sight line above the chest bone, as a share of the chest.</summary>
    private const float SightHeight = 0.5f;

    public static SceneObject Build(Scene scene, CreatureDesign design)
    {
        var assets = scene.System<CreatureAssets>().For(design.Kind);
        var skeleton = assets.Clips.Skeleton;
        var root = scene.CreateObject(design.Name);
        root.Tag = Tags.Enemy;
        root.Transform.LocalScale = new Vector3(design.Scale);
        var bones = skeleton.Build(root);

        var doll = RagdollBuilder.AddTo(root, RagdollBones(skeleton, design.Mass), kinematic: true);
        var head = doll.Bones.First(b => b.CompareTag(Tags.Head));
        foreach (var bone in doll.Bones)
        {
            if (bone != head) bone.Tag = Tags.Enemy;
        }
        var scream = head.AddComponent<AudioSource>();
        scream.Clip = scene.Engine.Service<Sounds>().DeathScream;
        scream.PlayOnEnable = true;
        scream.Spatial = true;
        scream.Enabled = false;
        // The robot rifle sounds at whatever body it hits, through the nearest source above it.
        root.AddComponent<AudioSource>().Spatial = true;

        var anim = root.AddComponent<Animator>();
        anim.Controller = assets.Controller;
        // A bigger body takes longer strides: slow its cycle so the feet keep to the ground.
        anim.Speed = 1f / design.Scale;

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = design.Radius * design.Scale;
        // Stops an arm's length from the player instead of walking through it.
        agent.StoppingDistance = 0.9f;
        agent.Height = 1.8f * design.Scale;
        agent.AngularSpeed = 300;
        var speed = root.AddComponent<navmeshspeed>();
        speed.navspeed = design.Speed;
        speed.navacell = design.Acceleration;

        var camera = scene.FindWithTag(Tags.MainCamera);
        root.AddComponent<navmeshtarget>();
        // Walks by the animation's root motion to the camera (standing where there is none).
        root.AddComponent<navmeshanimator>().goal = camera?.Transform ?? root.Transform;
        root.AddComponent<locomotionsimpleagent>();
        root.AddComponent<LookAt>().head = bones["head"].Transform;

        var health = root.AddComponent<EnemyHealth>();
        health.startingHealth = design.Health;
        health.enemy_rigidibodies = doll.Bodies.ToArray();
        health.spawn = root;

        AddSight(scene, root, bones["chest"], skeleton["chest"]);

        design.Dress(new CharacterDresser(scene, doll, DressBones(skeleton)));
        return root;
    }

    /// <summary>A template that builds the design.</summary>
    public static Template Template(CreatureDesign design) => new(design.Name, s => Build(s, design));

    /// <summary>
    /// In a wave level (its canvas carries the clock) the enemy also loses the level by seeing the
    /// player: a ray from the chest, held level and facing the way the body faces.
    /// </summary>
    private static void AddSight(Scene scene, SceneObject root, SceneObject chest, BoneDef chestDef)
    {
        if (scene.FindWithTag(Tags.Canvas)?.GetComponent<timer>() == null) return;
        var torso = scene.CreateObject("torsodirection", chest.Transform);
        torso.Transform.LocalPosition = chestDef.Tip * SightHeight;
        // Undo the stoop down the chain so the ray runs level at rest.
        torso.Transform.Rotation = root.Transform.Rotation;
        var sight = root.AddComponent<raycastcollision>();
        sight.torsodirection = torso.Transform;
        sight.rewardbuton = scene.FindWithTag(Tags.Player)?.GetComponent<collisiongameover>()?.rewardbuton;
        sight.gamelevelint = scene.BuildIndex;
    }

    /// <summary>
    /// The skeleton's ragdoll parts as bodies: the head a ball, hips and chest boxes, limbs capsules
    /// along their length (boxes where a limb does not run along its bone's axis).
    /// </summary>
    public static List<RagdollBone> RagdollBones(SkeletonDef skeleton, float totalMass)
    {
        var parts = skeleton.RagdollParts.ToList();
        var list = new List<RagdollBone>();
        foreach (var p in parts)
        {
            var parent = -1;
            for (var b = p.Parent == null ? null : skeleton.Find(p.Parent); b != null; b = b.Parent == null ? null : skeleton.Find(b.Parent))
            {
                var i = parts.IndexOf(b);
                if (i >= 0) { parent = i; break; }
            }
            var bone = new RagdollBone { Name = p.Name, Parent = parent, Center = p.Tip * 0.5f };
            var len = p.Tip.Length();
            var alongY = MathF.Abs(p.Tip.X) < 1e-4f && MathF.Abs(p.Tip.Z) < 1e-4f;
            switch (p.Role)
            {
                case BoneRole.Head:
                    bone.Shape = BoneShape.Sphere;
                    bone.Size = new Vector3(MathF.Max(p.Thickness, len) * 0.5f, 0, 0);
                    bone.Tag = Tags.Head;
                    bone.Mass = totalMass * 0.08f;
                    bone.SwingLimit = 35;
                    break;
                case BoneRole.Hips:
                case BoneRole.Chest:
                    bone.Shape = BoneShape.Box;
                    bone.Size = Abs(p.Tip) + new Vector3(p.Thickness, alongY ? 0 : p.Thickness * 0.7f, alongY ? p.Thickness * 0.6f : 0);
                    bone.Mass = totalMass * (p.Role == BoneRole.Hips ? 0.16f : 0.24f);
                    bone.SwingLimit = 25;
                    break;
                default:
                    bone.Mass = totalMass * 0.065f;
                    bone.SwingLimit = 60;
                    if (alongY)
                    {
                        bone.Shape = BoneShape.Capsule;
                        bone.Size = new Vector3(p.Thickness * 0.5f, len + p.Thickness * 0.5f, 0);
                    }
                    else
                    {
                        bone.Shape = BoneShape.Box;
                        bone.Size = Abs(p.Tip) + new Vector3(p.Thickness);
                    }
                    break;
            }
            list.Add(bone);
        }
        return list;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The bones a dresser measures pieces against: the ragdoll parts by name.</summary>
    private static List<RagdollBone> DressBones(SkeletonDef skeleton) => RagdollBones(skeleton, 1f);
}

/// <summary>One clip set and animator controller per body plan, built once per scene and shared by every creature of the kind.</summary>
public sealed class CreatureAssets : SceneSystem
{
    private readonly Dictionary<CreatureKind, (ClipSet Clips, AnimatorController Controller)> _byKind = new();

    public (ClipSet Clips, AnimatorController Controller) For(CreatureKind kind)
    {
        if (!_byKind.TryGetValue(kind, out var a))
        {
            var clips = CreatureClips.Build(kind);
            a = (clips, Animators.Creature(clips));
            _byKind[kind] = a;
        }
        return a;
    }
}
