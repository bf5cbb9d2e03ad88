using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Puts a scene's characters into their room: the character's design in the spot's pose and
/// size, as a limp toy (dynamic, no health) whose pelvis lands where the room wants it.
/// </summary>
public static class Cast
{
    /// <summary>The design of a character in a pose.</summary>
    public static CharacterDesign Design(CharacterScenes who, ToyPose pose, string name) => pose switch
    {
        ToyPose.Seated => Soldier.Seated(Soldier.Woodland, name),
        _ => Soldier.Standing(Soldier.Woodland, name),
    };

    /// <summary>How a design built standing is turned to lie in its pose (the designs lie on their backs, head towards -z).</summary>
    private static Quaternion PoseTurn(ToyPose pose) =>
        pose == ToyPose.Lying ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;

    public static Character Place(Scene s, CharacterScenes who, CastSpot spot, string name)
    {
        var design = Design(who, spot.Pose, name);
        if (spot.Scale != 1f) design = Scaled(design, spot.Scale);
        var character = CharacterKit.Build(s, design, spot.Pelvis, spot.Facing * PoseTurn(spot.Pose), kinematic: false,
            headSound: s.Engine.Service<Sounds>().DeathScream);
        if (spot.Scale != 1f) ScaleDress(character, spot.Scale);
        var root = character.Root.Transform;
        root.Position += spot.Pelvis - character.Doll.Bones[0].Transform.Position;
        return character;
    }

    /// <summary>
    /// The design <paramref name="k"/> times bigger: bones, joints and mass (mass grows with size,
    /// not with volume, so a giant can still be shot about and dragged: the bones' density falls as
    /// their volume grows).
    /// </summary>
    public static CharacterDesign Scaled(CharacterDesign design, float k) => new()
    {
        Name = design.Name,
        Mass = design.Mass * k,
        Dress = design.Dress,
        Reshape = bones =>
        {
            design.Reshape?.Invoke(bones);
            foreach (var b in bones)
            {
                b.Size *= k;
                b.Center *= k;
                b.LocalPosition *= k;
                b.Density /= k * k;
            }
        },
    };

    /// <summary>Dress pieces are sized for a person; a scaled body gets them scaled with it.</summary>
    private static void ScaleDress(Character character, float k)
    {
        var bones = new HashSet<SceneObject>(character.Doll.Bones);
        foreach (var bone in character.Doll.Bones)
        {
            foreach (var child in bone.Transform.Children)
            {
                if (bones.Contains(child.Object)) continue;
                child.LocalPosition *= k;
                child.LocalScale *= k;
            }
        }
    }
}
