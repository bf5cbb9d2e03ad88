/*
 * Checks components that act on a physics contact: two that lose the scene, one that wins it, and
 * one that releases an animated ragdoll. At builds a floor and the test's own objects at a fixed
 * build index, and Faller supplies the box whose landing makes the contact. The tests then compare
 * scene loads and elapsed time with the expected delay. Two clocks matter here: the host's clock
 * gives real seconds, while the engine's time follows the time scale.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

/// <summary>The scene-ending contacts and the hand-over of an animated ragdoll to physics.</summary>
public class ContactTriggerTests
{
    /// <summary>
    /// The list needs a scene after this one, because a win loads Index + 1.
    /// </summary>
    private const int Index = 10;

    /// <summary>A host on the real build list with the scene at <see cref="Index"/> built by the recipe.</summary>
    private static HeadlessHost At(Action<Scene> recipe)
    {
        var list = GameBuild.CreateEmptyBuildList();
        list.SetRecipe(list[Index]!.Name, s =>
        {
            RangeProps.Slab(s, "floor", new Material(Color.Gray), new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            recipe(s);
        });
        var host = new HeadlessHost(list);
        host.LoadScene(Index);
        return host;
    }

    /// <summary>A loose box just above the floor that lands within a frame or two.</summary>
    private static SceneObject Faller(Scene s, string tag = "Untagged")
    {
        // The floor's top is at y = 0 and the box is 0.5 high, so a centre at 0.26 leaves a gap of
        // 0.01. Contact comes almost at once and adds little to the measured delay.
        var box = s.CreateObject("faller", new Vector3(0, 0.26f, 0));
        box.Tag = tag;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        box.AddComponent<PhysicsBody>().Mass = 2;
        return box;
    }

    /// <summary>
    /// Waits for the load count to rise instead of the build index to change, since a loss reloads
    /// the same index. The result is in real seconds, and the frame limit is max divided by the
    /// frame time, plus two.
    /// </summary>
    private static double SecondsToLoad(HeadlessHost host, float max)
    {
        var start = host.Clock.Now;
        var loads = host.Engine.Scenes.LoadCount;
        host.RunUntil(() => host.Engine.Scenes.LoadCount > loads, (int)(max / host.Dt) + 2, "a scene loads");
        return host.Clock.Now - start;
    }

    /// <summary>
    /// The two wins are the same delay at different time scales: 1.5 scaled seconds take 1.5 / 0.5
    /// = 3.0 real seconds at half speed.
    /// </summary>
    public static TheoryData<string, float, int, double> SceneEnds() => new()
    {
        // component on the faller, time scale, build index loaded, real seconds (from the landing, a frame or so after start)
        { nameof(Losecollision), 1f, Index, 1.2 },
        { nameof(losegame), 1f, Index, 1.2 },
        { nameof(win_collision), 1f, Index + 1, 1.5 },
        { nameof(win_collision), 0.5f, Index + 1, 3.0 },
    };

    [Theory]
    [MemberData(nameof(SceneEnds))]
    public void A_contact_ends_the_scene_after_its_scaled_delay(string component, float timeScale, int loads, double seconds)
    {
        using var host = At(s =>
        {
            // The tag sits on the opposite side from the component: Losecollision rides on the box
            // and looks for a tagged floor, while losegame sits on the floor and looks for a
            // tagged player.
            var faller = Faller(s, component == nameof(losegame) ? Tags.Player : "Untagged");
            switch (component)
            {
                case nameof(Losecollision):
                    faller.AddComponent<Losecollision>();
                    s.Find("floor")!.Tag = Tags.LoseGame;
                    break;
                case nameof(losegame):
                    s.Find("floor")!.AddComponent<losegame>();
                    break;
                default:
                    faller.AddComponent<AudioSource>().Clip = s.Engine.Service<Sounds>().WinJingle;
                    faller.AddComponent<win_collision>();
                    break;
            }
        });
        host.Engine.Time.TimeScale = timeScale;
        var waited = SecondsToLoad(host, 5f);
        Assert.Equal(loads, host.Engine.Scenes.ActiveBuildIndex);
        // The box lands a few physics steps after start.
        Assert.InRange(waited, seconds, seconds + 0.12 / timeScale);
        Assert.Equal(component == nameof(Losecollision), host.Log.Entries.Any(e => e.Message == "hey"));
    }

    [Fact]
    public void A_contact_with_the_wrong_tag_ends_nothing()
    {
        // Both losing components get their contact, but neither the box nor the floor has the tag
        // that the other one looks for.
        using var host = At(s =>
        {
            Faller(s).AddComponent<Losecollision>();
            s.Find("floor")!.AddComponent<losegame>();
        });
        var loads = host.Engine.Scenes.LoadCount;
        host.RunSeconds(3f);
        Assert.Equal(loads, host.Engine.Scenes.LoadCount);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(Tags.Guns, true)]
    [InlineData(Tags.Player, false)]
    [InlineData("Untagged", false)]
    public void A_weapons_touch_hands_the_ragdoll_to_physics_and_removes_it_five_seconds_later(string tag, bool handed)
    {
        Ragdoll doll = null!;
        rigidiebodieskinematics activation = null!;
        using var host = At(s =>
        {
            doll = RagdollBuilder.Build(s, "ragdoll", RagdollBuilder.Humanoid(), kinematic: true);
            // Contacts reach the object of the touched body: the pelvis carries the component.
            activation = doll.Bones[0].AddComponent<rigidiebodieskinematics>();
            activation.enemy_rigidibodies = doll.Bodies.ToArray();
            activation.spawn = doll.Root;
            var gun = Faller(s, tag);
            gun.Transform.Position = new Vector3(0, 1.3f, 0);
        });
        // Stops at the hand-over or after 1.5 engine seconds, so the cases that must not react end
        // here too and can be checked by the same lines.
        host.RunUntil(() => doll.Bodies.Any(b => !b.IsKinematic) || host.Engine.Time.Now > 1.5f, 200, "the faller lands on the pelvis");
        Assert.Equal(handed, doll.Bodies.All(b => !b.IsKinematic));
        var touched = host.Engine.Time.Now;
        // Six seconds of frames at time scale 0 outlast the five-second delay, yet the doll must
        // remain: the removal waits on scaled time.
        host.Engine.Time.TimeScale = 0;
        host.RunSeconds(6f);
        Assert.False(doll.Root.IsDestroyed);
        host.Engine.Time.TimeScale = 1;
        host.RunUntil(() => doll.Root.IsDestroyed || host.Engine.Time.Now > touched + 6, 800, "the removal time passes");
        Assert.Equal(handed, doll.Root.IsDestroyed);
        // The frozen stretch adds nothing to the engine's time, so the difference still comes to
        // about five seconds.
        if (handed) Assert.InRange(host.Engine.Time.Now - touched, 4.95, 5.1);
    }
}
