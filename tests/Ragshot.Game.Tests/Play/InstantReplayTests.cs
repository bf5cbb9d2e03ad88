using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>Instant replay in a sandbox scene: what it records, what it plays and what it gives back.</summary>
public class InstantReplayTests
{
    private const float Dt = 0.02f;
    private static string Range => SceneCatalogue.Soldier.ShootingRange;

    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), dt: Dt, seed: 5);
        host.LoadScene(scene);
        host.RunFrames(10);
        return host;
    }

    private static List<PhysicsBody> Dynamic(HeadlessHost host) =>
        host.Scene.FindComponents<PhysicsBody>().Where(b => b.IsInSimulation && !b.IsKinematic).ToList();

    /// <summary>Soldiers dropped in front of the lanes with a shove each, so the last seconds hold motion.</summary>
    private static void Tumble(HeadlessHost host, int soldiers)
    {
        var soldier = Prefabs.Get(CharacterDesigns.PrefabName(CharacterKind.Soldier));
        host.Build(s =>
        {
            for (var i = 0; i < soldiers; i++)
                s.Instantiate(soldier, new Vector3(-3f + i * 2f, 1.5f, 8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i));
        });
        host.Frame();
        foreach (var b in Dynamic(host)) b.Velocity += new Vector3(1.5f, 2f, 0);
    }

    [Fact]
    public void The_recording_keeps_ten_seconds_and_its_memory_stays_at_its_cap_over_a_long_run()
    {
        using var host = Open(Range);
        var physics = host.Scene.Physics();
        // Fewer tracks than bodies, so the cap is what holds memory back.
        var rec = new ReplayRecorder(host.Engine.Time.FixedDeltaTime, maxBodies: 40);
        var scene = host.Scene.FindComponent<InstantReplay>()!.Recorder;
        Tumble(host, 3);
        var soldier = Prefabs.Get(CharacterDesigns.PrefabName(CharacterKind.Soldier));
        var spawned = new Queue<SceneObject>();
        long settled = -1, allocated = 0;
        for (var f = 0; f < 2000; f++)
        {
            if (f % 250 == 0)
            {
                // Churn: a new soldier comes and an old one goes, so tracks are given back and taken again.
                if (spawned.Count > 2) host.Scene.Destroy(spawned.Dequeue());
                host.Build(s => spawned.Enqueue(s.Instantiate(soldier, new Vector3(0, 1.5f, 10f), Quaternion.Identity)!));
            }
            host.Frame();
            var probe = Allocations.Start();
            rec.Record(physics.Bodies, host.Engine.Time.FixedTime);
            if (f > 600 && probe.TryRead(out var bytes)) allocated += bytes;
            Assert.True(rec.Bytes <= rec.CapBytes, $"{rec.Bytes} bytes at frame {f}, over the cap of {rec.CapBytes}");
            Assert.True(rec.Tracks.Count <= rec.MaxBodies);
            if (f == 600) settled = rec.Bytes;
        }
        Assert.Equal(rec.CapBytes, rec.Bytes);
        Assert.Equal(settled, rec.Bytes);
        Assert.Equal(0, allocated);
        Assert.Equal(rec.Capacity, rec.SampleCount);
        Assert.InRange(rec.NewestTime - rec.OldestTime, ReplayRecorder.Seconds - Dt, ReplayRecorder.Seconds);
        // The scene's own recorder ran alongside, one sample a step, and is held at ten seconds too.
        Assert.Equal(scene.Capacity, scene.SampleCount);
        Assert.True(scene.Bytes <= scene.CapBytes);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.04f)] // two physics steps a frame, as on a slow machine
    [InlineData(0.1f)]
    public void The_replay_holds_the_last_ten_seconds_however_many_steps_a_frame_takes(float dt)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), dt: dt, seed: 5);
        host.LoadScene(Range);
        host.RunSeconds(14f);
        host.Tap(InstantReplay.ReplayButton);
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        Assert.True(replay.IsOpen);
        Assert.InRange(replay.Length, ReplayRecorder.Seconds - dt, ReplayRecorder.Seconds);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Circling_the_kitchen_the_camera_stops_short_of_the_walls()
    {
        using var host = Open(SceneCatalogue.Man.Cooking);
        host.RunSeconds(1f);
        host.Tap(InstantReplay.ReplayButton);
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        var physics = host.Scene.Physics();
        var pulledIn = 0;
        host.Input.SetAxis("Mouse X", 1f);
        for (var f = 0; f < 120; f++)
        {
            host.Frame();
            var toCamera = camera.Position - replay.OrbitTarget;
            var d = toCamera.Length();
            if (d < replay.OrbitDistance - 0.01f) pulledIn++;
            var blocked = physics.Raycast(replay.OrbitTarget, toCamera, d, out var hit, hitTriggers: false) && hit.Body == null && hit.Distance > 0.25f;
            Assert.False(blocked, $"frame {f}: a wall ({hit.Collider?.Object.Name}) stands {hit.Distance:0.00} m out, between the point and the camera {d:0.00} m out");
            // And back from the camera: no wall's far side either (a point on a wall would let the view out through it).
            var behind = physics.Raycast(camera.Position, -toCamera, d - 0.3f, out hit, hitTriggers: false) && hit.Body == null;
            Assert.False(behind, $"frame {f}: the camera looks through {hit.Collider?.Object.Name} at the point");
        }
        host.Input.ClearAxis("Mouse X");
        Assert.True(pulledIn > 0, "the camera never came near a wall, so this says nothing");
        Assert.Empty(host.Log.Errors);
    }

    private readonly record struct State(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin, bool Sleeping);

    private static List<State> Snapshot(HeadlessHost host) => Snapshot(Dynamic(host));

    private static List<State> Snapshot(List<PhysicsBody> bodies) =>
        bodies.Select(b => new State(b.Position, b.Rotation, b.Velocity, b.AngularVelocity, b.IsSleeping)).ToList();

    [Theory]
    [InlineData(InstantReplay.ReplayButton)]
    [InlineData("Pause")]
    public void After_a_replay_every_body_is_back_at_its_pose_and_velocity_and_play_goes_on_as_if_it_never_ran(string end)
    {
        // Two runs of the same scene step for step; one stops to watch a replay.
        using var watched = Open(Range);
        using var twin = Open(Range);
        foreach (var h in new[] { watched, twin }) { Tumble(h, 4); h.RunSeconds(3f); }
        var bodies = Dynamic(watched);
        var twinBodies = Dynamic(twin);

        watched.Input.ButtonDown(InstantReplay.ReplayButton);
        watched.Frame();
        watched.Input.ButtonUp(InstantReplay.ReplayButton);
        twin.Frame();
        var replay = watched.Scene.FindComponent<InstantReplay>()!;
        Assert.True(replay.IsOpen);
        Assert.Equal(0f, watched.Engine.Time.TimeScale);
        var expected = Snapshot(twinBodies);
        var camera = watched.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        var cameraLocal = (twin.Scene.FindWithTag(Tags.MainCamera)!.Transform.LocalPosition, twin.Scene.FindWithTag(Tags.MainCamera)!.Transform.LocalRotation);

        // Watch a while: the poses are the recorded ones, the mouse turns the view, the wheel and the arrows move through it.
        watched.RunFrames(20);
        Assert.StartsWith("REPLAY \u00d71", replay.Label);
        var moved = bodies.Zip(expected).Count(p => Vector3.Distance(p.First.Transform.Position, p.Second.Position) > 0.05f);
        Assert.True(moved > 10, $"only {moved} bodies were shown elsewhere than where they are now");
        watched.Input.SetAxis("Mouse X", 2f);
        watched.RunFrames(10);
        watched.Input.ClearAxis("Mouse X");
        watched.Input.State.Scroll = 1;
        watched.Frame();
        watched.Input.State.Scroll = 0;
        Assert.Equal(2f, replay.Speed);
        Assert.StartsWith("REPLAY \u00d72", replay.Label);
        var at = replay.Position;
        watched.Hold(Key.Right, 25);
        Assert.True(replay.Position > at + 1, $"scrubbing on went from {at} to {replay.Position}");
        at = replay.Position;
        watched.Hold(Key.Left, 10);
        Assert.True(replay.Position < at - 0.4, $"scrubbing back went from {at} to {replay.Position}");
        watched.RunFrames(5);

        watched.Tap(end);
        Assert.False(replay.IsOpen);
        Assert.False(watched.Scene.FindComponent<Pause>()!.IsOpen);
        Assert.Equal(1f, watched.Engine.Time.TimeScale);
        Assert.Equal(cameraLocal, (camera.LocalPosition, camera.LocalRotation));
        // The tap's own frames stepped the watched run twice beyond the moment the replay began; the twin takes the same steps.
        twin.RunFrames(1);
        Assert.Equal(Snapshot(twinBodies), Snapshot(bodies));
        // And on from there, step for step.
        watched.RunSeconds(1f);
        twin.RunSeconds(1f);
        Assert.Equal(Snapshot(twinBodies), Snapshot(bodies));
        Assert.Empty(watched.Log.Errors);
    }

    [Fact]
    public void Closing_the_replay_gives_back_the_exact_pose_velocity_and_sleep_of_its_start()
    {
        using var host = Open(Range);
        Tumble(host, 4);
        host.RunSeconds(3f);
        host.Tap("Freeze"); // no step between the snapshot and the replay's start
        var bodies = Dynamic(host);
        var before = Snapshot(bodies);
        var drawn = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        host.Tap(InstantReplay.ReplayButton);
        host.RunFrames(30);
        Assert.NotEqual(drawn, bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList());
        host.Tap(InstantReplay.ReplayButton);
        Assert.Equal(0f, host.Engine.Time.TimeScale); // frozen as it was
        // The simulation's own poses to the bit; the transforms within rounding of a normalised rotation.
        Assert.Equal(before, Snapshot(bodies));
        for (var i = 0; i < bodies.Count; i++)
        {
            Assert.True(Vector3.Distance(drawn[i].Position, bodies[i].Transform.Position) < 1e-5f);
            Assert.True(MathF.Abs(Quaternion.Dot(drawn[i].Rotation, bodies[i].Transform.Rotation)) > 1 - 1e-6f);
        }
        host.Tap("Freeze");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_walker_walks_in_the_replay_and_stands_where_it_was_after()
    {
        using var host = Open(Range);
        host.Tap(CreaturePanel.EntryKeys[4]); // the zombie, which walks at the player
        var walker = Assert.Single(host.Scene.FindComponents<EnemyHealth>());
        var bones = walker.Object.GetComponentsInChildren<PhysicsBody>().Where(b => b.IsInSimulation && b.IsKinematic).ToList();
        Assert.NotEmpty(bones);
        host.RunSeconds(5f);
        var now = bones.Select(b => b.Transform.Position).ToList();

        host.Tap(InstantReplay.ReplayButton);
        host.RunFrames(3);
        // The playhead starts ten seconds back: the animated bones stand where the walk began, not where it is now.
        var shown = bones.Select(b => b.Transform.Position).ToList();
        Assert.True(shown.Zip(now).All(p => Vector3.Distance(p.First, p.Second) > 0.5f), "the walker's bones stayed where it is now");
        // Back in play it walks on from where it was (the tap's frames carry it a step or two).
        host.Tap(InstantReplay.ReplayButton);
        Assert.True(bones.Select(b => b.Transform.Position).Zip(now).All(p => Vector3.Distance(p.First, p.Second) < 0.2f));
        Assert.Empty(host.Log.Errors);
    }

    public static TheoryData<string> SandboxScenes() => [.. Game.SandboxScenes.Rows.Select(r => r.Name).Append(GameBuild.CreatureSandboxScene)];

    [Theory]
    [MemberData(nameof(SandboxScenes))]
    public void Every_sandbox_scene_has_one_replay_that_plays_what_it_recorded(string scene)
    {
        using var host = Open(scene);
        host.RunSeconds(1f);
        var replay = Assert.Single(host.Scene.FindComponents<InstantReplay>());
        host.Tap(InstantReplay.ReplayButton);
        Assert.True(replay.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.InRange(replay.Length, 0.9, 1.3);
        host.Tap("Pause");
        Assert.False(replay.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(24)]
    public void The_replay_key_does_nothing_in_a_wave_level(int buildIndex)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), dt: Dt);
        host.LoadScene(buildIndex);
        host.RunFrames(5);
        host.Engine.Time.TimeScale = 1;
        Assert.Null(host.Scene.FindComponent<InstantReplay>());
        host.Tap(InstantReplay.ReplayButton);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Null(host.Scene.FindComponent<InstantReplay>());
        Assert.Empty(host.Log.Errors);
    }
}
