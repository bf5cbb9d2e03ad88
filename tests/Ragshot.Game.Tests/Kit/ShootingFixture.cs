using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Kit;

/// <summary>
/// Small fixture scenes for the weapons and the levels: an 800x600 screen, a canvas with the fire button in
/// the middle, the counters' texts and the notice text.
/// </summary>
internal static class ShootingFixture
{
    public const int ScreenW = 800;
    public const int ScreenH = 600;

    public static HeadlessHost Host(SystemLanguage language = SystemLanguage.English, string? dataDir = null, BuildList? buildList = null) =>
        new(buildList: buildList, dataDir: dataDir, language: language, width: ScreenW, height: ScreenH);

    public static Canvas Canvas(Scene scene) => TestScenes.PixelCanvas(scene);

    /// <summary>A 200x100 fire button in the middle of the screen.</summary>
    public static butoonfire FireButton(Canvas canvas)
    {
        var img = UiBuild.Image(canvas.Transform, "fire", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.Gray);
        return img.Object.AddComponent<butoonfire>();
    }

    public static UiText Text(Canvas canvas, string name, string text = "") =>
        UiBuild.Text(canvas.Transform, name, text, 20, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 40));

    public static scorepoints Counters(Scene scene, Canvas canvas)
    {
        var obj = scene.CreateObject("counters");
        var sp = obj.AddComponent<scorepoints>();
        sp.scorepointstext = Text(canvas, "kills");
        sp.headshotstext = Text(canvas, "headshots");
        return sp;
    }

    /// <summary>A scene list whose index 2 is the creature sandbox (longer body removal).</summary>
    public static BuildList ThreeScenes() => new BuildList().Add("zero").Add("one").Add("sandbox");

    /// <summary>
    /// A dummy enemy standing at <paramref name="at"/>: a spawn object holding a kinematic
    /// eleven-body ragdoll whose root carries EnemyHealth and a navigation target; the head
    /// (tagged "head") has an audio source.
    /// </summary>
    public static Dummy Enemy(Scene scene, Vector3 at, bool withHealth = true)
    {
        var spawn = scene.CreateObject("enemy spawn");
        spawn.Transform.Position = at;
        var doll = RagdollBuilder.Build(scene, "dummy", RagdollBuilder.Humanoid(), kinematic: true, spawn.Transform);
        var head = doll.Bone("head")!;
        head.AddComponent<AudioSource>().Enabled = false;
        EnemyHealth? health = null;
        navmeshtarget? target = null;
        if (withHealth)
        {
            // An agent that plans towards the camera but never moves the dummy.
            var agent = doll.Root.AddComponent<NavAgent>();
            agent.Speed = 0;
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            target = doll.Root.AddComponent<navmeshtarget>();
            health = doll.Root.AddComponent<EnemyHealth>();
            health.enemy_rigidibodies = doll.Bodies.ToArray();
            health.spawn = spawn;
        }
        return new Dummy(spawn, doll, head, health, target);
    }
}

internal sealed record Dummy(SceneObject Spawn, Ragdoll Doll, SceneObject Head, EnemyHealth? Health, navmeshtarget? Target)
{
    public SceneObject Part(string name) => Doll.Bone(name)!;
}
