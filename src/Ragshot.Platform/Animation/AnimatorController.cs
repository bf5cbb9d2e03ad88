using System.Numerics;

namespace Ragshot.Platform;

public enum AnimatorParameterType
{
    Bool,
    Float,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0);

public enum ConditionMode
{
    /// <summary>The bool (or trigger) is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A move from one state (or from any state) to another when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Seconds of the blend between the two states.</summary>
    public float Duration { get; init; } = 0.25f;
    /// <summary>When set, the transition waits until the source state reaches this normalized time.</summary>
    public float? ExitTime { get; init; }
    /// <summary>A transition from any state may go to the state it is in when this is set.</summary>
    public bool CanTransitionToSelf { get; init; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
}

public sealed class AnimatorState
{
    public AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1f;
}

/// <summary>A child of a 2D blend: a motion at a point of the two parameters.</summary>
public readonly record struct BlendPoint(Vector2 Position, Motion Motion);

/// <summary>
/// Blends its children by two float parameters (for locomotion: sideways and forward speed), by
/// gradient bands: each point's weight falls off linearly towards every other point. The children
/// run on one shared normalized time so the blended steps stay in phase.
/// </summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<BlendPoint> _points = new();

    public BlendTree2D(string xParameter, string yParameter)
    {
        XParameter = xParameter;
        YParameter = yParameter;
    }

    public string XParameter { get; }
    public string YParameter { get; }
    public IReadOnlyList<BlendPoint> Points => _points;

    public BlendTree2D Add(float x, float y, Motion motion)
    {
        _points.Add(new BlendPoint(new Vector2(x, y), motion));
        return this;
    }

    /// <summary>The tree's length at the weights: the weighted mean of the children's lengths.</summary>
    public override float Length => _points.Count == 0 ? 1 : _points.Average(p => p.Motion.Length);

    /// <summary>The children's weights at (x, y), adding up to one.</summary>
    public void Weights(Vector2 p, Span<float> into)
    {
        var n = _points.Count;
        if (n == 0) return;
        if (n == 1) { into[0] = 1; return; }
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var pi = _points[i].Position;
            var w = 1f;
            for (var j = 0; j < n && w > 0; j++)
            {
                if (j == i) continue;
                var pij = _points[j].Position - pi;
                var len2 = pij.LengthSquared();
                if (len2 < 1e-8f) continue;
                var h = 1f - Vector2.Dot(p - pi, pij) / len2;
                if (h < w) w = h;
            }
            if (w < 0) w = 0;
            into[i] = w;
            total += w;
        }
        if (total <= 1e-6f)
        {
            // Outside every band: the nearest point takes it all.
            var best = 0;
            var bestD = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                into[i] = 0;
                var d = Vector2.DistanceSquared(p, _points[i].Position);
                if (d < bestD) { bestD = d; best = i; }
            }
            into[best] = 1;
            return;
        }
        for (var i = 0; i < n; i++) into[i] /= total;
    }
}

/// <summary>
/// States and transitions driven by named bool and float parameters. One controller may serve
/// many animators; each animator keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>The state the animator starts in; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Bumped on every change so animators rebuild their look-up tables.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, value ? 1 : 0));
    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, value));
    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    public AnimatorController AddParameter(AnimatorParameter p)
    {
        if (_parameters.Any(x => x.Name == p.Name)) throw new ArgumentException($"parameter '{p.Name}' is already in controller '{Name}'");
        _parameters.Add(p);
        Version++;
        return this;
    }

    public AnimatorState AddState(string name, Motion? motion)
    {
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"state '{name}' is already in controller '{Name}'");
        var s = new AnimatorState(name, motion);
        _states.Add(s);
        DefaultState ??= name;
        Version++;
        return s;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition AddTransition(string? from, string to, float duration = 0.25f, float? exitTime = null)
    {
        var t = new AnimatorTransition { From = from, To = to, Duration = duration, ExitTime = exitTime };
        _transitions.Add(t);
        Version++;
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
    public AnimatorParameter? FindParameter(string name) => _parameters.FirstOrDefault(p => p.Name == name);
}
