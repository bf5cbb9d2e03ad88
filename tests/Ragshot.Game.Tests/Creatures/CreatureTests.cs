/*
 * Drives the creature sandbox, the range scene and a hand-built panel through a headless host,
 * with real key taps and clicks rather than direct calls to the spawner. A test finds what was
 * dropped by its EnemyHealth component and reads its name, animator state and bodies. One theory
 * follows each creature from drop to removal, and the others check the design table, the panel's
 * layout and the scripted player. Each test owns its host and disposes of it, so no scene state
 * passes between them.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Creatures;

public class CreatureTests
{
    /// <summary>
    /// Pairs each creature with its place on the panel, counted from 1: the first entry is (1, its
    /// name). The theory takes the 1 off again when it indexes EntryKeys, so the order of
    /// Creatures.All must match the order of the keys.
    /// </summary>
    public static TheoryData<int, string> PanelEntries()
    {
        var data = new TheoryData<int, string>();
        for (var i = 0; i < Game.Creatures.All.Count; i++) data.Add(i + 1, Game.Creatures.All[i].Name);
        return data;
    }

    /// <summary>
    /// Runs one frame after the load, so callers start with a scene that has already been stepped.
    /// The caller owns the host and must dispose of it.
    /// </summary>
    private static HeadlessHost Sandbox()
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.LoadScene(GameBuild.CreatureSandboxScene);
        host.Frame();
        return host;
    }

    private static SceneObject Camera(HeadlessHost host) => host.Scene.FindWithTag(Tags.MainCamera)!;

    /// <summary>
    /// Distance over the ground only. Leaving out Y keeps the camera's height above the creature's
    /// feet from counting as ground still to cover.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [MemberData(nameof(PanelEntries))]
    public void Each_creature_drops_on_its_key_walks_at_the_player_and_dies_as_a_ragdoll_that_lies_seven_seconds(int key, string name)
    {
        using var host = Sandbox();
        Assert.Equal(BuildIndex.CreatureSandbox, host.Scene.BuildIndex);
        host.Tap(CreaturePanel.EntryKeys[key - 1]);
        host.Frame();
        // Single also proves that one tap drops one creature and that the sandbox holds no other
        // enemy at the start.
        var creature = host.Scene.FindComponents<EnemyHealth>().Single();
        Assert.Equal(name, creature.Object.Name);
        Assert.Equal(Game.Creatures.Design(name).Health, creature.currentHealth);
        // While it lives, all eleven bodies are kinematic, so the animation moves them and physics
        // does not. Exactly one object carries the head tag, and every body without it must be
        // tagged as enemy.
        var bodies = creature.enemy_rigidibodies;
        Assert.Equal(11, bodies.Length);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.Single(creature.Object.SelfAndDescendants(), o => o.CompareTag(Tags.Head));
        Assert.All(bodies.Where(b => !b.Object.CompareTag(Tags.Head)), b => Assert.Equal(Tags.Enemy, b.Tag));

        var camera = Camera(host).Transform.Position;
        var start = Flat(creature.Transform.Position, camera);
        host.RunSeconds(1f);
        // A steady walk: the animation carries it at the agent's pace, never dropping back to idle.
        var anim = creature.GetComponent<Animator>()!;
        for (var f = 0; f < 120; f++)
        {
            host.Frame();
            Assert.True(anim.GetBool(Animators.Walk) && anim.CurrentStateName == Animators.LocomotionState, $"{name} walks steadily (frame {f})");
        }
        var look = creature.GetComponent<LookAt>()!;
        // One second and 120 frames have passed since the start was taken, about three seconds at
        // 60 frames a second, so 2.5 units asks for an average of more than 0.8 units a second.
        Assert.True(Flat(creature.Transform.Position, camera) < start - 2.5f, $"{name} walks at the player");
        Assert.Equal(1f, look.lookAtWeight, 3);

        // Shot dead while walking: the ragdoll falls on from where it is, moving as it moved.
        var pose = bodies.Select(b => b.Transform.Position).ToArray();
        creature.TakeDamage(10_000, Vector3.Zero);
        host.Frame();
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        for (var i = 0; i < bodies.Length; i++) Assert.True(Vector3.Distance(pose[i], bodies[i].Transform.Position) < 0.15f, $"{bodies[i].Object.Name} keeps its pose");
        Assert.True(bodies.Average(b => new Vector2(b.Velocity.X, b.Velocity.Z).Length()) > 0.2f, $"{name} falls forward with its walk");
        // Taken one frame after the fatal damage and in engine time, hence the small margin below
        // seven seconds. The 600 frames allowed are about ten seconds, enough for a late removal
        // to fail on the range instead of on the limit.
        var died = host.Engine.Time.Now;
        host.RunUntil(() => creature.Object.IsDestroyed, 600, $"{name}'s body is removed");
        Assert.InRange(host.Engine.Time.Now - died, 6.95, 7.1);
    }

    [Fact]
    public void Toughness_follows_size_and_every_creature_is_in_the_prefab_registry()
    {
        // ToDictionary throws on a repeated name, so two designs cannot share one unnoticed.
        var health = Game.Creatures.All.ToDictionary(d => d.Name, d => d.Health);
        Assert.True(health[Game.Creatures.BigTroll] >= 10 * health[Game.Creatures.Crawler]);
        Assert.True(health[Game.Creatures.EarthTroll] > health[Game.Creatures.Zombie]);
        foreach (var d in Game.Creatures.All) Assert.True(Prefabs.TryGet(d.Name, out _), d.Name);
        Assert.Equal(8, Game.Creatures.All.Select(d => d.Name).Distinct().Count());
    }

    [Fact]
    public void The_range_panel_drops_the_soldier_and_all_eight_creatures()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.LoadScene("Scene02rangesoldiercrates");
        host.Frame();
        var panel = host.Scene.Find(CreaturePanel.PanelName)!;
        var buttons = panel.GetComponentsInChildren<UiButton>();
        Assert.Equal(9, buttons.Count);
        var dropped = new List<string>();
        // The count must grow by one on each press, and the last component found is taken as the
        // new one. The list of names therefore checks which template each button drops as well as
        // the order of the buttons.
        foreach (var button in buttons)
        {
            var before = host.Scene.FindComponents<EnemyHealth>().Count;
            // The cursor is captured: a finger presses the panel, as on a touch screen.
            host.Click(button, pointer: 1);
            host.Frame();
            var made = host.Scene.FindComponents<EnemyHealth>();
            Assert.Equal(before + 1, made.Count);
            dropped.Add(made[^1].Object.Name);
        }
        Assert.Equal([SoldierTarget.Name, .. Game.Creatures.All.Select(d => d.Name)], dropped);
    }

    [Fact]
    public void The_panel_shows_each_entrys_key_and_no_button_for_an_empty_template()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        List<UiButton> buttons = null!;
        // The recipe fills in buttons while the scene is built, so the variable may be read only
        // after Build returns.
        host.Build(s =>
        {
            var canvas = Canvas.Create(s, "hud", 1280, 720);
            var marker = s.CreateObject("marker", new Vector3(0, 0, 5));
            var spawner = s.CreateObject("spawner").AddComponent<instantiateragdolls>();
            spawner.instantiateposition = marker.Transform;
            spawner.skeleton = Template.Empty("no skeleton here");
            CreaturePanel.Build(s, canvas.Transform, spawner, soldierShortcut: null);
            buttons = s.Find(CreaturePanel.PanelName)!.GetComponentsInChildren<UiButton>();
        });
        var labels = buttons.Select(b => b.GetComponentInChildren<UiText>()!.Text).ToList();
        // Eight creatures less the skeleton, whose template is empty; no soldier button is built
        // here. Keys go to the buttons that are shown, so the gap closes: G, H, I, and then J for
        // the hobgoblin.
        Assert.Equal(7, labels.Count);
        Assert.DoesNotContain(labels, l => l.Contains("Skeleton", StringComparison.Ordinal));
        Assert.Equal(["G   Alien", "H   Monster", "I   Zombie"], labels.Take(3));
        // The fourth entry (the hobgoblin, after the missing skeleton) drops on the fourth key, J.
        host.Tap(Key.J);
        host.Frame();
        Assert.Equal(Game.Creatures.Hobgoblin, host.Scene.FindComponents<EnemyHealth>().Single().Object.Name);
    }

    [Fact]
    public void The_built_in_player_drops_creatures_from_the_panel_and_shoots_them_down()
    {
        using var host = Sandbox();
        // A fixed seed keeps the player's choices the same from run to run. It must be set as the
        // engine's input source before the frames run, and it then has 3600 frames to make two
        // kills.
        var player = new AutoPlayer(seed: 3, host.Input);
        host.Engine.InputSource = player;
        var stats = host.Engine.Service<GameStats>();
        host.RunUntil(() => stats.Kills >= 2, 60 * 60, "the built-in player should hunt the sandbox's creatures");
        Assert.True(player.Spawns >= 2);
        Assert.True(player.Shots > 0);
    }
}
