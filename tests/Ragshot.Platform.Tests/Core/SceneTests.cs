/*
 * Tests scenes as game code meets them: loading, error handling, timed calls, activation,
 * look-ups, instantiation, services and separate engines. Each test owns a HeadlessHost, fills the
 * current scene through host.Build, steps it by frames or seconds and then reads counters, object
 * state and the host's log. Exceptions in handlers end up in that log instead of reaching the
 * test, so a test that provokes one announces it with ExpectError and counts the errors. The small
 * private behaviours, services and systems exist to count calls or to cause trouble at a chosen
 * moment.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Counts its updates and runs an optional step inside OnUpdate, which lets a test act in the
    /// middle of a frame. The count goes up first, so a step that throws is still counted.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action<Probe>? Step;
        public int Updates;
        protected override void OnUpdate()
        {
            Updates++;
            Step?.Invoke(this);
        }
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Raised before the failure, so it tells how often the handler was entered, not how often
        /// it finished.
        /// </summary>
        public int Reached;
        protected override void OnUpdate()
        {
            Reached++;
            // Calling through null raises a real NullReferenceException, whose type name the test
            // then looks for in the log.
            SceneObject? missing = null;
            missing!.SetActive(true);
        }
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// "first" has build index 0 and "second" index 1. Without a callback the second scene is
    /// empty, which the tests on what survives a load depend on.
    /// </summary>
    private static BuildList TwoScenes(Action<Scene>? second = null) => new BuildList().Add("first").Add("second", second);

    [Fact]
    public void Statements_after_a_load_request_still_act_on_the_current_scene()
    {
        // Both scenes hold an object tagged Player. Had the load happened inside the call, the
        // look-up after it would have found "other" instead of the old player.
        using var host = new HeadlessHost(TwoScenes(s => s.CreateObject("other").Tag = "Player"));
        SceneObject player = null!;
        string? sceneSeen = null;
        Probe p = null!;
        host.Build(s =>
        {
            player = s.CreateObject("player");
            player.Tag = "Player";
            p = s.CreateObject("menu").AddComponent<Probe>();
        });
        p.Step = self =>
        {
            // Just a request: the rest of this step still sees "first", and the switch is complete
            // once the frame has ended.
            self.Engine.Scenes.LoadScene("second");
            self.FindWithTag("Player")!.Name = "touched";
            sceneSeen = self.Engine.Scenes.ActiveSceneName;
            self.Engine.Time.TimeScale = 1;
            self.Step = null;
        };
        host.Frame();
        Assert.Equal("first", sceneSeen);
        Assert.Equal("touched", player.Name);
        // The reference outlives the object, so a removed object can still be asked for its state.
        Assert.True(player.IsDestroyed);
        Assert.Equal("second", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal("other", host.Scene.FindWithTag("Player")!.Name);
    }

    [Fact]
    public void Stored_keys_time_scale_volume_and_cursor_survive_a_load_and_nothing_else()
    {
        using var host = new HeadlessHost(TwoScenes());
        var fired = 0;
        Probe p = null!;
        host.Build(s =>
        {
            s.CreateObject("left behind");
            p = s.CreateObject("probe").AddComponent<Probe>();
            s.System<PhaseRecorder>().Calls = new List<string>();
        });
        host.Frame();
        // Due after the load, so it would raise the counter if the old scene's calls lived on.
        p.Schedule("later", () => fired++, 1f);
        p.StartRoutine(Count());
        IEnumerator<Wait?> Count()
        {
            while (true)
            {
                yield return null;
                fired++;
            }
        }
        host.Engine.Prefs.SetInt("score", 7);
        // A stored key that happens to be called volume; it differs from the MasterVolume of 0.3
        // below, so mixing up the two would show.
        host.Engine.Prefs.SetFloat("volume", 0.25f);
        host.Engine.Time.TimeScale = 0.5f;
        host.Engine.MasterVolume = 0.3f;
        host.Engine.CursorVisible = false;
        host.Engine.Scenes.LoadScene(1);
        host.Frame();
        // The routine may still have run in the frame that did the load. Resetting here leaves
        // just what fires afterwards.
        fired = 0;
        host.RunSeconds(3);

        Assert.Equal(7, host.Engine.Prefs.GetInt("score"));
        Assert.Equal(0.25f, host.Engine.Prefs.GetFloat("volume"));
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.Equal(0.3f, host.Engine.MasterVolume);
        Assert.False(host.Engine.CursorVisible);

        Assert.Empty(host.Scene.AllObjects());
        Assert.Empty(host.Scene.Systems);
        Assert.Empty(host.Scene.Behaviours);
        Assert.Equal(0, fired);
        Assert.True(p.IsDestroyed);
        // Three seconds at a time scale of 0.5 make 1.5 s of scene time, counted from the load.
        // The margin allows for the frame step.
        Assert.InRange(host.Engine.Time.SceneTime, 1.4, 1.6);
        // The keys are on disk too.
        using var reread = new HeadlessHost(dataDir: host.DataDir);
        // The first host is still open at this point, so the value must have been written without
        // waiting for its disposal.
        Assert.Equal(7, reread.Engine.Prefs.GetInt("score"));
    }

    /// <summary>
    /// "First" fails because names are matched with their case. The index rows lie on both sides of
    /// the valid range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("nosuch", "scene 'nosuch' is not in the build list")]
    [InlineData("First", "scene 'First' is not in the build list")]
    [InlineData(5, "build index 5 is not in the build list")]
    [InlineData(-1, "build index -1 is not in the build list")]
    public void Loading_an_unknown_scene_logs_an_error_and_the_scene_goes_on(object target, string message)
    {
        using var host = new HeadlessHost(TwoScenes());
        Probe p = null!;
        host.Build(s => p = s.CreateObject("probe").AddComponent<Probe>());
        // Announces the error in advance; it still counts in ErrorCount, which is why the test
        // expects 1 and not 0.
        host.ExpectError(message);
        if (target is string name) host.Engine.Scenes.LoadScene(name);
        else host.Engine.Scenes.LoadScene((int)target);
        host.RunFrames(3);
        Assert.Equal("first", host.Engine.Scenes.ActiveSceneName);
        // One update for each of the three frames shows that the failed request did not interrupt
        // the running scene.
        Assert.Equal(3, p.Updates);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.True(host.Log.Contains(message), string.Join("\n", host.Log.Entries));
    }

    [Fact]
    public void A_throwing_handler_is_logged_by_name_and_the_next_component_runs()
    {
        using var host = new HeadlessHost();
        Thrower t = null!;
        Probe after = null!;
        host.Build(s =>
        {
            var o = s.CreateObject("rifle");
            t = o.AddComponent<Thrower>();
            // Sits on the same object after the thrower, so it runs only if the exception is
            // caught for each component separately.
            after = o.AddComponent<Probe>();
        });
        host.ExpectError("rifle / Thrower.OnUpdate");
        host.RunFrames(2);
        // A handler that throws is not switched off: it is entered again in the second frame and
        // logs a second error.
        Assert.Equal(2, t.Reached);
        Assert.Equal(2, after.Updates);
        Assert.Equal(2, host.Log.ErrorCount);
        var error = host.Log.Errors.First().Message;
        Assert.Contains("NullReferenceException", error);
        Assert.Contains("rifle / Thrower.OnUpdate", error);
    }

    [Fact]
    public void A_throwing_routine_or_scheduled_call_ends_only_itself()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Build(s => p = s.CreateObject("o").AddComponent<Probe>());
        var ticks = 0;
        // Shares its start and interval with "tick", so both come due together and the failure
        // gets its chance to disturb the other.
        p.ScheduleRepeating("boom", () => throw new InvalidOperationException("bad"), 0, 0.1f);
        p.ScheduleRepeating("tick", () => ticks++, 0, 0.1f);
        p.StartRoutine(Broken());
        static IEnumerator<Wait?> Broken()
        {
            // The throw comes after a yield, so it happens when the engine resumes the routine and
            // not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        host.ExpectError("o / Probe.scheduled boom");
        host.ExpectError("Probe.routine: broken routine");
        host.RunSeconds(1);
        // Due at 0, 0.1, 0.2 and so on. The turn at 1.0 may fall just inside or just outside the
        // second, hence 10 or 11.
        Assert.InRange(ticks, 10, 11);
        Assert.True(host.Log.Contains("o / Probe.scheduled boom"));
        // Exactly one entry: the routine is over after its exception and is not resumed.
        Assert.Single(host.Log.Errors, e => e.Message.Contains("Probe.routine: broken routine"));
        // One second at the host's default step is 60 frames, and none of them lost its update to
        // the failures.
        Assert.Equal(60, p.Updates);
    }

    [Fact]
    public void A_call_due_while_its_object_is_hidden_waits_for_it_and_a_repeating_one_skips_its_turns()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Build(s => p = s.CreateObject("o").AddComponent<Probe>());
        var once = 0;
        var ticks = 0;
        p.Schedule("once", () => once++, 0.5f);
        p.ScheduleRepeating("tick", () => ticks++, 0.1f, 0.1f);
        // Hidden before the first frame, so both calls come due while the object is inactive.
        p.Object.SetActive(false);
        host.RunSeconds(1);
        Assert.Equal(0, once);
        Assert.Equal(0, ticks);
        // Half a second overdue, yet still listed: hiding postpones a single call and does not
        // drop it.
        Assert.True(p.IsScheduled("once"));

        p.Object.SetActive(true);
        host.Frame();
        Assert.Equal(1, once);
        Assert.False(p.IsScheduled("once"));
        Assert.InRange(ticks, 0, 1); // no burst of the turns it missed
        host.RunSeconds(1);
        Assert.Equal(1, once);
        // About ten turns fit into a second at 0.1 s each; the upper bound leaves room for the
        // turn allowed above and for rounding.
        Assert.InRange(ticks, 10, 12);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Scene_wide_look_ups_walk_depth_first_and_skip_inactive_branches()
    {
        using var host = new HeadlessHost();
        SceneObject a = null!, hidden = null!;
        host.Build(s =>
        {
            a = s.CreateObject("a");
            var a1 = s.CreateObject("a1", a.Transform);
            s.CreateObject("a11", a1.Transform).AddComponent<Marker>();
            var b = s.CreateObject("b");
            hidden = s.CreateObject("hidden", b.Transform);
            s.CreateObject("under hidden", hidden.Transform).AddComponent<Marker>();
            s.CreateObject("a2", a.Transform).AddComponent<Marker>(); // made later, still under a
            hidden.SetActive(false);
        });
        var s = host.Scene;
        // Children follow their parent before the next root, so "a2" comes ahead of "b" although
        // it was made last. AllObjects also lists inactive objects, unlike Find and
        // FindComponents.
        Assert.Equal(["a", "a1", "a11", "a2", "b", "hidden", "under hidden"], s.AllObjects().Select(o => o.Name));
        Assert.Equal(["a", "a1", "a11", "a2"], a.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(2, s.FindComponents<Marker>().Count);
        Assert.Equal(3, s.FindComponents<Marker>(includeInactive: true).Count);
        // The first in tree order is on "a11", which is ahead of "a2".
        Assert.Equal("a11", s.FindComponent<Marker>()!.Object.Name);
        Assert.Null(s.Find("under hidden"));
        Assert.Same(hidden, s.AllObjects().Single(o => o.Name == "hidden"));

        // What they return is a snapshot: changing the tree while walking it is safe.
        foreach (var o in s.AllObjects()) s.CreateObject(o.Name + " copy", o.Transform);
        // Seven objects and one copy of each. Had the loop seen its own additions, it would have
        // gone on copying the copies.
        Assert.Equal(14, s.AllObjects().Count());
    }

    /// <summary>
    /// Counts both directions, so an extra disable and enable pair shows up even when the final
    /// state looks right.
    /// </summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Enables;
        public int Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void Showing_a_parent_leaves_alone_what_sits_under_a_still_hidden_child()
    {
        using var host = new HeadlessHost();
        SceneObject parent = null!, hidden = null!;
        EnableCounter under = null!;
        host.Build(s =>
        {
            parent = s.CreateObject("parent");
            hidden = s.CreateObject("hidden", parent.Transform);
            under = s.CreateObject("under", hidden.Transform).AddComponent<EnableCounter>();
        });
        host.Frame();
        hidden.SetActive(false);
        Assert.Equal((1, 1), (under.Enables, under.Disables));

        // Hiding and showing the parent must not reach "under", because its direct parent has been
        // switched off on its own account.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Frame();
        Assert.False(under.IsActiveAndEnabled);
        Assert.Equal((1, 1), (under.Enables, under.Disables));

        hidden.SetActive(true);
        // Checked without running a frame: for a behaviour that is already awake, OnEnable runs
        // inside SetActive.
        Assert.Equal((2, 1), (under.Enables, under.Disables));
    }

    [Fact]
    public void Moving_a_branch_under_a_hidden_parent_hides_it_and_moving_it_out_shows_it_again()
    {
        using var host = new HeadlessHost();
        SceneObject hidden = null!, branch = null!, leaf = null!;
        Probe probe = null!;
        host.Build(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            branch = s.CreateObject("branch");
            leaf = s.CreateObject("leaf", branch.Transform);
            probe = leaf.AddComponent<Probe>();
        });
        host.Frame();
        Assert.Equal(1, probe.Updates);

        // Nothing here calls SetActive on the branch; the new parent alone makes it and its leaf
        // inactive.
        branch.Transform.SetParent(hidden.Transform);
        host.Frame();
        // The count stays at 1 through a whole frame, so the probe really stopped and is not just
        // reported as inactive.
        Assert.Equal((false, false, 1), (branch.ActiveInHierarchy, leaf.ActiveInHierarchy, probe.Updates));

        // Shown while its own parent is hidden, then the parent shown: only then it runs again.
        leaf.SetActive(false);
        leaf.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        hidden.SetActive(true);
        host.Frame();
        Assert.Equal((true, true, 2), (branch.ActiveInHierarchy, leaf.ActiveInHierarchy, probe.Updates));

        hidden.SetActive(false);
        // Null makes the branch a root again. Its own flag was never cleared, so it is active at
        // once while its former parent stays hidden.
        branch.Transform.SetParent(null);
        host.Frame();
        Assert.Equal((true, true, 3), (branch.ActiveInHierarchy, leaf.ActiveInHierarchy, probe.Updates));
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Tag_look_up_takes_the_first_active_object_and_skips_inactive_ones()
    {
        using var host = new HeadlessHost();
        SceneObject hidden = null!, underHidden = null!, visible = null!, parent = null!;
        host.Build(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.Tag = "Player";
            hidden.SetActive(false);
            parent = s.CreateObject("parent");
            underHidden = s.CreateObject("under", parent.Transform);
            underHidden.Tag = "Player";
            parent.SetActive(false);
            visible = s.CreateObject("visible");
            visible.Tag = "Player";
        });
        // Two tagged objects come earlier in the scene, one switched off itself and one under an
        // inactive parent; both are passed over.
        Assert.Same(visible, host.Scene.FindWithTag("Player"));
        Assert.Equal([visible], host.Scene.FindAllWithTag("Player"));
        parent.SetActive(true);
        // Now that its parent is shown, "under" wins because it precedes "visible" in the scene.
        Assert.Same(underHidden, host.Scene.FindWithTag("Player"));
        visible.SetActive(false);
        underHidden.SetActive(false);
        Assert.Null(host.Scene.FindWithTag("Player"));
        // A tag that no object carries gives null, not an error.
        Assert.Null(host.Scene.FindWithTag("MainCamera"));
    }

    [Fact]
    public void Component_look_ups_on_the_object_its_ancestors_and_descendants()
    {
        using var host = new HeadlessHost();
        SceneObject root = null!, mid = null!, leaf = null!, off = null!;
        Marker onRoot = null!, onOff = null!;
        host.Build(s =>
        {
            root = s.CreateObject("root");
            mid = s.CreateObject("mid", root.Transform);
            leaf = s.CreateObject("leaf", mid.Transform);
            off = s.CreateObject("off", mid.Transform);
            onRoot = root.AddComponent<Marker>();
            onOff = off.AddComponent<Marker>();
            off.SetActive(false);
        });
        Assert.Null(leaf.GetComponent<Marker>());
        Assert.Same(onRoot, leaf.GetComponentInParent<Marker>());
        // The marker on "off" is below mid but inactive, so it is found only when inactive ones
        // are asked for.
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(onOff, mid.GetComponentInChildren<Marker>(includeInactive: true));
        // Looking among children includes the object itself, which is why root finds its own
        // marker.
        Assert.Equal([onRoot], root.GetComponentsInChildren<Marker>());
        Assert.Equal([onRoot, onOff], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(onOff, off.GetComponentInParent<Marker>(includeInactive: true));
        // The search upwards also begins at the object itself. "off" is inactive, so without the
        // flag its own marker is skipped and the one on root is found.
        Assert.Same(onRoot, off.GetComponentInParent<Marker>());
    }

    [Fact]
    public void An_empty_template_creates_nothing()
    {
        using var host = new HeadlessHost();
        // An empty template and a missing one both give null and add nothing, which the single
        // object counted at the end confirms.
        Assert.Null(host.Scene.Instantiate(Template.Empty("nothing"), Vector3.One, Quaternion.Identity));
        Assert.Null(host.Scene.Instantiate(null, Vector3.One, Quaternion.Identity));
        var made = host.Scene.Instantiate(new Template("box", s => s.CreateObject("box")), new Vector3(1, 2, 3), MathUtil.FromEuler(0, 90, 0));
        // The template's function sets no position; Instantiate places what the function returned.
        Assert.Equal(new Vector3(1, 2, 3), made!.Transform.Position);
        Assert.Single(host.Scene.AllObjects());
    }

    private sealed class Spawning : EngineService
    {
        /// <summary>
        /// Asks for another service while the engine is going through its services, so the set
        /// grows during the walk. Later frames get the existing instance back.
        /// </summary>
        protected internal override void OnFrameEnd() => Engine.Service<Spawned>();
    }

    private sealed class Spawned : EngineService
    {
        public int Frames;
        protected internal override void OnFrameEnd() => Frames++;
    }

    private sealed class SystemMaker : SceneSystem
    {
        /// <summary>
        /// Does the same with the scene's systems. PhaseRecorder has no list of its own, so it gets
        /// one here before its later phases write to it.
        /// </summary>
        protected internal override void OnPreUpdate(float dt) => Scene.System<PhaseRecorder>().Calls = new List<string>();
    }

    [Fact]
    public void Services_and_systems_made_while_the_frame_runs_join_without_breaking_it()
    {
        using var host = new HeadlessHost(TwoScenes());
        host.Engine.Service<Spawning>();
        host.Scene.System<SystemMaker>();
        host.RunFrames(3);
        host.LoadScene("second");
        host.Engine.Shutdown();
        // A collection changed during its walk would throw, and the engine might log that instead
        // of stopping, so the log is checked too.
        Assert.Equal(0, host.Log.ErrorCount);
        // Asking again after Shutdown has to return the instance that ran; a new one would report
        // 0 frames.
        Assert.InRange(host.Engine.Service<Spawned>().Frames, 3, 4);
    }

    [Fact]
    public void Two_engines_run_side_by_side_without_sharing_state()
    {
        using var a = new HeadlessHost(seed: 5);
        using var b = new HeadlessHost(seed: 5);
        // Stops game time in the first engine alone. Its FrameCount still reaches 3, because
        // frames are counted even when time stands still.
        a.Engine.Time.TimeScale = 0;
        a.Engine.Prefs.SetInt("score", 1);
        a.RunFrames(3);
        b.RunFrames(1);
        Assert.Equal(1, b.Engine.Time.TimeScale);
        Assert.Equal(0, b.Engine.Prefs.GetInt("score"));
        Assert.Equal(3, a.Engine.Time.FrameCount);
        Assert.Equal(1, b.Engine.Time.FrameCount);
        // The engines have run three frames and one, yet the next numbers agree: the seeds match
        // and neither engine draws from the other's generator.
        Assert.Equal(a.Engine.Random.NextUInt(), b.Engine.Random.NextUInt());
    }
}
