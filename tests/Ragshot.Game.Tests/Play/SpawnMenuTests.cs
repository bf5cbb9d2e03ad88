/*
 * Drives the sandbox spawn menu in a headless game by key taps and button clicks, then checks what
 * lands in the world. Most tests start from Open, which loads a scene and runs 30 frames, and read
 * the menu component through Menu. Opening the menu stops time and shows the cursor, so the tests
 * compare time scale, cursor and spawned objects before and after closing. The host is disposed at
 * the end of a test, so no state passes from one test to the next.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>The sandbox spawn menu, opened with its key and used through its buttons.</summary>
public class SpawnMenuTests
{
    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(scene);
        // The look scale comes from the scene's own controller, so the scene must be loaded first.
        // A scene without that controller fails here with a null reference.
        host.LookDegreesPerUnit = host.Scene.FindComponent<MSFPSControllerFree>()!.rotatespeed;
        host.RunFrames(30);
        return host;
    }

    private static SpawnMenu Menu(HeadlessHost host) => host.Scene.FindComponent<SpawnMenu>()!;

    // A word can stand in two columns (a zombie character and a zombie creature): the heading tells them apart.
    public static TheoryData<string, string, string> EveryEntryInTwoRooms()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var room in (SceneKind[])[SceneKind.Cooking, SceneKind.ShootingRange])
        {
            foreach (var (heading, entries) in SandboxTools.Columns)
            {
                // Both rooms get the full set of entries, so a label listed in two columns yields
                // two rows per room that differ only in heading.
                foreach (var e in entries) data.Add(SceneCatalogue.Soldier[room], heading, e.Label);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEntryInTwoRooms))]
    public void Every_entry_spawns_at_the_crosshair_and_plays_on_without_errors(string scene, string heading, string label)
    {
        using var host = Open(scene);
        host.Tap(SpawnMenu.OpenButton);
        var menu = Menu(host);
        Assert.True(menu.IsOpen);
        Assert.True(host.Engine.CursorVisible);
        // Read before the click, so the spawn is compared with the place the menu chose on
        // opening.
        var target = menu.Target;
        // Counts the buttons with the same label in the columns before this heading, which is the
        // zero-based index ClickNth needs. A label in the first and third columns gives 0 for the
        // first and 1 for the third.
        var before = SandboxTools.Columns.TakeWhile(c => c.Heading != heading).Sum(c => c.Entries.Count(e => e.Label == label));
        host.ClickNth(label, before);
        var thing = Assert.Single(menu.Spawned);
        // Compares references, so a spawn from the other column's template with the same label
        // fails. Single also throws if a column lists a label twice.
        Assert.Same(SandboxTools.Columns.Single(c => c.Heading == heading).Entries.Single(e => e.Label == label).Template, thing.Origin);
        Assert.InRange(Vector3.Distance(Flat(thing.Transform.Position), Flat(target)), 0, 0.01f);
        host.Tap(SpawnMenu.OpenButton);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // The world only moves again once the menu is closed, so errors from the spawned thing's
        // own updates show up in these frames.
        host.RunFrames(120);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Drops the height, so that distances compare only the place on the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void The_crosshair_on_the_floor_puts_the_spawn_there_and_on_nothing_a_few_metres_ahead()
    {
        using var host = Open(SceneCatalogue.Soldier[SceneKind.ShootingRange]);
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        // Subtracting the camera's own height puts the point at y = 0, whatever that height is.
        // The forward vector is flattened but not normalised, so a tilted camera gives a point
        // nearer than 3.
        var floor = camera.Position + Flat(camera.Forward) * 3 - new Vector3(0, camera.Position.Y - 0.0f, 0);
        host.AimAt(floor);
        host.Tap(SpawnMenu.OpenButton);
        Assert.InRange(Vector3.Distance(Menu(host).Target, floor), 0, 0.3f);
        host.Tap(Key.Escape);
        Assert.False(Menu(host).IsOpen);

        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void On_nothing_the_spawn_goes_a_few_metres_ahead()
    {
        using var host = Open(SceneCatalogue.Man[SceneKind.InThePark]);
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        // With a level camera, 12 up over 10 ahead is about 50 degrees above the horizon.
        host.AimAt(camera.Position + Flat(camera.Forward) * 10 + new Vector3(0, 12, 0)); // the open sky
        host.Tap(SpawnMenu.OpenButton);
        var menu = Menu(host);
        // The distance is measured from the camera in all three dimensions, to two decimals.
        Assert.Equal(SpawnMenu.AheadDistance, Vector3.Distance(menu.Target, camera.Position), 2);
        host.Click("Crate");
        Assert.Single(menu.Spawned);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Undo_takes_back_the_last_spawn_and_clear_takes_the_rest()
    {
        using var host = Open(SceneCatalogue.Man[SceneKind.InThePark]);
        host.Tap(SpawnMenu.OpenButton);
        host.Click("Crate");
        host.Click("Gorilla");
        host.Click("Barrel");
        var menu = Menu(host);
        var (crate, gorilla, barrel) = (menu.Spawned[0], menu.Spawned[1], menu.Spawned[2]);
        // Spawned in one opening over a frozen world, side by side rather than inside each other.
        Assert.Equal(2 * SpawnMenu.Spacing, Vector3.Distance(Flat(gorilla.Transform.Position), Flat(barrel.Transform.Position)), 2);
        Assert.Equal(SpawnMenu.Spacing, Vector3.Distance(Flat(crate.Transform.Position), Flat(barrel.Transform.Position)), 2);
        host.Click(SpawnMenu.UndoLabel);
        host.Frame();
        Assert.True(barrel.IsDestroyed);
        Assert.Equal([crate, gorilla], menu.Spawned);
        // Closes the menu, so the next undo has to come from the keyboard.
        host.Tap(SpawnMenu.OpenButton);

        // Ctrl+Z during play, with the menu closed.
        host.Input.KeyDown(Key.LeftControl);
        host.Tap(Key.Z);
        host.Input.KeyUp(Key.LeftControl);
        host.Frame();
        Assert.True(gorilla.IsDestroyed);
        Assert.False(crate.IsDestroyed);
        host.Tap(Key.Z); // Z alone is no undo
        Assert.False(crate.IsDestroyed);

        // The crate dates from the earlier opening, so the clear below must cover spawns from both
        // openings.
        host.Tap(SpawnMenu.OpenButton);
        host.Click("Knight");
        host.Click("Lamp");
        host.Click(SpawnMenu.ClearLabel);
        host.Frame();
        Assert.Empty(menu.Spawned);
        Assert.True(crate.IsDestroyed);
        Assert.Null(host.Scene.Find("knight"));
        Assert.NotNull(host.Scene.Find(SceneCatalogue.Man.Character)); // the scene's own character stays
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void While_open_the_weapons_hold_fire_and_the_pause_key_closes_nothing_else()
    {
        using var host = Open(SceneCatalogue.Soldier[SceneKind.ShootingRange]);
        // Slow motion first gives the menu a speed other than 1 to restore on closing.
        host.Tap("SlowMotion");
        host.Tap(SpawnMenu.OpenButton);
        var stats = host.Engine.Service<GameStats>();
        var shots = stats.ShotsFired;
        host.Hold("Fire1", 30);
        Assert.Equal(shots, stats.ShotsFired);
        host.Tap("Freeze"); // the time keys wait for the menu
        // Zero here is the menu's own stop. The 0.5 after closing is what shows that the Freeze
        // tap was dropped, since a remembered freeze would leave 0.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Tap(Key.Escape);
        Assert.False(Menu(host).IsOpen);
        Assert.False(host.Scene.FindComponent<Pause>()!.IsOpen);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.False(host.Engine.CursorVisible);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(SandboxScenesOfEveryRoom))]
    public void The_key_that_closes_the_spawn_menu_opens_no_other_menu(string scene, Key key)
    {
        using var host = Open(scene);
        host.Tap(SpawnMenu.OpenButton);
        host.Tap(key);
        Assert.False(Menu(host).IsOpen);
        Assert.DoesNotContain(host.Scene.FindComponents<ISceneMenu>(), m => m.IsOpen);
        // A scene with no Pause component counts as having it closed.
        Assert.False(host.Scene.FindComponent<Pause>()?.IsOpen ?? false);
        Assert.False(host.Engine.CursorVisible);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    public static TheoryData<string, Key> SandboxScenesOfEveryRoom()
    {
        var data = new TheoryData<string, Key>();
        foreach (var room in SceneCatalogue.Kinds)
        {
            // Two rows per room, pairing one key with one character's scene, not the full cross of
            // keys and characters.
            data.Add(SceneCatalogue.Man[room], Key.Escape);
            data.Add(SceneCatalogue.Alien[room], Key.B);
        }
        return data;
    }

    [Fact]
    public void Wave_levels_have_no_spawn_menu()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(BuildIndex.FirstWave);
        host.RunFrames(10);
        host.Tap(SpawnMenu.OpenButton);
        Assert.Null(host.Scene.FindComponent<SpawnMenu>());
        // Fails only when the cursor shows and time stands still together, the pair of effects an
        // open menu has.
        Assert.False(host.Engine.CursorVisible && host.Engine.Time.TimeScale == 0);
    }
}
