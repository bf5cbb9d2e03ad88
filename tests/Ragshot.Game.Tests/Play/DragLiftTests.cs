using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>
/// A character lying on the floor, grabbed by one part with the dragger's own spring values and
/// pulled 2 m up: the pull carries the whole body, so the hips leave the floor and every joint holds.
/// What makes that work for every body: parts that weigh what their size says.
/// </summary>
public class DragLiftTests
{
    public static TheoryData<CharacterKind, string, float> Grabs => new()
    {
        // character, the part grabbed, its size (1: as designed; the park's giant is three times a person)
        { CharacterKind.Soldier, "forearm.l", 1f },
        { CharacterKind.Gorilla, "forearm.r", 1f },
        { CharacterKind.Horse, "head", 1f },
        { CharacterKind.Soldier, "forearm.r", 3f },
    };

    [Theory]
    [MemberData(nameof(Grabs))]
    public void Dragging_a_part_two_metres_up_lifts_the_hips_off_the_floor(CharacterKind kind, string part, float size)
    {
        using var host = new HeadlessHost(dt: TestScenes.PhysicsStep);
        host.Engine.CursorVisible = false; // the primary pointer is the right button at the crosshair
        Character character = null!;
        Camera camera = null!;
        host.Build(s =>
        {
            TestScenes.Floor(s);
            var design = Cast.Copy(CharacterDesigns.For(kind, CharacterPose.Lying), kind.ToString(), size);
            character = CharacterKit.Build(s, design, Vector3.Zero, Quaternion.Identity, kinematic: false);
            camera = TestScenes.MainCamera(s);
            camera.Object.AddComponent<DragRigidbody>();
        });
        host.RunFrames(30);
        var grabbed = character.Bone(part).GetComponent<PhysicsBody>()!;
        var pelvis = character.Bone("pelvis").GetComponent<Collider>()!;
        Assert.True(pelvis.Bounds.Min.Y < 0.05f, $"the hips lie on the floor first (lowest at {pelvis.Bounds.Min.Y})");

        var target = grabbed.WorldCenterOfMass;
        camera.Transform.Position = target + new Vector3(0, 1.5f, -2.5f) * size;
        camera.Transform.LookAt(target);
        host.PressPrimary();
        host.Frame();
        Assert.Same(grabbed, host.Scene.Find(DragRigidbody.DraggerName)!.GetComponent<SpringJoint>()!.ConnectedBody);

        // Up 2 m (times the size) over a third of a second, then held there.
        var start = camera.Transform.Position;
        var widest = 0f;
        var lifted = false;
        for (var i = 1; i <= 150 && !lifted; i++)
        {
            camera.Transform.Position = start + Vector3.UnitY * (2f * size * MathF.Min(1f, i / 17f));
            host.Frame();
            widest = MathF.Max(widest, character.Doll.Joints.Max(j => j.Gap));
            lifted = pelvis.Bounds.Min.Y > 0.05f * size;
        }
        Assert.True(lifted, $"the hips stayed down (lowest at {pelvis.Bounds.Min.Y}, {grabbed.Object.Name} at {grabbed.WorldCenterOfMass})");
        Assert.True(widest <= 0.05f * size, $"a joint opened {widest:0.000} m");
        Assert.Empty(host.Log.Errors);
    }

    public static TheoryData<CharacterKind, float> Sizes()
    {
        var data = new TheoryData<CharacterKind, float>();
        foreach (var kind in Enum.GetValues<CharacterKind>()) data.Add(kind, 1f);
        data.Add(CharacterKind.Soldier, 4f); // the park's giant
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_character_weighs_what_its_size_says_and_no_part_is_a_feather(CharacterKind kind, float size)
    {
        using var host = new HeadlessHost();
        Character character = null!;
        host.Build(s => character = CharacterKit.Build(s, Cast.Copy(CharacterDesigns.For(kind, CharacterPose.Standing), kind.ToString(), size),
            Vector3.Zero, Quaternion.Identity, kinematic: true));
        var masses = character.Doll.Bodies.Select(b => b.Mass).ToList();
        Assert.All(masses, m => Assert.InRange(m, 0.5f, 150f));
        Assert.InRange(masses.Sum(), 30f * size, 400f * size);
    }
}
