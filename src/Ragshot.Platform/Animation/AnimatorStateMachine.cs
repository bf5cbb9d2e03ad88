namespace Ragshot.Platform;

/// <summary>
/// An animator's parameters, states and transitions on their own, with no bones or scene: it
/// knows which state plays, which one it blends towards and how far each clock has run. The
/// <see cref="Animator"/> advances the clocks and poses the bones from what this says.
/// </summary>
internal sealed class AnimatorStateMachine
{
    private AnimatorController? _controller;
    private int _compiledVersion = -1;
    private readonly Dictionary<string, int> _paramIndex = new();
    private float[] _values = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private float _transitionDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _compiledVersion = -1;
            Current = null;
            Next = null;
        }
    }

    public AnimatorState? Current { get; private set; }
    /// <summary>The state's clock: seconds for a clip, normalized time for a blend tree.</summary>
    public double CurrentTime { get; set; }
    /// <summary>The state being blended towards, if any.</summary>
    public AnimatorState? Next { get; private set; }
    public double NextTime { get; set; }
    /// <summary>How far the blend towards <see cref="Next"/> has gone, 0..1.</summary>
    public float TransitionProgress { get; private set; }

    public float CurrentNormalizedTime => Current == null ? 0 : (float)(CurrentTime / MotionLength(Current));

    // Trees keep normalized time as their clock; clips keep seconds.
    public static float MotionLength(AnimatorState s) => s.Motion is BlendTree2D ? 1f : s.Motion?.Length ?? 1f;

    // ---- parameters: a name the controller lacks is ignored ----

    public void SetBool(string name, bool value)
    {
        var i = Param(name);
        if (i >= 0 && _types[i] != AnimatorParameterType.Float) _values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        var i = Param(name);
        return i >= 0 && _values[i] != 0;
    }

    public void SetFloat(string name, float value)
    {
        var i = Param(name);
        if (i >= 0 && _types[i] == AnimatorParameterType.Float && float.IsFinite(value)) _values[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Param(name);
        return i >= 0 ? _values[i] : 0;
    }

    public bool HasParameter(string name) => Param(name) >= 0;

    /// <summary>The value as last compiled, without compiling again (0 for an unknown name).</summary>
    public float ValueOf(string name) => _paramIndex.TryGetValue(name, out var i) ? _values[i] : 0;

    private int Param(string name)
    {
        Compile();
        return name != null && _paramIndex.TryGetValue(name, out var i) ? i : -1;
    }

    /// <summary>Takes up the controller's parameters after it changed, keeping the values of those that stay.</summary>
    public void Compile()
    {
        if (_controller == null)
        {
            if (_compiledVersion != -2) { _paramIndex.Clear(); _values = Array.Empty<float>(); _types = Array.Empty<AnimatorParameterType>(); _compiledVersion = -2; }
            return;
        }
        if (_compiledVersion == _controller.Version) return;
        var old = new Dictionary<string, float>();
        foreach (var (n, i) in _paramIndex) old[n] = _values[i];
        var ps = _controller.Parameters;
        _paramIndex.Clear();
        _values = new float[ps.Count];
        _types = new AnimatorParameterType[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            _paramIndex[ps[i].Name] = i;
            _types[i] = ps[i].Type;
            _values[i] = old.TryGetValue(ps[i].Name, out var v) ? v : ps[i].Default;
        }
        _compiledVersion = _controller.Version;
        if (Current != null && !_controller.States.Contains(Current)) Current = null;
        if (Next != null && !_controller.States.Contains(Next)) Next = null;
    }

    // ---- states ----

    /// <summary>Jumps straight to a state, with no blend.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        Compile();
        var s = _controller?.FindState(stateName);
        if (s == null) return;
        Current = s;
        CurrentTime = normalizedTime * MotionLength(s);
        Next = null;
    }

    /// <summary>Compiles and enters the default state when none plays; false when there is nothing to play.</summary>
    public bool Begin()
    {
        Compile();
        if (_controller == null) return false;
        if (Current == null)
        {
            Current = _controller.DefaultState == null ? null : _controller.FindState(_controller.DefaultState);
            CurrentTime = 0;
        }
        return Current != null;
    }

    /// <summary>Starts the first transition whose conditions hold (none while one is under way), consuming its triggers.</summary>
    public void UpdateTransitions()
    {
        if (Next != null || Current == null) return;
        foreach (var t in _controller!.TransitionList)
        {
            if (t.From != null && t.From != Current.Name) continue;
            if (t.From == null && t.To == Current.Name && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is { } exit && CurrentTime / MotionLength(Current) < exit) continue;
            if (!ConditionsHold(t)) continue;
            var to = _controller.FindState(t.To);
            if (to == null) continue;
            ConsumeTriggers(t);
            if (t.Duration <= 1e-5f)
            {
                Current = to;
                CurrentTime = 0;
                return;
            }
            Next = to;
            NextTime = 0;
            TransitionProgress = 0;
            _transitionDuration = t.Duration;
            return;
        }
    }

    /// <summary>Moves the blend on by step seconds of animator time.</summary>
    public void AdvanceTransition(float step)
    {
        if (Next != null) TransitionProgress += _transitionDuration > 1e-5f ? step / _transitionDuration : 1f;
    }

    /// <summary>Once the blend is complete, the next state becomes the current one.</summary>
    public void FinishTransition()
    {
        if (Next == null || TransitionProgress < 1f) return;
        Current = Next;
        CurrentTime = NextTime;
        Next = null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_paramIndex.TryGetValue(c.Parameter, out var i)) return false;
            var v = _values[i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (_paramIndex.TryGetValue(c.Parameter, out var i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0;
        }
    }
}
