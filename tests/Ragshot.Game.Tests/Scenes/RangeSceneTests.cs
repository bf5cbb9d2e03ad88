/*
 * Plays the soldier's shooting range in a headless host, with simulated buttons and aim in place
 * of a player. Open loads the scene, and each test then runs some frames, aims at a world
 * position, presses a button and reads the result from components, counters or the error log.
 * Results appear only as frames run, so a test has to advance the host between an input and its
 * check. Objects are found by tag, name or path, so changes to those in the scene builder break
 * these tests.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Scenes;

/// <summary>The soldier's range as the game builds it, driven through the input layer.</summary>
public class RangeSceneTests
{
    /// <summary>
    /// Returns a loaded host that the caller must dispose. It runs no frames of its own here, so
    /// each test picks how long the scene settles.
    /// </summary>
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(SceneCatalogue.Soldier.ShootingRange);
        // Aiming converts degrees into axis units with this factor, so it has to match the
        // controller's own rotation speed.
        host.LookDegreesPerUnit = host.Scene.FindComponent<MSFPSControllerFree>()!.rotatespeed; // the walker eases after its input
        return host;
    }

    private static SceneObject Soldier(HeadlessHost host) => host.Scene.Find(SceneCatalogue.Soldier.Character)!;

    /// <summary>
    /// The collider's centre is given in the head's local space; without the transform the aim
    /// would go to a point near the world origin.
    /// </summary>
    private static Vector3 HeadCentre(SceneObject head) =>
        head.Transform.TransformPoint(head.GetComponent<SphereCollider>()!.Center);

    [Fact]
    public void Fire_held_into_the_pause_menu_stops_once_it_closes()
    {
        using var host = Open();
        host.RunFrames(30);
        var stats = host.Engine.Service<GameStats>();
        host.Input.ButtonDown("Fire1");
        host.RunUntil(() => stats.ShotsFired > 0, 120, "the rifle fires while the button is held");
        // The first tap opens the pause menu and the second closes it. The release falls between
        // the two, with a frame run so that it is processed while the menu is open.
        host.Tap("Pause");
        host.Input.ButtonUp("Fire1"); // let go while the menu hides the button
        host.Frame();
        host.Tap("Pause");
        // Taken only after the menu has closed, so shots fired before the pause do not count; 120
        // more frames must add none.
        var shots = stats.ShotsFired;
        host.RunFrames(120);
        Assert.Equal(shots, stats.ShotsFired);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_range_loads_without_errors_and_holds_what_its_components_look_up()
    {
        using var host = Open();
        host.RunFrames(60);
        Assert.Empty(host.Log.Errors);
        var s = host.Scene;

        var player = Assert.Single(s.FindAllWithTag(Tags.Player));
        Assert.Equal(SandboxRig.PlayerName, player.Name);
        var camera = Assert.Single(s.FindAllWithTag(Tags.MainCamera));
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.NotNull(camera.GetComponent<SoundListener>());
        Assert.NotNull(player.GetComponentInChildren<SnaiperRifle>());

        var heads = s.FindAllWithTag(Tags.Head);
        Assert.NotEmpty(heads);
        Assert.All(heads, h => Assert.NotNull(h.GetComponent<AudioSource>()));
        // Other heads may carry the tag as well, so this makes sure that one of them is the
        // soldier's.
        Assert.Contains(heads, h => h.Transform.IsChildOf(Soldier(host).Transform));

        var lamps = s.FindAllWithTag(Tags.Light);
        Assert.True(lamps.Count >= 4, $"{lamps.Count} lamps");
        Assert.All(lamps, l =>
        {
            Assert.NotNull(l.GetComponent<AudioSource>());
            Assert.True(l.GetComponentInChildren<Light>() is { IsLit: true }, $"{l.Name} is lit");
        });

        // Metal is recognised by its friction being exactly WeaponSteps.MetalFriction, so a metal
        // part with a slightly different value would not be counted.
        var metal = s.FindComponents<Collider>().Where(c => c.Material.StaticFriction == WeaponSteps.MetalFriction).ToList();
        Assert.True(metal.Count >= 4, $"{metal.Count} metal colliders");
        Assert.Contains(metal, c => c.Object.Name.StartsWith("steel plate", StringComparison.Ordinal));

        var blocks = s.FindAllWithTag(Tags.Blocky);
        Assert.NotEmpty(blocks);
        Assert.All(blocks, b =>
        {
            Assert.NotNull(b.GetComponent<Collider>());
            Assert.NotNull(b.GetComponent<AudioSource>());
            Assert.NotNull(b.GetComponent<MeshRenderer>());
            Assert.NotNull(b.GetComponent<ParticleBurst>());
            // Each block keeps at least one inactive child in reserve; the shatter test below
            // expects the children to become active.
            Assert.Contains(b.Transform.Children, c => !c.Object.ActiveSelf);
        });

        // A missing object gives null through the conditional access, so the assertion reports a
        // missing object and a missing component alike.
        Assert.NotNull(s.Find(RangeRoom.RobotName)?.GetComponent<AudioSource>());
        Assert.NotNull(s.Find(RangeRoom.SearchlightName)?.GetComponent<PointLight>());
        Assert.Equal("Only headshots count", s.Find("Victory")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_shot_at_the_soldiers_head_hits_it_and_the_soldier_stays_in_one_piece()
    {
        using var host = Open();
        host.RunFrames(120); // the soldier settles against the sandbags
        var head = Soldier(host).Transform.Find("pelvis/spine/head")!.Object;
        host.AimAt(HeadCentre(head));
        var rifle = host.Scene.FindComponent<SnaiperRifle>()!;
        rifle.Accuracy = 0; // dead centre: the spread alone can miss a head at this range
        var stats = host.Engine.Service<GameStats>();

        // A drop below the starting ammunition shows that a round has left the rifle; 60 is the
        // limit on the wait.
        host.HoldUntil("Fire1", () => rifle.curAmmo < SandboxRig.StartAmmo, 60, "the rifle fires");
        Assert.Equal(1, stats.Hits);
        // The push drives the head into the sandbags behind it: the neck holds, nothing flies off.
        var joints = Soldier(host).GetComponentsInChildren<RagdollJoint>();
        // Keeps the largest gap of any joint over 30 frames, so a neck that opens briefly and
        // closes again still fails the 5 cm limit.
        var widest = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            widest = MathF.Max(widest, joints.Max(j => j.Gap));
        }
        Assert.True(widest <= 0.05f, $"a joint opened {widest:0.000} m");
        // Ten more seconds give a late removal or a delayed error time to show.
        host.RunSeconds(10);
        Assert.False(Soldier(host).IsDestroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_dropped_target_dies_to_a_headshot_is_counted_and_stored_and_is_removed()
    {
        using var host = Open();
        host.Tap(RangeRoom.SpawnButton);
        // Single fails on no match and on two, so one tap must drop exactly one target.
        var target = Assert.Single(host.Scene.Roots, o => o.Name == SoldierTarget.Name);
        var health = target.GetComponent<EnemyHealth>()!;
        var head = target.Transform.Find("pelvis/spine/head")!.Object;
        Assert.Equal(Tags.Head, head.Tag);
        host.AimAt(HeadCentre(head));

        var counters = host.Scene.FindComponent<scorepoints>()!;
        // Keeps firing for up to 600 frames, since the target is moving and the rifle's spread is
        // left as it is in this test.
        host.HoldUntil("Fire1", () => counters.headshotstotal == 1, 600, "a headshot");
        Assert.True(health.isdead);
        Assert.Equal(1, counters.scoretotal);
        Assert.Equal(1, host.Engine.Prefs.GetInt(StoredKeys.Headshots));
        // The line above reads the value through the preferences object; this one reads the file,
        // to show that the score has reached the disk without the test asking for a save.
        Assert.Contains("headshots", File.ReadAllText(host.Engine.Prefs.Path!));
        Assert.Equal(Tags.Low, target.Tag);
        // A body that is not kinematic is moved by the physics, so the dead target can fall.
        Assert.True(head.GetComponent<PhysicsBody>()!.IsKinematic == false);

        var frames = host.RunUntil(() => target.IsDestroyed, 400, "the dead target is removed");
        // Turns the frame count into game seconds. At a step of 1/60 s the range would be 180 to
        // 216 frames, well inside the limit of 400 above.
        Assert.InRange(frames * host.Dt, 3.0f, 3.6f);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_shot_lamp_goes_dark_and_a_block_under_the_crosshair_shatters_on_the_right_button()
    {
        using var host = Open();
        host.RunFrames(30);
        var lamp = host.Scene.FindAllWithTag(Tags.Light).First(l => l.Name == "lamp l3");
        var light = lamp.GetComponent<Light>()!;
        // Aims 5 cm below the lamp's origin.
        host.AimAt(lamp.Transform.Position + new Vector3(0, -0.05f, 0));
        var rifle = host.Scene.FindComponent<SnaiperRifle>()!;
        host.HoldUntil("Fire1", () => rifle.curAmmo < SandboxRig.StartAmmo, 60, "the rifle fires");
        Assert.False(light.IsLit);

        // The top of the pyramid shows over the lane divider.
        var block = host.Scene.FindAllWithTag(Tags.Blocky).OrderByDescending(b => b.Transform.Position.Y).First();
        host.AimAt(block.Transform.Position);
        host.PressPrimary(); // the right button, at the crosshair
        host.Frame();
        host.ReleasePrimary();
        host.Frame();
        // The block is hidden at once but its object lives on, with the children now active in its
        // place; it must be gone 2.2 seconds later.
        Assert.False(block.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(block.Transform.Children, c => Assert.True(c.Object.ActiveSelf));
        host.RunSeconds(2.2f);
        Assert.True(block.IsDestroyed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_right_button_at_the_crosshair_grabs_the_soldier_and_pulls_him_along()
    {
        using var host = Open();
        host.RunFrames(120);
        var spine = Soldier(host).Transform.Find("pelvis/spine")!;
        // Vector3 is a struct, so this keeps the starting position while the spine moves on.
        var before = spine.Position;
        // The offset is in the spine's own space, so the aim point stays on the body however the
        // soldier leans.
        host.AimAt(spine.TransformPoint(new Vector3(0, 0.2f, 0)));
        host.PressPrimary();
        host.Frame();
        var joint = host.Scene.Find(DragRigidbody.DraggerName)!.GetComponent<SpringJoint>()!;
        // Any body below the soldier's root will do, because the ray may meet another part before
        // the spine.
        Assert.True(joint.ConnectedBody!.Transform.IsChildOf(Soldier(host).Transform));

        // Look up while holding: the body follows the crosshair.
        var walker = host.Scene.FindComponent<MSFPSControllerFree>()!;
        // The controller multiplies the axis by its rotation speed, so dividing first leaves 15
        // degrees; a speed of 5 would need an axis value of 3.
        host.Input.SetAxis("Mouse Y", 15 / walker.rotatespeed); // 15 degrees in one frame
        host.Frame();
        // The axis holds its value until cleared, so leaving it set would keep turning the view
        // during the frames below.
        host.Input.ClearAxis("Mouse Y");
        host.RunFrames(89);
        // He sits on a bench, so his spine starts higher than it would on the floor.
        Assert.True(spine.Position.Y > before.Y + 0.25f, $"the spine rose from {before} to {spine.Position}");
        host.ReleasePrimary();
        host.Frame();
        // Letting go must free the body; the joint object itself is still there to be read.
        Assert.Null(joint.ConnectedBody);
    }
}
