using System.Numerics;
using Range = Ragshot.Game.Tests.Shooting.Range;
using Kind = Ragshot.Game.Tests.Shooting.Kind;
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Scenes;

/// <summary>Every character as the rifle meets it: a toy's head is no headshot, an enemy's is, and a shot pushes either.</summary>
public class CharacterShotTests
{
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in SceneCatalogue.Characters)
        {
            data.Add(c.Character, false);
            data.Add(c.Character, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_head_shot_counts_only_with_enemy_health_and_pushes_the_head(string character, bool withHealth)
    {
        Character who = null!;
        using var r = Range.Create(Kind.Rifle, (s, _) =>
        {
            var scenes = SceneCatalogue.Character(character)!;
            // Facing the view, held still by its bodies until the rifle is ready, its head straight ahead.
            who = CharacterKit.Build(s, Cast.Design(scenes, CharacterPose.Standing, character), new Vector3(0, 0, 5), Rooms.Facing(180f), kinematic: true);
            var head = who.Head.Transform.TransformPoint(who.Head.GetComponent<Collider>()!.Center);
            who.Root.Transform.Position -= new Vector3(head.X, head.Y, 0);
            if (withHealth)
            {
                who.Root.AddComponent<navmeshtarget>().Enabled = false;
                var health = who.Root.AddComponent<EnemyHealth>();
                health.enemy_rigidibodies = [.. who.Doll.Bodies];
                health.spawn = who.Root;
            }
        }, curAmmo: 3);
        r.Host.RunFrames(25);
        who.Doll.SetKinematic(false);
        r.FireOnce();

        Assert.Equal(withHealth ? 1 : 0, r.Rig.Counters!.headshotstotal);
        var push = who.Head.GetComponent<PhysicsBody>()!.Velocity;
        Assert.True(push.Z > 1f, $"the {character}'s head moves at {push} after the shot");
    }
}
