/*
 * Tests saving and loading through the same buttons and keys a player uses, then checks the files,
 * the messages and the rebuilt scene. Open starts a host on the test's own data folder, so opening
 * a second one acts as a restart of the game with the saves kept. Use goes through the in-scene
 * menu to a slot, and QuickSaveAndLoad and QuickLoad take the keys. A load replaces the scene and
 * finishes some frames later, so tests wait for the new scene and for its SavedSceneApplier to be
 * gone before they compare bodies, lamps, ammunition and view.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>Saving a sandbox into a slot and loading it back, through the in-scene menu and the Save/Load screen.</summary>
public sealed class SaveLoadTests : IDisposable
{
    /// <summary>
    /// Just a path with a fresh name; the folder is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-saves-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use must not fail a test that has passed. A missing
        // directory is an IOException too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), dataDir: _dir, width: 1280, height: 720);
        host.LoadScene(scene);
        // Read from the controller of the scene just loaded, so this has to follow LoadScene. A
        // scene without that controller fails here.
        host.LookDegreesPerUnit = host.Scene.FindComponent<MSFPSControllerFree>()!.rotatespeed;
        host.RunFrames(30);
        return host;
    }

    private static SaveLoadMenu Screen(HeadlessHost host) => host.Scene.FindComponent<SaveLoadMenu>()!;
    /// <summary>
    /// Slots count from 1, while the screen's Slots list counts from 0: slot 5 is Slots[4].
    /// </summary>
    private string SlotFile(int slot) => Path.Combine(_dir, SaveSlots.FolderName, SaveSlots.FileName(slot));

    /// <summary>Opens the scene's menu and from it the screen, picks the slot and presses the screen's button.</summary>
    private static void Use(HeadlessHost host, string entry, int slot, string? name = null)
    {
        // Tab does not open the menu while the screen is up, and this method leaves the screen
        // open after a save, so callers press Close before using it again.
        host.Tap(Key.Tab);
        host.Click(entry);
        Assert.True(Screen(host).IsOpen);
        // The field may already hold a name, and typing would add to it, so it is emptied first.
        // Without a name the field is left as it stands.
        if (name != null)
        {
            while (Screen(host).TypedName.Length > 0) host.Tap(Key.Backspace);
            host.Input.Type(name);
            // The typed text is taken in by a frame, before the clicks that follow.
            host.Frame();
        }
        // Picked after the name is typed: the name stays.
        host.Click(SaveLoadMenu.SlotLabel(slot));
        host.Click(Screen(host).ConfirmLabel);
    }

    private static void QuickSaveAndLoad(HeadlessHost host)
    {
        host.Tap(SaveLoadMenu.QuickSaveButton);
        QuickLoad(host);
    }

    private static void QuickLoad(HeadlessHost host)
    {
        // Read before the key is pressed, so an earlier load cannot satisfy the wait.
        var loads = host.Engine.Scenes.LoadCount;
        host.Tap(SaveLoadMenu.QuickLoadButton);
        // Both conditions are needed: the count shows that a scene was loaded, the missing applier
        // that the save has been put into it. Saving and loading often use the same scene, so its
        // name would tell nothing.
        host.RunUntil(() => host.Engine.Scenes.LoadCount > loads && host.Scene.FindComponent<SavedSceneApplier>() == null, 10, "the save is loaded");
    }

    public static TheoryData<string> Scenes() =>
    [
        SceneCatalogue.Soldier[SceneKind.ShootingRange],
        SceneCatalogue.Man[SceneKind.Cooking],
        SceneCatalogue.Woman[SceneKind.WatchTv],
        SceneCatalogue.Knight[SceneKind.AtSpace],
    ];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_saved_sandbox_loads_into_a_fresh_game_with_every_body_where_and_as_fast_as_it_was(string scene)
    {
        // Declared outside the block because the first host is disposed before the second one
        // starts; what is compared later has to outlive it.
        Dictionary<string, Pose> saved;
        int lampsOut, spawned;
        string ammo;
        Transform view;
        Vector3 stood, looked;
        using (var host = Open(scene))
        {
            host.Tap(SpawnMenu.OpenButton);
            foreach (var label in (string[])["Man", "Zombie", "Crate", "Barrel"]) host.Click(label);
            host.Tap(SpawnMenu.OpenButton);
            // Shoots the highest blocky object, so the save has to record something missing. A
            // scene without one skips this step.
            if (host.Scene.FindAllWithTag(Tags.Blocky).OrderByDescending(b => b.Transform.Position.Y).FirstOrDefault() is { } block)
            {
                host.AimAt(block.Transform.Position);
                host.PressPrimary();
                host.Frame();
                host.ReleasePrimary();
                host.RunSeconds(2.5f);
                Assert.True(block.IsDestroyed);
            }
            // Picks a lamp that the eye can see: the ray from the camera, at most 60 long, must
            // hit the lamp itself first. Behind an obstacle the shots would never reach it. Scenes
            // without such a lamp skip this.
            if (host.Scene.FindAllWithTag(Tags.Light).FirstOrDefault(l => host.Scene.Physics().Raycast(
                    host.Scene.FindWithTag(Tags.MainCamera)!.Transform.Position, Vector3.Normalize(l.Transform.Position - host.Scene.FindWithTag(Tags.MainCamera)!.Transform.Position), 60, out var hit)
                    && hit.Object == l) is { } lamp)
            {
                host.AimAt(lamp.Transform.Position);
                // The light may sit on the lamp object or on one of its children, so both places
                // are tried.
                host.HoldUntil("Fire1", () => !(lamp.GetComponent<Light>() ?? lamp.GetComponentInChildren<Light>())!.IsLit, 120, "the lamp is shot out");
            }
            host.Hold(Key.A, 20); // a step aside: the player's place is saved too
            host.RunSeconds(0.5f);
            Use(host, SaveLoadMenu.SaveEntry, 3);
            Assert.True(File.Exists(SlotFile(3)));
            // Taken with the screen still open, before play goes on, so it matches what was saved.
            saved = DynamicBodies(host.Scene);
            lampsOut = LampsOut(host.Scene);
            ammo = Ammo(host.Scene);
            view = host.Scene.FindWithTag(Tags.MainCamera)!.Transform;
            (stood, looked) = (view.Position, view.Forward);
            spawned = host.Scene.FindComponent<SpawnMenu>()!.Spawned.Count;
            Assert.Equal(4, spawned);
        }

        // Started again, somewhere else, and loaded from the same data folder.
        using var fresh = Open(SceneCatalogue.Gorilla[SceneKind.Cooking]);
        Use(fresh, SaveLoadMenu.LoadEntry, 3);
        // The name is enough here: the Gorilla scene the game was started in is not among the
        // tested scenes.
        fresh.RunUntil(() => fresh.Scene.Name == scene && fresh.Scene.FindComponent<SavedSceneApplier>() == null, 10, "the save is loaded");
        var loaded = DynamicBodies(fresh.Scene);
        // Comparing sorted keys first catches missing and extra bodies alike, and makes the lookup
        // below succeed.
        Assert.Equal(saved.Keys.Order(), loaded.Keys.Order());
        foreach (var (path, was) in saved)
        {
            var now = loaded[path];
            Assert.True(Vector3.Distance(was.P, now.P) < 0.001f, $"{path} is {Vector3.Distance(was.P, now.P)} m away");
            // Either sign of a quaternion is the same rotation; the limit is about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(was.R, now.R)) > 0.99999f, $"{path} turned");
            Assert.True(Vector3.Distance(was.V, now.V) < 1e-3f && Vector3.Distance(was.W, now.W) < 1e-3f, $"{path} moves at another speed");
        }
        Assert.Equal(lampsOut, LampsOut(fresh.Scene));
        Assert.Equal(ammo, Ammo(fresh.Scene));
        view = fresh.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        // A dot product of 0.9999 between the view directions is about 0.8 degrees.
        Assert.True(Vector3.Distance(stood, view.Position) < 0.001f && Vector3.Dot(looked, view.Forward) > 0.9999f, "the player stands and looks where they did");
        Assert.Equal(spawned, fresh.Scene.FindComponent<SpawnMenu>()!.Spawned.Count);
        // It plays on from there, and Undo takes back the last thing the save had spawned.
        fresh.RunFrames(60);
        // The spawn list must be rebuilt in its order for Undo to work: four entries become three.
        fresh.Scene.FindComponent<SpawnMenu>()!.Undo();
        fresh.RunFrames(2);
        Assert.Equal(spawned - 1, fresh.Scene.FindComponent<SpawnMenu>()!.Spawned.Count);
        Assert.Empty(fresh.Log.Errors);
    }

    public static TheoryData<string> EverySandbox() => [.. SandboxScenes.Rows.Select(r => r.Name), GameBuild.CreatureSandboxScene];

    [Theory]
    [MemberData(nameof(EverySandbox))]
    public void Every_sandbox_scene_saves_and_loads_back_the_same_bodies(string scene)
    {
        using var host = Open(scene);
        host.RunSeconds(0.5f);
        host.Tap(SaveLoadMenu.QuickSaveButton);
        var saved = DynamicBodies(host.Scene);
        // Play goes on after the save, so the load has to bring the scene back from a later state.
        // Which bodies exist is compared here, not their poses.
        host.RunSeconds(0.5f);
        QuickLoad(host);
        var loaded = DynamicBodies(host.Scene);
        Assert.Equal(saved.Keys.Order(), loaded.Keys.Order());
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>Every moving body by its place in the hierarchy (name and rank among its namesakes, down from its root).</summary>
    private static Dictionary<string, Pose> DynamicBodies(Scene scene)
    {
        // Keys look like "/crate#2/lid#1": the second crate among the roots and its first child
        // named lid. Objects in two scenes can be matched this way without sharing any reference.
        var result = new Dictionary<string, Pose>();
        void Walk(IEnumerable<SceneObject> level, string prefix)
        {
            // One counter for each group of siblings, so ranks start again under every parent.
            var seen = new Dictionary<string, int>();
            foreach (var o in level.Where(o => !o.IsDestroyed))
            {
                // An unseen name counts as 0, so the first one gets rank 1. Siblings without a
                // body are counted too, which makes the rank depend on the hierarchy alone.
                var rank = seen[o.Name] = seen.GetValueOrDefault(o.Name) + 1;
                var path = $"{prefix}/{o.Name}#{rank}";
                if (o.GetComponent<PhysicsBody>() is { IsInSimulation: true, IsKinematic: false } b)
                    result[path] = new Pose(o.Transform.Position, o.Transform.Rotation, b.Velocity, b.AngularVelocity);
                // Goes down even when the object has no body of its own, since a bone further
                // below may have one.
                Walk(o.Transform.Children.Select(c => c.Object), path);
            }
        }
        // Leaves out roots whose origin has a limited lifetime or is pooled. A root with no origin
        // passes both tests. Starting from parentless objects keeps a body from being visited
        // twice.
        Walk(scene.Roots.Where(r => r.Transform.Parent == null && r.Origin is not { Lifetime: > 0 } && r.Origin is not { Pooled: true }), "");
        return result;
    }

    /// <summary>
    /// Position, rotation, velocity and angular velocity as plain values, still readable after the
    /// scene is gone.
    /// </summary>
    private readonly record struct Pose(Vector3 P, Quaternion R, Vector3 V, Vector3 W);

    /// <summary>
    /// Inactive weapons are included, so the ones not in hand are compared as well.
    /// </summary>
    private static string Ammo(Scene scene) => string.Join(" ", scene.FindComponents<Weapon>(includeInactive: true).Select(w => $"{w.curAmmo}/{w.inventoryAmmo}"));

    private static int LampsOut(Scene scene) => scene.FindComponents<Light>(includeInactive: true).Count(l => !l.Enabled);

    /// <summary>
    /// Each row has a name for the case, an action that gets the slot's path and its intact bytes,
    /// and a piece of the expected message. Rows that edit bodies[0] or spawned[0] need a save with
    /// something spawned in it, which the test provides. The huge file is one byte over the limit,
    /// and 1e30 is a valid number that is still out of range.
    /// </summary>
    public static TheoryData<string, Action<string, byte[]>, string> DamagedFiles() => new()
    {
        { "truncated", (p, good) => File.WriteAllBytes(p, good[..(good.Length / 2)]), "damaged" },
        { "not a save", (p, _) => File.WriteAllText(p, "[1, 2, 3]"), "damaged" },
        { "null bodies", (p, good) => Edit(p, good, j => j["bodies"] = null), "damaged" },
        { "a null body", (p, good) => Edit(p, good, j => j["bodies"]!.AsArray().Add(null)), "damaged" },
        { "a body of nobody", (p, good) => Edit(p, good, j => j["bodies"]![0]!["object"] = 999_999), "damaged" },
        { "an unknown prefab", (p, good) => Edit(p, good, j => j["spawned"]![0]!["prefab"] = "dragon"), "not in this game" },
        { "an unknown scene", (p, good) => Edit(p, good, j => j["scene"] = "nowhere"), "not a sandbox scene" },
        { "a number that is no number", (p, good) => Edit(p, good, j => j["bodies"]![0]!["velocity"] = new JsonArray(1e30, 0, 0)), "out of range" },
        { "a newer version", (p, good) => Edit(p, good, j => j["version"] = SceneSaveFile.CurrentVersion + 1), "newer version" },
        { "an older version", (p, good) => Edit(p, good, j => j["version"] = SceneSaveFile.CurrentVersion - 1), "older version" },
        { "another scene layout", (p, good) => Edit(p, good, j => j["layout"] = (uint)j["layout"]! + 1), "another version of the scene" },
        { "a huge file", (p, good) => { using var f = File.Create(p); f.Write(good); f.SetLength(SceneSaveFile.MaxFileBytes + 1); }, "over 16 MB" },
        { "a folder", (p, _) => { File.Delete(p); Directory.CreateDirectory(p); }, "not a file" },
    };

    /// <summary>
    /// The file stays well-formed JSON, so it has to be refused for what it says and not for its
    /// syntax.
    /// </summary>
    private static void Edit(string path, byte[] good, Action<JsonObject> change)
    {
        var json = JsonNode.Parse(good)!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_save_is_refused_with_a_message_and_the_scene_in_play_goes_on_untouched(string what, Action<string, byte[]> damage, string message)
    {
        using var host = Open(SceneCatalogue.Soldier[SceneKind.ShootingRange]);
        host.Tap(SpawnMenu.OpenButton);
        // Gives the save a spawned entry to damage, and the scene an object whose survival can be
        // checked.
        host.Click("Crate");
        host.Tap(SpawnMenu.OpenButton);
        Use(host, SaveLoadMenu.SaveEntry, 1);
        host.Click(SaveLoadMenu.CloseLabel);
        // The intact bytes are read before the action runs, as it overwrites or deletes the file.
        damage(SlotFile(1), File.ReadAllBytes(SlotFile(1)));

        var crate = host.Scene.FindComponent<SpawnMenu>()!.Spawned[0];
        var scene = host.Scene;
        // Scene object, load count and crate position are noted before the attempt; together they
        // show whether anything was replaced.
        var loads = host.Engine.Scenes.LoadCount;
        host.Tap(Key.Tab);
        host.Click(SaveLoadMenu.LoadEntry);
        var at = crate.Transform.Position;
        host.Click(SaveLoadMenu.SlotLabel(1));
        host.Click(Screen(host).ConfirmLabel);
        // Gives a load that was wrongly started a few frames to show itself.
        host.RunFrames(3);
        Assert.Same(scene, host.Scene);
        Assert.Equal(loads, host.Engine.Scenes.LoadCount);
        Assert.False(crate.IsDestroyed);
        Assert.Equal(at, crate.Transform.Position);
        Assert.True(Screen(host).IsOpen, what);
        var saves = host.Engine.Service<SceneSaves>();
        Assert.Contains(message, saves.Message);
        // The same words must reach the player's notice, and the log as a warning.
        Assert.Equal(saves.Message, host.Engine.Notice);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(message, StringComparison.Ordinal));
        // The file is left as it was for the player to look at; the slot says it cannot be loaded.
        Assert.True(Path.Exists(SlotFile(1)));
        // Index 0 is slot 1.
        Assert.True(Screen(host).Slots[0].Damaged);
    }

    [Fact]
    public void There_are_twenty_slots_each_its_own_file_and_no_twenty_first()
    {
        using var host = Open(SceneCatalogue.Man[SceneKind.InThePark]);
        for (var slot = 1; slot <= SaveSlots.Count; slot++)
        {
            Use(host, SaveLoadMenu.SaveEntry, slot, "park " + slot);
            host.Click(SaveLoadMenu.CloseLabel);
        }
        host.Tap(Key.Tab);
        host.Click(SaveLoadMenu.LoadEntry);
        var slots = Screen(host).Slots;
        Assert.Equal(SaveSlots.Count, slots.Count);
        // Checks that no save went into a neighbour's slot: slot 7 must read "park 7".
        Assert.All(slots, s => Assert.Equal("park " + s.Slot, s.Name));
        Assert.Equal(SaveSlots.Count, Directory.GetFiles(Path.Combine(_dir, SaveSlots.FolderName), "*.json").Length);
        // Asking for a button that is not on screen throws, which shows that the screen offers no
        // slot 21.
        Assert.Throws<InvalidOperationException>(() => host.GuiButton(SaveLoadMenu.SlotLabel(SaveSlots.Count + 1)));
        // The service has to refuse the number as well, not just the screen that lists the slots.
        Assert.False(host.Engine.Service<SceneSaves>().Save(SaveSlots.Count + 1, "one too many"));
        Assert.False(File.Exists(Path.Combine(_dir, SaveSlots.FolderName, "slot21.json")));
        // Headless, no picture is taken: every slot shows its placeholder.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, SaveSlots.FolderName), "*.png"));
    }

    [Fact]
    public void A_thumbnail_that_claims_to_be_huge_is_not_read_and_the_slot_shows_its_placeholder()
    {
        using var host = Open(SceneCatalogue.Zombie[SceneKind.Cooking]);
        Use(host, SaveLoadMenu.SaveEntry, 1);
        host.Click(SaveLoadMenu.CloseLabel);
        // A real picture of 4 x 4 pixels at four bytes each, whose header is then altered.
        var picture = Png.Encode(new byte[4 * 4 * 4], 4, 4);
        // The header's width and height (4000 each, big-endian), just after the signature and the chunk's length and type:
        // 64 MB of pixels if believed.
        picture[18] = picture[22] = 0x0f;
        // 0x0f and 0xa0 make 15 x 256 + 160 = 4000. The upper two bytes of both sizes are already
        // zero, as the picture was 4 wide and 4 high.
        picture[19] = picture[23] = 0xa0;
        File.WriteAllBytes(Path.Combine(_dir, SaveSlots.FolderName, SaveSlots.PictureName(1)), picture);
        host.Tap(Key.Tab);
        // Counts what this thread allocates, read just before the click that opens the screen and
        // lists the slots.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Click(SaveLoadMenu.LoadEntry);
        // The limit is 16777216 bytes, while 4000 x 4000 x 4 would take 64000000.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        // A bad picture must not make the save itself count as damaged.
        Assert.False(Screen(host).Slots[0].Damaged);
        Assert.False(host.Engine.Service<UiPictures>().Contains(SaveSlots.PictureKey(1)));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Names that would matter if they became part of a path: parent folders, absolute paths,
    /// another slot's file name, control characters, wildcards and 300 letters.
    /// </summary>
    public static TheoryData<string> HostileNames() =>
    [
        "../../outside",
        "/etc/passwd",
        "..\\..\\windows",
        "slot02.json",
        "a\0b\nc",
        "~/$HOME/*?<>|:",
        new string('x', 300),
    ];

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_typed_name_is_kept_inside_the_file_and_never_changes_where_it_is_written(string name)
    {
        using var host = Open(SceneCatalogue.Gorilla[SceneKind.WatchTv]);
        Use(host, SaveLoadMenu.SaveEntry, 1, name);
        // Lists all entries under the data folder and keeps those of the save folder, sorted so
        // they can be compared with a fixed list. That list also rules out a temporary file left
        // behind.
        var written = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_dir, p)).Where(p => p.StartsWith(SaveSlots.FolderName, StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal([SaveSlots.FolderName, Path.Combine(SaveSlots.FolderName, "slot01.json")], written);
        // Where the first name would lead if it were joined to the data folder's path.
        Assert.False(Directory.Exists(Path.Combine(_dir, "..", "outside")));
        var kept = SceneSaves.CleanName(name);
        Assert.Equal(kept, JsonNode.Parse(File.ReadAllText(SlotFile(1)))!["name"]!.GetValue<string>());
        Assert.DoesNotContain(kept, c => char.IsControl(c));
        // Cleaning may shorten a name but has to leave at least one character.
        Assert.InRange(kept.Length, 1, SceneSaveFile.MaxNameLength);
    }

    [Fact]
    public void The_creature_sandbox_saves_and_loads_from_its_escape_panel()
    {
        List<(string, Vector3)> creatures;
        using (var host = Open(GameBuild.CreatureSandboxScene))
        {
            // The two entry keys bring one creature each, and the time between them lets the first
            // one move on.
            host.Tap(CreaturePanel.EntryKeys[0]);
            host.RunSeconds(0.5f);
            host.Tap(CreaturePanel.EntryKeys[3]);
            host.RunSeconds(1);
            // This scene opens its menu with Escape, so Use, which presses Tab, does not fit here.
            host.Tap(Key.Escape);
            host.Click(SaveLoadMenu.SaveEntry);
            host.Click(SaveLoadMenu.SlotLabel(2));
            host.Click(Screen(host).ConfirmLabel);
            creatures = Creatures(host.Scene);
            Assert.Equal(2, creatures.Count);
        }
        using var fresh = Open(GameBuild.CreatureSandboxScene);
        fresh.Tap(Key.Escape);
        fresh.Click(SaveLoadMenu.LoadEntry);
        fresh.Click(SaveLoadMenu.SlotLabel(2));
        fresh.Click(Screen(fresh).ConfirmLabel);
        // Opening the host already counted one load and the save returns to the same scene, so a
        // second load is what to wait for.
        fresh.RunUntil(() => fresh.Engine.Scenes.LoadCount > 1 && fresh.Scene.FindComponent<SavedSceneApplier>() == null, 10, "the save is loaded");
        var loaded = Creatures(fresh.Scene);
        Assert.Equal(creatures.Select(c => c.Item1), loaded.Select(c => c.Item1));
        // Zip stops at the shorter list; the comparison of names above has already made sure both
        // are equally long.
        Assert.All(creatures.Zip(loaded), p => Assert.True(Vector3.Distance(p.First.Item2, p.Second.Item2) < 0.001f));
        fresh.RunSeconds(1);
        Assert.Empty(fresh.Log.Errors);
    }

    /// <summary>
    /// A creature is a parentless object with EnemyHealth. The list keeps the order of the roots,
    /// and the test compares it in that order.
    /// </summary>
    private static List<(string, Vector3)> Creatures(Scene scene) =>
        scene.Roots.Where(r => r.Transform.Parent == null && !r.IsDestroyed && r.GetComponent<EnemyHealth>() != null).Select(r => (r.Name, r.Transform.Position)).ToList();

    [Fact]
    public void A_joint_gone_from_a_ragdoll_stays_gone_after_loading()
    {
        using var host = Open(SceneCatalogue.Man[SceneKind.ShootingRange]);
        host.Tap(SpawnMenu.OpenButton);
        host.Click("Woman");
        host.Tap(SpawnMenu.OpenButton);
        // Looks up the first spawned object anew at each call, so after a load it describes the
        // rebuilt ragdoll. Each joint is written as its object's name and the name it is connected
        // to.
        string Joints() => string.Join(" ", host.Scene.FindComponent<SpawnMenu>()!.Spawned[0].GetComponentsInChildren<RagdollJoint>()
            .Select(j => j.Object.Name + ">" + j.ConnectedBody?.Object.Name));
        var all = Joints();
        // Nothing in play tears a joint yet; the fixture takes one off as a tear would.
        var torn = host.Scene.FindComponent<SpawnMenu>()!.Spawned[0].GetComponentsInChildren<RagdollJoint>()[^1];
        host.Scene.Destroy(torn);
        // The frame lets the removal take effect before the joints are listed again.
        host.Frame();
        var left = Joints();
        // Without a difference here, the comparison after loading would prove nothing.
        Assert.NotEqual(all, left);
        QuickSaveAndLoad(host);
        host.Frame();
        Assert.Equal(left, Joints());
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_body_shot_dead_is_saved_as_gone_and_does_not_come_back_alive()
    {
        using var host = Open(SceneCatalogue.Soldier[SceneKind.ShootingRange]);
        host.Tap(RangeRoom.SpawnButton);
        var target = Assert.Single(host.Scene.Roots, o => o.Name == SoldierTarget.Name);
        var head = target.Transform.Find("pelvis/spine/head")!.Object;
        // The collider's centre is in the head's own space and has to be turned into a world
        // position to aim at.
        host.AimAt(head.Transform.TransformPoint(head.GetComponent<SphereCollider>()!.Center));
        host.HoldUntil("Fire1", () => target.GetComponent<EnemyHealth>()!.isdead, 600, "a headshot");
        QuickSaveAndLoad(host);
        // The target was spawned during play, so neither the fresh scene nor the save may bring it
        // back.
        Assert.DoesNotContain(host.Scene.Roots, o => o.Name == SoldierTarget.Name);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_save_loaded_in_slow_motion_plays_at_normal_speed()
    {
        using var host = Open(SceneCatalogue.Knight[SceneKind.InThePark]);
        // Saved at normal speed; slow motion is switched on afterwards and so belongs to the game
        // in progress, not to the save.
        Use(host, SaveLoadMenu.SaveEntry, 4);
        host.Click(SaveLoadMenu.CloseLabel);
        host.Tap(TimeTools.SlowButton);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        var loads = host.Engine.Scenes.LoadCount;
        Use(host, SaveLoadMenu.LoadEntry, 4);
        host.RunUntil(() => host.Engine.Scenes.LoadCount > loads && host.Scene.FindComponent<SavedSceneApplier>() == null, 10, "the save is loaded");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // The mode has to agree with the time scale, or the next press of the slow button would
        // start from the wrong state.
        Assert.Equal(TimeMode.Normal, host.Scene.FindComponent<TimeTools>()!.Mode);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_slot_is_deleted_on_a_second_press_with_its_picture_and_nothing_else()
    {
        using var host = Open(SceneCatalogue.Horse[SceneKind.Cooking]);
        Use(host, SaveLoadMenu.SaveEntry, 5);
        // The scene's menu does not open over the screen: it is closed first.
        host.Click(SaveLoadMenu.CloseLabel);
        Use(host, SaveLoadMenu.SaveEntry, 6);
        host.Click(SaveLoadMenu.CloseLabel);
        // Put there by hand, since a headless save takes no picture: 2 x 2 pixels at four bytes
        // make the 16.
        File.WriteAllBytes(Path.Combine(_dir, SaveSlots.FolderName, SaveSlots.PictureName(5)), Png.Encode(new byte[16], 2, 2));
        host.Tap(Key.Tab);
        host.Click(SaveLoadMenu.LoadEntry);
        host.Click(SaveLoadMenu.SlotLabel(5));
        host.Click(Screen(host).DeleteLabel);
        // The first press just arms the deletion.
        Assert.True(File.Exists(SlotFile(5)));
        host.Click(SaveLoadMenu.SlotLabel(6));
        host.Click(SaveLoadMenu.SlotLabel(5));
        // Picking another slot disarms it: two presses again.
        host.Click(Screen(host).DeleteLabel);
        Assert.True(File.Exists(SlotFile(5)));
        host.Click(Screen(host).DeleteLabel);
        Assert.False(File.Exists(SlotFile(5)));
        Assert.False(File.Exists(Path.Combine(_dir, SaveSlots.FolderName, SaveSlots.PictureName(5))));
        // The neighbouring slot, picked in between, has to survive.
        Assert.True(File.Exists(SlotFile(6)));
        Assert.False(Screen(host).Slots[4].Used);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void What_a_killed_save_left_behind_is_cleared_at_the_next_start_and_the_slots_are_kept()
    {
        // With no slot used before, quick save writes slot 1. The host is disposed at the end of
        // this statement, which ends the first game.
        using (var host = Open(SceneCatalogue.Woman[SceneKind.Nightmare])) host.Tap(SaveLoadMenu.QuickSaveButton);
        var folder = Path.Combine(_dir, SaveSlots.FolderName);
        // Has the form of a temporary file for slot 1: a leading dot, the slot's file name and a
        // .tmp ending.
        var stale = Path.Combine(folder, $".{SaveSlots.FileName(1)}.2147483000.{Guid.NewGuid():N}.tmp");
        // JSON cut off in the middle of a key, as an interrupted write would leave it.
        File.WriteAllText(stale, "{\"version\": 1, \"sl");
        using (var again = Open(SceneCatalogue.Woman[SceneKind.Nightmare]))
        {
            // Opening the game is enough to clear it; nothing is saved or loaded in between.
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(SlotFile(1)));
            Assert.Empty(again.Log.Errors);
        }
    }

    [Fact]
    public void What_a_save_says_is_in_the_player_s_language_and_the_log_keeps_english()
    {
        // Built directly because Open takes no language.
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), dataDir: _dir, language: SystemLanguage.German);
        host.LoadScene(SceneCatalogue.Gorilla[SceneKind.InThePark]);
        host.RunFrames(5);
        host.Tap(SaveLoadMenu.QuickSaveButton);
        Assert.Contains("gespeichert", host.Engine.Notice);
        Assert.Equal(NoticeKind.Information, host.Engine.NoticeKind); // news, not a fault
        // Valid JSON, but without any of the fields a save needs.
        File.WriteAllText(SlotFile(1), "{}");
        host.Tap(SaveLoadMenu.QuickLoadButton);
        Assert.StartsWith("Platz 1 kann nicht geladen werden", host.Engine.Notice);
        Assert.Equal(NoticeKind.Warning, host.Engine.NoticeKind);
        // The same refusal is German in the notice and English in the log, so the two texts have
        // to be made separately.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Slot 1 cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Quick_save_and_quick_load_use_the_last_slot()
    {
        using var host = Open(SceneCatalogue.Horse[SceneKind.ShootingRange]);
        // Makes slot 7 the last one used; the crate spawned next is not in this first save.
        Use(host, SaveLoadMenu.SaveEntry, 7, "horse range");
        host.Click(SaveLoadMenu.CloseLabel);
        host.Tap(SpawnMenu.OpenButton);
        host.Click("Crate");
        host.Tap(SpawnMenu.OpenButton);
        host.RunSeconds(1);
        host.Tap(SaveLoadMenu.QuickSaveButton);
        // Into the slot saved last, under the name it had.
        var file = JsonNode.Parse(File.ReadAllText(SlotFile(7)))!;
        Assert.Equal("horse range", (string)file["name"]!);
        // Slot 1 is where quick save goes when no slot was used before, so its absence shows that
        // slot 7 was remembered.
        Assert.False(File.Exists(SlotFile(1)));
        // Bodies of spawned things carry their index in the spawn list, and 0 is the crate. Single
        // fails if it has no body in the file or more than one.
        var body = file["bodies"]!.AsArray().Single(b => (int)b!["spawn"]! == 0)!["position"]!;
        var at = new Vector3((float)body[0]!, (float)body[1]!, (float)body[2]!);
        // Takes the crate away, so the one found after loading must come from the file.
        host.Scene.FindComponent<SpawnMenu>()!.Undo();
        host.RunFrames(2);
        QuickLoad(host);
        var spawnedNow = host.Scene.FindComponent<SpawnMenu>()!.Spawned;
        // On failure the whole log is shown, as a refused load would explain itself there.
        Assert.True(spawnedNow.Count == 1, string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        var back = spawnedNow[0];
        Assert.True(Vector3.Distance(at, back.Transform.Position) < 0.001f);
        Assert.Empty(host.Log.Errors);
    }
}
