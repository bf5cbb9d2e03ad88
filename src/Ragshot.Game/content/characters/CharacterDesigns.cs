using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The eight ragdoll characters a player can pick.</summary>
public enum CharacterKind { Man, Gorilla, Soldier, Horse, Knight, Woman, Zombie, Alien }

/// <summary>Every character's design in every pose, and their templates in the prefab registry.</summary>
public static class CharacterDesigns
{
    public static CharacterDesign For(CharacterKind kind, CharacterPose pose) => kind switch
    {
        CharacterKind.Man => Man.Design(pose),
        CharacterKind.Gorilla => Gorilla.Design(pose),
        CharacterKind.Soldier => Soldier.Posed(Soldier.Woodland, pose),
        CharacterKind.Horse => Horse.Design(pose),
        CharacterKind.Knight => Knight.Design(pose),
        CharacterKind.Woman => Woman.Design(pose),
        CharacterKind.Zombie => Zombie.Design(pose),
        CharacterKind.Alien => Alien.Design(pose),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The name a character's template is registered under ("man", "gorilla", …).</summary>
    public static string PrefabName(CharacterKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>One template per character: the limp toy, standing, with its scream.</summary>
    internal static IEnumerable<Template> Templates() =>
        Enum.GetValues<CharacterKind>().Select(kind => new Template(PrefabName(kind), scene =>
        {
            var sounds = scene.Engine.Service<Sounds>();
            return CharacterKit.Build(scene, For(kind, CharacterPose.Standing), System.Numerics.Vector3.Zero,
                System.Numerics.Quaternion.Identity, kinematic: false, headSound: sounds.DeathScream).Root;
        }));
}
