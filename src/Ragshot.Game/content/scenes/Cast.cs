using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Puts a scene's characters into their room: the character's design in the spot's pose and
/// size, as a limp toy (dynamic, no health) whose pelvis lands where the room wants it.
/// </summary>
public static class Cast
{
    /// <summary>The kind of character a catalogue entry is ("man" is <see cref="CharacterKind.Man"/>).</summary>
    public static CharacterKind Kind(CharacterScenes who) => Enum.Parse<CharacterKind>(who.Character, ignoreCase: true);

    /// <summary>The design of a character in a pose, under the object name the scene gives it.</summary>
    public static CharacterDesign Design(CharacterScenes who, CharacterPose pose, string name) =>
        Copy(CharacterDesigns.For(Kind(who), pose), name, 1f);

    public static Character Place(Scene s, CharacterScenes who, CastSpot spot, string name)
    {
        var design = Copy(CharacterDesigns.For(Kind(who), spot.Pose), name, spot.Scale);
        var character = CharacterKit.Build(s, design, spot.Root, spot.Facing, kinematic: false,
            headSound: s.Engine.Service<Sounds>().DeathScream);
        if (spot.Scale != 1f) ScaleDress(character, spot.Scale);
        return character;
    }

    /// <summary>
    /// The design under another name, <paramref name="k"/> times bigger: bones, joints and mass
    /// (mass grows with size, not with volume, so a giant can still be shot about and dragged: the
    /// bones' density falls as their volume grows), scaled after the pose so a giant's seat is a
    /// giant's seat. The dress is made for the person-sized bones and scaled up afterwards with
    /// <see cref="ScaleDress"/>.
    /// </summary>
    public static CharacterDesign Copy(CharacterDesign design, string name, float k)
    {
        if (k == 1f)
        {
            return new CharacterDesign
            {
                Name = name, Mass = design.Mass, Plan = design.Plan, Pose = design.Pose,
                AfterPose = design.AfterPose, Reshape = design.Reshape, Dress = design.Dress,
            };
        }
        List<RagdollBone>? personSized = null;
        void Grow(List<RagdollBone> bones)
        {
            personSized = bones.Select(CopyBone).ToList();
            foreach (var b in bones)
            {
                b.Size *= k;
                b.Center *= k;
                b.LocalPosition *= k;
                b.Density /= k * k;
            }
        }
        return new CharacterDesign
        {
            Name = name,
            Mass = design.Mass * k,
            Plan = design.Plan,
            Pose = design.Pose,
            Reshape = bones =>
            {
                design.Reshape?.Invoke(bones);
                if (design.Pose == null) Grow(bones);
            },
            AfterPose = (bones, pose) =>
            {
                design.AfterPose?.Invoke(bones, pose);
                Grow(bones);
            },
            Dress = d => design.Dress(new CharacterDresser(d.Scene, d.Doll, personSized!)),
        };
    }

    private static RagdollBone CopyBone(RagdollBone b) => new()
    {
        Name = b.Name, Shape = b.Shape, Size = b.Size, Center = b.Center, Mass = b.Mass, Parent = b.Parent,
        LocalPosition = b.LocalPosition, LocalRotation = b.LocalRotation, Tag = b.Tag, JointAxis = b.JointAxis,
        SwingLimit = b.SwingLimit, LowTwistLimit = b.LowTwistLimit, HighTwistLimit = b.HighTwistLimit,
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
