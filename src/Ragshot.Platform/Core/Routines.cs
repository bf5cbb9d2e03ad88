namespace Ragshot.Platform;

/// <summary>
/// What a timed routine waits for before it resumes. A null yield waits for the next frame.
/// A wait holds no state of its own, so one instance can be kept and yielded again and again.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);
    public static Wait NextFrame() => NextFrameWait.Instance;
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>The deadline of a wait that starts now, in the wait's own clock.</summary>
    internal abstract double Begin(Time time);
    internal abstract bool Done(Time time, double deadline);

    private sealed class ScaledWait(float seconds) : Wait
    {
        internal override double Begin(Time time) => time.ScaledTime + seconds;
        internal override bool Done(Time time, double deadline) => time.ScaledTime >= deadline - 1e-9;
    }

    private sealed class RealWait(float seconds) : Wait
    {
        internal override double Begin(Time time) => time.RealTime + seconds;
        internal override bool Done(Time time, double deadline) => time.RealTime >= deadline - 1e-9;
    }

    private sealed class NextFrameWait : Wait
    {
        public static readonly NextFrameWait Instance = new();
        internal override double Begin(Time time) => 0;
        internal override bool Done(Time time, double deadline) => true;
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override double Begin(Time time) => 0;
        internal override bool Done(Time time, double deadline) => condition();
    }
}

public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait?> Body { get; }
    internal Wait? Current;
    internal double Deadline;
    internal long StartedFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the timed routines of a scene once per frame, after the per-frame steps.</summary>
internal sealed class RoutineRunner(Scene scene)
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    public Routine Start(Behaviour owner, IEnumerator<Wait?> body)
    {
        var r = new Routine(owner, body) { StartedFrame = scene.Engine.Time.FrameCount };
        // The body runs at once up to its first wait, as a routine start does. It is listed
        // first, so a stop from inside that first stretch (its owner's stop-all) reaches it too.
        _routines.Add(r);
        if (!Step(r) || !r.IsRunning) Stop(r);
        return r;
    }

    public void Stop(Routine r) { r.IsRunning = false; _routines.Remove(r); }

    public void StopAll(Behaviour owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner == owner) { _routines[i].IsRunning = false; _routines.RemoveAt(i); }
        }
    }

    public int Count => _routines.Count;

    public void Resume()
    {
        if (_routines.Count == 0) return;
        var time = scene.Engine.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy) { Stop(r); continue; }
            // A routine started this frame waits at least until the next one.
            if (r.StartedFrame == time.FrameCount) continue;
            if (r.Current != null && !r.Current.Done(time, r.Deadline)) continue;
            if (!Step(r)) { r.IsRunning = false; _routines.Remove(r); }
        }
        _snapshot.Clear();
    }

    private bool Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            scene.Engine.LogHandlerException(r.Owner, "routine", e);
            more = false;
        }
        if (!more || scene.IsUnloaded) { r.IsRunning = false; return false; }
        r.Current = r.Body.Current;
        if (r.Current != null) r.Deadline = r.Current.Begin(scene.Engine.Time);
        return true;
    }
}

/// <summary>Calls by name, once or repeating, on scaled time.</summary>
internal sealed class Scheduler(Scene scene)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Start;
        public double Interval;
        public long Count;
        public bool Removed;
        public double Next => Start + Count * Interval;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _snapshot = new();

    public void Schedule(Behaviour owner, string name, Action action, float delay, float interval)
    {
        var now = scene.Engine.Time.ScaledTime;
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, Start = now + Math.Max(0, delay), Interval = interval });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner != owner || (name != null && e.Name != name)) continue;
            e.Removed = true;
            _entries.RemoveAt(i);
        }
    }

    private void Remove(Entry e)
    {
        e.Removed = true;
        _entries.Remove(e);
    }

    public bool IsScheduled(Behaviour owner, string name) => _entries.Exists(e => e.Owner == owner && e.Name == name);

    public void Run()
    {
        if (_entries.Count == 0) return;
        var now = scene.Engine.Time.ScaledTime;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        foreach (var e in _snapshot)
        {
            if (e.Removed) continue;
            if (e.Owner.IsDestroyed) { Remove(e); continue; }
            // A disabled behaviour's calls still come. On an inactive object a one-off call waits
            // until the object is active again (it is not lost); a repeating call skips its turns.
            var active = e.Owner.Object.ActiveInHierarchy;
            if (!active && e.Interval <= 0) continue;
            // Computed from the start, so a repeating call does not drift (0.1, 10.1, 20.1 ...).
            while (!e.Removed && e.Next <= now + 1e-7)
            {
                if (e.Interval <= 0) Remove(e);
                else e.Count++;
                if (active)
                {
                    try { e.Action(); }
                    catch (Exception ex) { scene.Engine.LogHandlerException(e.Owner, "scheduled " + e.Name, ex); }
                }
            }
        }
        _snapshot.Clear();
    }
}
