/*
 * Steps an engine by hand and checks how scaled time, real time and fixed steps advance, and what
 * that does to waits, scheduled calls and routines. Several tests add a Timed component through
 * host.Build, run frames or seconds, then read the times it noted in its fields; others read the
 * engine's clock values directly. Expected moments are given a tolerance of about one frame,
 * because work that falls due between two frames runs on the later one. Each test makes its own
 * host, so no clock or scene carries over.
 */
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Notes when its own timers fire. A field left null, or an empty list, means the event did not
    /// happen, which the frozen and deactivated tests rely on.
    /// </summary>
    private sealed class Timed : Behaviour
    {
        public readonly List<double> RepeatingAt = new();
        public double? ScaledWaitDoneReal;
        public double? RealWaitDoneReal;
        public double? OnceAt;

        protected override void OnStart()
        {
            // Due at 0.1, 10.1, 20.1 and so on. The lambda reads the clock when it runs, so the
            // list holds actual times and not due times.
            ScheduleRepeating("tick", () => RepeatingAt.Add(Time.ScaledTime), 0.1f, 10f);
            Schedule("once", () => OnceAt = Time.ScaledTime, 2f);
            StartRoutine(ScaledWait());
            StartRoutine(RealWait());
        }

        private IEnumerator<Wait?> ScaledWait()
        {
            yield return Wait.Seconds(1f);
            // The wait counts scaled seconds but is stamped in real time, so at scale 0.5 this
            // comes out near 2.
            ScaledWaitDoneReal = Time.RealTime;
        }

        private IEnumerator<Wait?> RealWait()
        {
            yield return Wait.RealSeconds(1f);
            RealWaitDoneReal = Time.RealTime;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Waits_and_scheduled_calls_follow_the_time_scale(float scale)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = scale;
        Timed t = null!;
        host.Build(s => t = s.CreateObject("timed").AddComponent<Timed>());
        // At scale 0.5 this gives 22.5 scaled seconds, enough for the call at 20.1. At scale 1
        // calls go on to 40.1, so the count below is cut off at 21.
        host.RunSeconds(45f);

        // One frame of scaled time, the most a call can be late, plus room for rounding.
        var step = host.Dt * scale + 1e-5;
        if (scale == 0)
        {
            Assert.Empty(t.RepeatingAt);
            Assert.Null(t.OnceAt);
            Assert.Null(t.ScaledWaitDoneReal);
        }
        else
        {
            // Scaled seconds since start, each on the first frame at or past its time.
            Assert.Equal(3, t.RepeatingAt.Count(x => x <= 21));
            double[] expected = [0.1, 10.1, 20.1];
            for (var i = 0; i < 3; i++) Assert.InRange(t.RepeatingAt[i] - expected[i], -1e-5, step);
            Assert.InRange(t.OnceAt!.Value - 2, -1e-5, step);
            // One scaled second takes 1/scale real seconds.
            Assert.InRange(t.ScaledWaitDoneReal!.Value - 1 / scale, -host.Dt, 2 * host.Dt);
        }
        // Real waits run while the game is frozen.
        Assert.InRange(t.RealWaitDoneReal!.Value - 1, -1e-5, 2 * host.Dt);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Repeating_call_does_not_drift_over_many_intervals()
    {
        using var host = new HeadlessHost(dt: 1f / 60f);
        Timed t = null!;
        host.Build(s => t = s.CreateObject("timed").AddComponent<Timed>());
        // Calls fall due at 0.1 + 10k, and k = 0 to 100 fits in 1000.5 s, which makes 101.
        host.RunSeconds(1000.5f);
        Assert.Equal(101, t.RepeatingAt.Count);
        // If each interval were measured from the previous late call, up to 1/60 s could be added
        // 100 times, over 1.6 s. One frame of slack would show that.
        Assert.InRange(t.RepeatingAt[^1], 1000.1, 1000.1 + host.Dt + 1e-3);
    }

    [Fact]
    public void One_wait_instance_serves_routines_that_started_at_different_times()
    {
        using var host = new HeadlessHost(dt: 0.1f);
        // Shared by both routines and used twice in each, so the start of a wait has to be kept
        // per routine and not in this object.
        var second = Wait.Seconds(1f);
        var done = new List<(string, double)>();
        Timed t = null!;
        host.Build(s => t = s.CreateObject("o").AddComponent<Timed>());
        IEnumerator<Wait?> Waiter(string name)
        {
            yield return second;
            done.Add((name, host.Engine.Time.ScaledTime));
            yield return second;
            done.Add((name, host.Engine.Time.ScaledTime));
        }
        host.Frame();
        t.StartRoutine(Waiter("a"));
        // Five frames of 0.1 s put b half a second behind a.
        host.RunFrames(5);
        t.StartRoutine(Waiter("b"));
        host.RunFrames(30);
        // Counted from the start of a, the waits end at 1.0 (a), 1.5 (b), 2.0 (a) and 2.5 (b).
        Assert.Equal(["a", "b", "a", "b"], done.Select(d => d.Item1));
        Assert.Equal(1.0, done[2].Item2 - done[0].Item2, 3);
        Assert.Equal(0.5, done[1].Item2 - done[0].Item2, 3);
    }

    [Fact]
    public void Routines_end_when_stopped_from_inside_or_with_their_owner()
    {
        using var host = new HeadlessHost();
        Timed t = null!;
        host.Build(s => t = s.CreateObject("o").AddComponent<Timed>());
        var steps = new List<string>();
        IEnumerator<Wait?> StopsAllFirst()
        {
            t.StopAllRoutines();
            steps.Add("first");
            yield return null;
            steps.Add("never");
        }
        IEnumerator<Wait?> Forever(string name)
        {
            while (true)
            {
                steps.Add(name);
                yield return null;
            }
        }
        // StartRoutine runs the body up to its first yield before it returns, so the stop from
        // inside has already taken effect on the next line.
        var r = t.StartRoutine(StopsAllFirst());
        Assert.False(r.IsRunning);
        var kept = t.StartRoutine(Forever("kept"));
        var stopped = t.StartRoutine(Forever("stopped"));
        host.Frame();
        t.StopRoutine(stopped);
        host.Frame();
        host.Scene.Destroy(t.Object);
        host.RunFrames(3);
        // Both loops log once when started and once in the first frame. After the stop, "kept"
        // logs alone, and once more in the frame after Destroy, since the removal does not cut
        // that frame's routines short.
        Assert.Equal(["first", "kept", "stopped", "kept", "stopped", "kept", "kept"], steps);
        Assert.False(kept.IsRunning);
    }

    [Theory]
    [InlineData(10.0, 1f / 3f, 16)]   // a long stall counts as a third of a second
    [InlineData(0.05, 0.05f, 2)]      // 0.05 s holds two and a half fixed steps of 0.02
    [InlineData(-1.0, 0f, 0)]         // a clock that goes back counts as no time
    public void Frame_time_is_clamped_and_drives_fixed_steps(double realStep, float expectedDelta, int expectedSteps)
    {
        using var host = new HeadlessHost();
        // The clock is moved by hand and the engine stepped directly, so the frame sees realStep
        // and not the host's own Dt.
        host.Clock.Advance(realStep);
        host.Engine.Frame();
        Assert.Equal(expectedDelta, host.Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(expectedDelta, host.Engine.Time.DeltaTime, 5);
        // For the long stall, 1/3 s holds 16 whole steps of 0.02 (0.32 s), and the remaining 0.013
        // s is too short for another.
        Assert.Equal(expectedSteps, host.Engine.Time.FixedStepsThisFrame);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.02f, 0.02f)]
    [InlineData(1e9f, Time.MaxTimeScale)]
    public void Time_scale_is_kept_in_range(float set, float expected)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = set;
        // Infinity ends at 0 like NaN, while a finite value that is too large, such as 1e9, is cut
        // to MaxTimeScale.
        Assert.Equal(expected, host.Engine.Time.TimeScale);
        host.RunFrames(2);
    }

    [Fact]
    public void Frozen_time_takes_no_fixed_steps_and_routines_stop_with_their_object()
    {
        using var host = new HeadlessHost();
        Timed t = null!;
        host.Build(s => t = s.CreateObject("timed").AddComponent<Timed>());
        host.Engine.Time.TimeScale = 0;
        host.RunFrames(10);
        Assert.Equal(0, host.Engine.Time.FixedStepsThisFrame);
        Assert.Equal(0, host.Engine.Time.ScaledTime);
        t.Object.SetActive(false);
        host.Engine.Time.TimeScale = 1;
        // Long enough for the one-second waits and the call at 2 s, had they survived. The real
        // wait stays null too because the ten frames above add up to less than a second.
        host.RunSeconds(3);
        // The routines ended with the object's deactivation; the scheduled calls were skipped.
        Assert.Null(t.ScaledWaitDoneReal);
        Assert.Null(t.RealWaitDoneReal);
        Assert.Null(t.OnceAt);
    }

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 3f)]
    public void Delayed_removal_counts_scaled_time_and_takes_the_children(float scale, float realSecondsUntilGone)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = scale;
        SceneObject parent = null!, child = null!;
        host.Build(s =>
        {
            parent = s.CreateObject("parent");
            child = s.CreateObject("child", parent.Transform);
        });
        host.Scene.Destroy(parent, 1.5f);
        // Looks 0.05 s before and after the due moment. At scale 0.5 the 1.5 scaled seconds take 3
        // real ones, so the checks fall at 2.95 and 3.05.
        host.RunSeconds(realSecondsUntilGone - 0.05f);
        Assert.False(parent.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(host.Scene.AllObjects());
    }
}
