namespace Ragshot.Platform;

/// <summary>The playing state of one clip in a <see cref="ClipPlayer"/>.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;

    /// <summary>Seconds since the clip started (grows past the length on loops).</summary>
    public double Time { get; set; }
    public float NormalizedTime => (float)(Time / Clip.Length);
    public float Speed { get; set; } = 1f;
    public float Weight { get; internal set; }
    public bool IsPlaying { get; internal set; }

    internal float TargetWeight;
    internal float FadeSpeed;
    internal int Generation;
    internal int Cycle => Clip.Wrap == ClipWrap.Loop ? (int)Math.Floor(Time / Clip.Length) : 0;

    internal float SampleTime
    {
        get
        {
            var len = Clip.Length;
            if (Clip.Wrap == ClipWrap.Loop)
            {
                var t = Time % len;
                if (t < 0) t += len;
                return (float)t;
            }
            return (float)Math.Clamp(Time, 0, len);
        }
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.##}{(IsPlaying ? "" : " stopped")}";
}

/// <summary>
/// The legacy clip player: clips by name on the bones below its object, played at once or
/// cross-faded, with cross-fades queued until the clips playing now have finished. Switched off,
/// it leaves the bones where they are.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, ClipState> _states = new();
    private readonly List<ClipState> _stateList = new();
    private readonly List<QueuedFade> _queue = new();
    private readonly List<ClipState> _finishedThisFrame = new();
    private PoseBlender? _blender;

    private sealed class QueuedFade
    {
        public required string Name;
        public required float Fade;
        public required (ClipState state, int generation, int cycle)[] WaitFor;
    }

    /// <summary>The clip started at start when <see cref="PlayAutomatically"/> is set.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public IEnumerable<AnimationClip> Clips => _stateList.Select(s => s.Clip);
    public IReadOnlyList<ClipState> States => _stateList;
    public int ClipCount => _stateList.Count;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny => _stateList.Any(s => s.IsPlaying);

    /// <summary>Adds a clip under its own name (replacing one of that name). The first clip becomes the default.</summary>
    public ClipPlayer AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    public ClipPlayer AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Name != name) clip = Rename(clip, name);
        if (_states.TryGetValue(name, out var old)) _stateList.Remove(old);
        var s = new ClipState(clip);
        _states[name] = s;
        _stateList.Add(s);
        DefaultClip ??= name;
        return this;
    }

    private static AnimationClip Rename(AnimationClip clip, string name)
    {
        var c = new AnimationClip(name, clip.Length, clip.Wrap);
        foreach (var t in clip.Tracks)
        {
            var nt = c.Bone(t.Bone);
            foreach (var k in t.Rotations) nt.Rotation(k.Time, k.Value);
            foreach (var k in t.Positions) nt.Position(k.Time, k.Value);
        }
        return c;
    }

    public void RemoveClip(string name)
    {
        if (!_states.Remove(name, out var s)) return;
        _stateList.Remove(s);
        _queue.RemoveAll(q => q.Name == name);
    }

    /// <summary>The clip of that name, or null when the player has none.</summary>
    public AnimationClip? GetClip(string name) => name != null && _states.TryGetValue(name, out var s) ? s.Clip : null;

    /// <summary>The state of the clip of that name, or null.</summary>
    public ClipState? this[string name] => name != null && _states.TryGetValue(name, out var s) ? s : null;

    public bool IsPlaying(string name) => name != null && _states.TryGetValue(name, out var s) && s.IsPlaying;

    /// <summary>
    /// Plays the clip at full weight and stops every other one. A clip that already plays goes on
    /// from where it is; a stopped one starts from the beginning. False when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name ?? "", out var s)) return false;
        foreach (var o in _stateList)
        {
            if (o == s) continue;
            Stop(o);
        }
        if (!s.IsPlaying) Start(s);
        s.Weight = 1;
        s.TargetWeight = 1;
        s.FadeSpeed = 0;
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fadeLength"/> seconds and every other clip out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_states.TryGetValue(name ?? "", out var s)) return;
        if (!(fadeLength > 1e-4f) || !float.IsFinite(fadeLength))
        {
            Play(name!);
            return;
        }
        var speed = 1f / fadeLength;
        foreach (var o in _stateList)
        {
            if (o == s || !o.IsPlaying) continue;
            o.TargetWeight = 0;
            o.FadeSpeed = speed;
        }
        if (!s.IsPlaying) Start(s);
        s.TargetWeight = 1;
        s.FadeSpeed = speed;
    }

    /// <summary>
    /// A cross-fade that starts once the clips playing now have finished (a looping clip finishes
    /// at the end of its current cycle). A newer request for the same clip replaces a waiting one.
    /// </summary>
    public void CrossFadeQueued(string name, float fadeLength = 0.3f)
    {
        if (!_states.ContainsKey(name ?? "")) return;
        _queue.RemoveAll(q => q.Name == name);
        var wait = _stateList.Where(s => s.IsPlaying).Select(s => (s, s.Generation, s.Cycle)).ToArray();
        _queue.Add(new QueuedFade { Name = name!, Fade = fadeLength, WaitFor = wait });
        if (wait.Length == 0) RunQueue();
    }

    /// <summary>Stops every clip; the bones stay in their last pose.</summary>
    public void Stop()
    {
        foreach (var s in _stateList) Stop(s);
        _queue.Clear();
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name ?? "", out var s)) Stop(s);
    }

    /// <summary>Rebinds tracks to bones (after bones were added, renamed or replaced).</summary>
    public void Rebind() => _blender?.Rebind();

    private static void Start(ClipState s)
    {
        s.IsPlaying = true;
        s.Time = 0;
        s.Generation++;
    }

    private static void Stop(ClipState s)
    {
        if (!s.IsPlaying && s.Weight == 0) return;
        s.IsPlaying = false;
        s.Weight = 0;
        s.TargetWeight = 0;
        s.FadeSpeed = 0;
    }

    protected override void OnStart()
    {
        if (PlayAutomatically && DefaultClip != null && !IsPlayingAny) Play(DefaultClip);
    }

    protected internal override void OnAttached() => Scene.System<AnimationSystem>().Add(this);

    protected internal override void OnDetached() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Advances by dt and poses the bones.</summary>
    internal void Evaluate(float dt)
    {
        var system = Scene.System<AnimationSystem>();
        var events = system.EventScratch;
        foreach (var s in _stateList)
        {
            if (!s.IsPlaying) continue;
            var before = s.Time;
            s.Time += dt * s.Speed;
            if (s.Clip.Events.Count > 0 && s.TargetWeight > 0) s.Clip.EventsBetween(before == 0 ? -1e-9 : before, Math.Min(s.Time, s.Clip.Wrap == ClipWrap.Loop ? double.MaxValue : s.Clip.Length), events);
            if (s.FadeSpeed > 0)
            {
                s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * dt);
                if (s.Weight == s.TargetWeight) s.FadeSpeed = 0;
            }
            if (s.TargetWeight <= 0 && s.Weight <= 0) { Stop(s); continue; }
            if (s.Clip.Wrap == ClipWrap.Once && s.Time >= s.Clip.Length)
            {
                // Pose the last frame once, then stop: the bones keep it.
                s.Time = s.Clip.Length;
                s.IsPlaying = false;
                _finishedThisFrame.Add(s);
            }
        }
        RunQueue();

        _blender ??= new PoseBlender(Object);
        _blender.Begin();
        foreach (var s in _stateList)
        {
            if (s.IsPlaying) _blender.Add(s.Clip, s.SampleTime, s.Weight);
        }
        foreach (var s in _finishedThisFrame)
        {
            if (!s.IsPlaying) _blender.Add(s.Clip, s.SampleTime, s.Weight);
        }
        _blender.Apply();
        foreach (var s in _finishedThisFrame)
        {
            if (!s.IsPlaying) { s.Weight = 0; s.TargetWeight = 0; s.FadeSpeed = 0; }
        }
        _finishedThisFrame.Clear();
        if (events.Count > 0) system.Send(Object, events.ToList());
    }

    private void RunQueue()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var q = _queue[i];
            var done = true;
            foreach (var (state, gen, cycle) in q.WaitFor)
            {
                if (state.IsPlaying && state.Generation == gen && state.Cycle == cycle) { done = false; break; }
            }
            if (!done) continue;
            _queue.RemoveAt(i--);
            if (_states.TryGetValue(q.Name, out var s))
            {
                // The queued clip starts afresh, even if it is the one that was playing.
                if (s.IsPlaying && q.WaitFor.Any(w => w.state == s)) s.Generation++;
                if (s.IsPlaying) s.Time = 0;
                CrossFade(q.Name, q.Fade);
            }
        }
    }
}
