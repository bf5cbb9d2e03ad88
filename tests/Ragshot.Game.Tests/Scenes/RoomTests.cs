/*
 * Loads the soldier's scenes in a headless host and checks what sets the rooms apart: gravity,
 * window glass, seat, scale, lamp, sleeper and weapons. A test gets its host from Open, runs some
 * frames, acts through input or by placing objects, and reads the result back from the scene. The
 * host belongs to that one test and is disposed at its end. Readings such as a starting speed or a
 * head height are taken before the action they are compared with.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Scenes;

/// <summary>What makes each room the room it is, played through the controls.</summary>
public class RoomTests
{
    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        host.LoadScene(scene);
        return host;
    }

    [Fact]
    public void In_space_a_dropped_crate_falls_at_the_rooms_weak_gravity()
    {
        using var host = Open(SceneCatalogue.Soldier.AtSpace);
        host.RunFrames(2);
        var crate = RangeProps.Crate(host.Scene, Palette.Range(), "dropped crate", new Vector3(3f, 2.8f, -4.6f), 0.4f);
        var body = crate.GetComponent<PhysicsBody>()!;
        host.RunFrames(2);
        // The crate has been falling since it was made, so its speed is compared with this earlier
        // reading and not with zero. The 60 frames count as one second, so the gain divided by 1
        // is the acceleration.
        var v0 = body.Velocity.Y;
        host.RunFrames(60);
        var g = (body.Velocity.Y - v0) / 1f;
        Assert.Equal(SpaceRoom.Gravity, host.Scene.System<PhysicsWorld>().Gravity);
        // Gravity.Y is negative, so the factor 1.1 gives the lower bound and 0.9 the upper: -0.5
        // would allow -0.55 to -0.45.
        Assert.InRange(g, SpaceRoom.Gravity.Y * 1.1f, SpaceRoom.Gravity.Y * 0.9f);
        Assert.True(SpaceRoom.Gravity.Y > -9.81f / 10, "weaker than a tenth of the Earth's");
    }

    [Theory]
    [InlineData(SceneKind.AtSpace)]
    [InlineData(SceneKind.Cooking)]
    [InlineData(SceneKind.WatchTv)]
    [InlineData(SceneKind.Nightmare)]
    public void A_window_keeps_what_is_thrown_at_it_inside_and_lets_a_shot_through(SceneKind room)
    {
        using var host = Open(SceneCatalogue.Soldier[room]);
        host.RunFrames(2);
        var glass = host.Scene.Find("window glass")!;
        var at = glass.Transform.Position;
        // Straight out through the middle of the opening, from a metre inside it.
        var flat = new Vector3(at.X, 0, at.Z);
        // Outward is the axis on which the glass lies farther from the origin, which suits a room
        // built around the origin with walls along the axes. Glass at (4, 1.5, -1) gives (1, 0,
        // 0).
        var outward = MathF.Abs(flat.X) > MathF.Abs(flat.Z) ? new Vector3(MathF.Sign(flat.X), 0, 0) : new Vector3(0, 0, MathF.Sign(flat.Z));
        var crate = RangeProps.Crate(host.Scene, Palette.Range(), "thrown crate", at - outward * 1f - new Vector3(0, 0.2f, 0), 0.4f);
        host.RunFrames(1);
        // Setting the velocity directly makes the throw the same in the four rooms. The crate
        // starts 1 unit from the glass, so at 6 units a second 120 frames would carry it well
        // outside if nothing stopped it.
        crate.GetComponent<PhysicsBody>()!.Velocity = outward * 6f;
        host.RunFrames(120);
        // The dot product is the crate's signed distance beyond the glass; negative means its
        // centre is still on the room side.
        Assert.True(Vector3.Dot(crate.Transform.Position - at, outward) < 0, $"the crate went out of the {room} window to {crate.Transform.Position}");

        var physics = host.Scene.System<PhysicsWorld>();
        var through = physics.Raycast(at - outward * 1.5f + new Vector3(0, 0.3f, 0), outward, out var hit);
        // The hit is looked at only when the ray struck something. Striking an object beyond the
        // pane passes too; only the glass itself must not be reported.
        Assert.True(!through || hit.Collider.Object != glass, "a shot passes the pane");
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void In_the_living_room_the_character_sits_on_the_sofa()
    {
        using var host = Open(SceneCatalogue.Soldier.WatchTv);
        host.RunFrames(240);
        var soldier = host.Scene.Find(SceneCatalogue.Soldier.Character)!;
        var pelvis = soldier.Transform.Find("pelvis")!.Position;
        var head = soldier.Transform.Find("pelvis/spine/head")!.Position;
        // The pelvis may rest from seat height to 0.4 above it. The next check wants the head more
        // than 0.4 above the pelvis, which a character lying flat on the sofa would fail.
        Assert.InRange(pelvis.Y, CharacterPoses.SeatHeight, CharacterPoses.SeatHeight + 0.4f);
        Assert.True(head.Y > pelvis.Y + 0.4f, $"head at {head.Y}, pelvis at {pelvis.Y}: sitting up");
        Assert.True(Vector2.Distance(new(pelvis.X, pelvis.Z), new(LivingRoom.SofaAt.X, LivingRoom.SofaAt.Z)) < 0.8f, $"pelvis at {pelvis}, on the sofa");
    }

    [Fact]
    public void In_the_park_the_character_is_a_giant_over_three_times_the_players_height()
    {
        using var host = Open(SceneCatalogue.Soldier.InThePark);
        host.RunFrames(2);
        var player = host.Scene.FindWithTag(Tags.Player)!.GetComponent<CharacterCapsule>()!;
        // The same giant standing, measured from its feet to the top of its head.
        var giant = Cast.Place(host.Scene, SceneCatalogue.Soldier, new CastSpot(new Vector3(30, 0, 30), Quaternion.Identity, CharacterPose.Standing, ParkRoom.GiantScale), "measured giant");
        var head = giant.Head.GetComponent<SphereCollider>()!;
        // The giant was placed at Y 0, so the world Y of its crown is its height. The sphere's
        // centre is taken to world space first, then the radius is added as a world length.
        var top = head.Transform.TransformPoint(head.Center).Y + head.Radius;
        Assert.True(top > 3 * player.Height, $"the giant stands {top} tall, the player {player.Height}");
        // And the park's own character is that size.
        var scenes = host.Scene.Find(SceneCatalogue.Soldier.Character)!.Transform.Find("pelvis/spine/head")!.Object.GetComponent<SphereCollider>()!;
        Assert.Equal(head.Radius, scenes.Radius, 4);
    }

    [Fact]
    public void In_the_kitchen_a_shot_puts_the_hanging_lamp_out_and_its_bulb_goes_dark_and_the_pans_are_metal()
    {
        using var host = Open(SceneCatalogue.Soldier.Cooking);
        host.RunFrames(30);
        var lamp = host.Scene.Find("kitchen lamp")!;
        var light = lamp.GetComponent<Light>()!;
        var bulb = lamp.Transform.Find("bulb")!.Object.GetComponent<MeshRenderer>()!;
        // Kept from before the shot because the later check is by reference: the bulb must end up
        // with a different material object.
        var lit = bulb.Material;
        host.AimAt(bulb.Transform.Position);
        host.HoldUntil("Fire1", () => !light.Enabled, 120, "a shot puts the lamp out");
        host.RunFrames(2);
        Assert.NotSame(lit, bulb.Material);
        Assert.True(bulb.Material.Emission == Color.Black, "the bulb no longer glows");

        var cookware = host.Scene.FindComponents<metalhit>().Where(m => m.Object.Name is "pot" or "pan").ToList();
        // The count is checked first because Assert.All passes on an empty list, so a kitchen
        // without cookware would otherwise go unnoticed.
        Assert.True(cookware.Count >= 4, $"{cookware.Count} pots and pans");
        Assert.All(cookware, m => Assert.All(m.Object.GetComponentsInChildren<Collider>(), c => Assert.Equal(0.2f, c.Material.StaticFriction)));
    }

    [Fact]
    public void In_the_bedroom_the_wake_up_rifle_makes_the_sleeper_sit_up_and_then_flop_back()
    {
        using var host = Open(SceneCatalogue.Soldier.Nightmare);
        host.RunFrames(60);
        var soldier = host.Scene.Find(SceneCatalogue.Soldier.Character)!;
        var sleeper = soldier.GetComponent<Sleeper>()!;
        var spine = soldier.Transform.Find("pelvis/spine")!;
        var head = spine.Find("head")!;
        var lyingHead = head.Position.Y;
        host.AimAt(spine.TransformPoint(new Vector3(0, 0.2f, 0)));
        host.HoldUntil("Fire2", () => sleeper.IsAwake, 120, "the wake-up rifle wakes the sleeper");
        host.RunFrames(50);
        Assert.True(head.Position.Y > lyingHead + 0.3f, $"the head rose from {lyingHead} to {head.Position.Y}");
        // The flag is read in both states: kinematic while the sleeper sits up, so physics does
        // not pull the spine down, and dynamic again once it has settled, so the body can go limp.
        Assert.True(spine.Object.GetComponent<PhysicsBody>()!.IsKinematic);
        host.RunUntil(() => !sleeper.IsAwake, 400, "the sleeper settles again");
        Assert.False(spine.Object.GetComponent<PhysicsBody>()!.IsKinematic);
    }

    [Fact]
    public void In_the_range_key_2_takes_out_the_robot_rifle_and_everything_it_can_drop_has_a_sound_to_play()
    {
        using var host = Open(SceneCatalogue.Soldier.ShootingRange);
        host.RunFrames(10);
        var rifle = host.Scene.FindComponent<SnaiperRifle>()!;
        host.Tap(WeaponSwitch.Buttons[1]);
        host.Frame();
        var robot = host.Scene.FindComponent<SnaiperRiflerobot>()!;
        Assert.False(rifle.Object.ActiveInHierarchy);
        Assert.True(robot.Object.ActiveInHierarchy);
        host.Tap(WeaponSwitch.Buttons[0]);
        host.Frame();
        Assert.True(rifle.Object.ActiveInHierarchy);
        Assert.False(robot.Object.ActiveInHierarchy);
        // One notch of the wheel steps to the next weapon, and only one.
        host.Input.State.Scroll = -1;
        host.Frame();
        // The wheel goes back to 0 after a single frame, and one more frame gives a second step
        // the chance to show. The robot rifle still being out proves there was none.
        host.Input.State.Scroll = 0;
        host.Frame();
        Assert.True(robot.Object.ActiveInHierarchy);
        Assert.False(rifle.Object.ActiveInHierarchy);

        // The robot rifle plays its sound on the source of the body it hits or the nearest above it:
        // whatever the panel drops has one.
        var spawner = host.Scene.FindComponent<instantiateragdolls>()!;
        Template?[] droppable = [Prefabs.Get(SoldierTarget.Name), spawner.alien, spawner.monster3, spawner.skeleton, spawner.zombie,
            spawner.hobgoblin, spawner.bigtroll, spawner.earthtroll, spawner.crawler];
        // Null slots and empty templates are skipped, so only what the spawner can really make is
        // tested.
        foreach (var template in droppable.Where(t => t is { IsEmpty: false }))
        {
            var name = template!.Name;
            var made = host.Scene.Instantiate(template, new Vector3(0, 0, 40), Quaternion.Identity)!;
            // The search starts at the body's own object and goes upwards, so one source on the
            // root is enough for a whole ragdoll.
            Assert.All(made.GetComponentsInChildren<PhysicsBody>(), b => Assert.True(b.Object.GetComponentInParent<AudioSource>() != null, $"{name}: {b.Object.Name} has no sound"));
            host.Scene.Destroy(made);
        }
    }
}
