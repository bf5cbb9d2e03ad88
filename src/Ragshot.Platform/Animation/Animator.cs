using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The parameter-driven animator: runs a controller's states and transitions on the bones below
/// its object, moves the object by the animation's root motion (or hands that to a root-motion
/// handler on the object), then runs the look-at pass. Switched off, the bones stay where they are.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private int _compiledVersion = -1;
    private readonly Dictionary<string, int> _paramIndex = new();
    private float[] _values = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private PoseBlender? _blender;
    private readonly List<(Behaviour behaviour, Action? rootMotion, Action? lookAt)> _handlers = new();
    private float[] _weightScratch = new float[8];

    private AnimatorState? _current;
    private double _currentTime;
    private AnimatorState? _next;
    private double _nextTime;
    private float _transitionProgress;
    private float _transitionDuration;

    private Transform? _head;
    private Transform? _chest;
    private readonly List<Transform> _eyes = new();
    private bool _bonesResolved;
    // The pose the look-at turned away from, put back before the next update so turns never pile up.
    private readonly List<(Transform bone, Quaternion local)> _lookRestore = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _compiledVersion = -1;
            _current = null;
            _next = null;
        }
    }

    /// <summary>Move the object by the clips' root motion when no handler on the object takes it.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Where the root motion of this update puts the object (world), for a root-motion handler.</summary>
    public Vector3 RootPosition { get; private set; }
    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;
    /// <summary>World displacement of this update's root motion.</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>The root motion's speed in this update (world units per second).</summary>
    public Vector3 RootVelocity { get; private set; }

    // Look-at settings; a look-at handler sets them in every pass (they return to 0 before it).
    public float LookAtWeight { get; private set; }
    public float LookAtBodyWeight { get; private set; }
    public float LookAtHeadWeight { get; private set; } = 1f;
    public float LookAtEyesWeight { get; private set; }
    public float LookAtClampWeight { get; private set; } = 0.5f;
    public Vector3 LookAtPosition { get; private set; }

    /// <summary>The head bone the look-at turns; found by role name ("head") when not set.</summary>
    public Transform? HeadBone { get => ResolveBones()._head; set { _head = value; } }
    /// <summary>The upper spine, which turns a little with the head; found by name ("chest", "spine") when not set.</summary>
    public Transform? ChestBone { get => ResolveBones()._chest; set { _chest = value; } }

    public string? CurrentStateName => _current?.Name;
    public string? NextStateName => _next?.Name;
    public bool IsInTransition => _next != null;
    public float CurrentNormalizedTime => _current == null ? 0 : (float)(_currentTime / MotionLength(_current));

    public bool IsInState(string name) => _current?.Name == name;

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

    public void SetTrigger(string name) => SetBool(name, true);
    public void ResetTrigger(string name) => SetBool(name, false);

    public bool HasParameter(string name) => Param(name) >= 0;

    /// <summary>Sets the look-at weights for this pass (call from a look-at handler).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        LookAtWeight = Clean01(weight);
        LookAtBodyWeight = Clean01(bodyWeight);
        LookAtHeadWeight = Clean01(headWeight);
        LookAtEyesWeight = Clean01(eyesWeight);
        LookAtClampWeight = Clean01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) LookAtPosition = position;
    }

    private static float Clean01(float v) => float.IsFinite(v) ? MathUtil.Clamp01(v) : 0;

    /// <summary>Jumps straight to a state, with no blend.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        Compile();
        var s = _controller?.FindState(stateName);
        if (s == null) return;
        _current = s;
        _currentTime = normalizedTime * MotionLength(s);
        _next = null;
    }

    /// <summary>Rebinds tracks to bones (after bones were added, renamed or replaced).</summary>
    public void Rebind()
    {
        _blender?.Rebind();
        _bonesResolved = false;
    }

    private int Param(string name)
    {
        Compile();
        return name != null && _paramIndex.TryGetValue(name, out var i) ? i : -1;
    }

    private void Compile()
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
        if (_current != null && !_controller.States.Contains(_current)) _current = null;
        if (_next != null && !_controller.States.Contains(_next)) _next = null;
    }

    private Animator ResolveBones()
    {
        if (_bonesResolved || Object == null) return this;
        _bonesResolved = true;
        _head ??= FindBone(Object.Transform, "head") ?? FindBone(Object.Transform, "Head");
        _chest ??= FindBone(Object.Transform, "chest") ?? FindBone(Object.Transform, "Chest")
            ?? FindBone(Object.Transform, "spine") ?? FindBone(Object.Transform, "Spine");
        _eyes.Clear();
        CollectEyes(Object.Transform);
        return this;
    }

    private void CollectEyes(Transform t)
    {
        foreach (var c in t.Children)
        {
            var n = c.Object.Name;
            if (n.StartsWith("eye", StringComparison.OrdinalIgnoreCase)) _eyes.Add(c);
            CollectEyes(c);
        }
    }

    private static Transform? FindBone(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Object.Name == name) return c;
        }
        foreach (var c in root.Children)
        {
            var f = FindBone(c, name);
            if (f != null) return f;
        }
        return null;
    }

    protected internal override void OnAttached() => Scene.System<AnimationSystem>().Add(this);

    protected internal override void OnDetached() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);

    // ---- evaluation ----

    // Trees keep normalized time as their clock; clips keep seconds.
    private static float MotionLength(AnimatorState s) => s.Motion is BlendTree2D ? 1f : s.Motion?.Length ?? 1f;

    /// <summary>Advances by dt and poses the bones.</summary>
    internal void Evaluate(float dt)
    {
        foreach (var (bone, local) in _lookRestore)
        {
            if (!bone.Object.IsDestroyed) bone.LocalRotation = local;
        }
        _lookRestore.Clear();
        Compile();
        if (_controller == null) return;
        if (_current == null)
        {
            _current = _controller.DefaultState == null ? null : _controller.FindState(_controller.DefaultState);
            _currentTime = 0;
            if (_current == null) return;
        }
        var step = dt * (float.IsFinite(Speed) ? Speed : 0);

        UpdateTransitions();

        // Advance the states and gather root motion from the time each one covers.
        var move = Vector3.Zero;
        var yaw = 0f;
        var wNext = _next == null ? 0 : MathUtil.Clamp01(_transitionProgress);
        var system = Scene.System<AnimationSystem>();
        var events = system.EventScratch;
        // Clip events come from the state that dominates the blend.
        var (m0, y0) = Advance(_current, ref _currentTime, step, wNext < 0.5f ? events : null);
        move += m0 * (1 - wNext);
        yaw += y0 * (1 - wNext);
        if (_next != null)
        {
            var (m1, y1) = Advance(_next, ref _nextTime, step, wNext >= 0.5f ? events : null);
            move += m1 * wNext;
            yaw += y1 * wNext;
            _transitionProgress += _transitionDuration > 1e-5f ? step / _transitionDuration : 1f;
        }

        // Pose the bones.
        _blender ??= new PoseBlender(Object);
        _blender.Begin();
        Sample(_current.Motion, _currentTime, 1 - wNext);
        if (_next != null) Sample(_next.Motion, _nextTime, wNext);
        _blender.Apply();

        if (_next != null && _transitionProgress >= 1f)
        {
            _current = _next;
            _currentTime = _nextTime;
            _next = null;
        }

        if (events.Count > 0) system.Send(Object, events.ToList());
        RootMotion(move, yaw, dt);
        LookAtPass();
    }

    private void UpdateTransitions()
    {
        if (_next != null || _current == null) return;
        foreach (var t in _controller!.TransitionList)
        {
            if (t.From != null && t.From != _current.Name) continue;
            if (t.From == null && t.To == _current.Name && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is { } exit && _currentTime / MotionLength(_current) < exit) continue;
            if (!ConditionsHold(t)) continue;
            var to = _controller.FindState(t.To);
            if (to == null) continue;
            ConsumeTriggers(t);
            if (t.Duration <= 1e-5f)
            {
                _current = to;
                _currentTime = 0;
                return;
            }
            _next = to;
            _nextTime = 0;
            _transitionProgress = 0;
            _transitionDuration = t.Duration;
            return;
        }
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

    // Moves a state's clock on by step seconds of its own clips; returns the root motion covered.
    private (Vector3, float) Advance(AnimatorState s, ref double time, float step, List<ClipEvent>? events)
    {
        var dt = step * s.Speed;
        var from = time;
        time += dt;
        if (s.Motion is AnimationClip clip)
        {
            if (clip.Wrap != ClipWrap.Loop) time = Math.Min(time, clip.Length);
            if (events != null && clip.Events.Count > 0) clip.EventsBetween(from == 0 ? -1e-9 : from, time, events);
            return clip.RootDelta(from, time);
        }
        if (s.Motion is BlendTree2D tree && tree.Points.Count > 0)
        {
            // A tree's clock is its normalized time: the blended length sets the pace, and every
            // child covers the same fraction of its own cycle.
            var w = TreeWeights(tree);
            var len = 0f;
            for (var i = 0; i < tree.Points.Count; i++) len += w[i] * tree.Points[i].Motion.Length;
            if (len < 1e-4f) len = 1;
            var nFrom = from;
            var nTo = nFrom + dt / len;
            time = nTo;
            var move = Vector3.Zero;
            var yaw = 0f;
            for (var i = 0; i < tree.Points.Count; i++)
            {
                if (w[i] <= 0 || tree.Points[i].Motion is not AnimationClip c) continue;
                var (m, y) = c.RootDelta(nFrom * c.Length, nTo * c.Length);
                move += m * w[i];
                yaw += y * w[i];
            }
            return (move, yaw);
        }
        return (Vector3.Zero, 0);
    }

    private Span<float> TreeWeights(BlendTree2D tree)
    {
        var n = tree.Points.Count;
        if (_weightScratch.Length < n) _weightScratch = new float[n * 2];
        var span = _weightScratch.AsSpan(0, n);
        var x = GetFloatRaw(tree.XParameter);
        var y = GetFloatRaw(tree.YParameter);
        tree.Weights(new Vector2(x, y), span);
        return span;
    }

    private float GetFloatRaw(string name) => _paramIndex.TryGetValue(name, out var i) ? _values[i] : 0;

    private void Sample(Motion? motion, double time, float weight)
    {
        if (motion == null || weight <= 1e-5f) return;
        if (motion is AnimationClip clip)
        {
            _blender!.Add(clip, WrapTime(clip, time), weight);
            return;
        }
        if (motion is BlendTree2D tree && tree.Points.Count > 0)
        {
            var w = TreeWeights(tree);
            var n = time;
            for (var i = 0; i < tree.Points.Count; i++)
            {
                if (w[i] <= 1e-5f || tree.Points[i].Motion is not AnimationClip c) continue;
                _blender!.Add(c, WrapTime(c, n * c.Length), weight * w[i]);
            }
        }
    }

    private static float WrapTime(AnimationClip clip, double time)
    {
        var len = clip.Length;
        if (clip.Wrap == ClipWrap.Loop)
        {
            var t = time % len;
            if (t < 0) t += len;
            return (float)t;
        }
        return (float)Math.Clamp(time, 0, len);
    }

    private void RootMotion(Vector3 localMove, float yawDegrees, float dt)
    {
        var t = Object.Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        DeltaPosition = Vector3.Transform(localMove * scale, rot);
        DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        RootPosition = t.Position + DeltaPosition;
        RootRotation = Quaternion.Normalize(rot * DeltaRotation);
        RootVelocity = dt > 1e-6f ? DeltaPosition / dt : Vector3.Zero;

        CollectHandlers();
        var handled = false;
        foreach (var (h, root, _) in _handlers)
        {
            if (root == null || !h.IsActiveAndEnabled || !h.Started) continue;
            handled = true;
            Engine.Guard(h, "OnRootMotion", root);
        }
        if (!handled && ApplyRootMotion && (localMove != Vector3.Zero || yawDegrees != 0) && !AgentMovesObject())
        {
            t.Position = RootPosition;
            t.Rotation = RootRotation;
        }
    }

    // An agent that places the object itself owns its position; root motion on top would double the walk.
    private bool AgentMovesObject()
    {
        var agent = Object.GetComponent<NavAgent>();
        return agent != null && agent.UpdatePosition && agent.IsActiveAndEnabled;
    }

    private void CollectHandlers()
    {
        // Rescanned every update (components come and go: a death removes the head look); which
        // handlers a type overrides is looked up once per type and scene, and the handler
        // delegates are kept while the same behaviours stay.
        var system = Scene.System<AnimationSystem>();
        var comps = Object.Components;
        var n = 0;
        var same = true;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
            var (root, look) = system.HandlerKinds(b);
            if (!root && !look) continue;
            if (same && (n >= _handlers.Count || _handlers[n].behaviour != b)) same = false;
            n++;
        }
        if (same && n == _handlers.Count) return;
        _handlers.Clear();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
            var (root, look) = system.HandlerKinds(b);
            if (root || look) _handlers.Add((b, root ? b.OnRootMotion : null, look ? b.OnLookAtPass : null));
        }
    }

    private void LookAtPass()
    {
        LookAtWeight = 0;
        LookAtBodyWeight = 0;
        LookAtHeadWeight = 1;
        LookAtEyesWeight = 0;
        LookAtClampWeight = 0.5f;
        foreach (var (h, _, look) in _handlers)
        {
            if (look == null || !h.IsActiveAndEnabled || !h.Started) continue;
            Engine.Guard(h, "OnLookAtPass", look);
        }
        if (LookAtWeight > 1e-4f) ApplyLookAt();
    }

    private void ApplyLookAt()
    {
        ResolveBones();
        var head = _head;
        if (head == null || head.Object.IsDestroyed) return;
        var target = LookAtPosition;
        if (_chest != null && !_chest.Object.IsDestroyed) _lookRestore.Add((_chest, _chest.LocalRotation));
        _lookRestore.Add((head, head.LocalRotation));
        foreach (var eye in _eyes)
        {
            if (!eye.Object.IsDestroyed) _lookRestore.Add((eye, eye.LocalRotation));
        }
        var maxAngle = MathF.PI * (1f - LookAtClampWeight);

        // The upper spine takes the body's share of the turn, the head the rest of its share.
        if (_chest != null && !_chest.Object.IsDestroyed && LookAtBodyWeight > 0)
        {
            var turn = TurnTowards(head, target, maxAngle, LookAtWeight * LookAtBodyWeight);
            _chest.Rotation = Quaternion.Normalize(turn * _chest.Rotation);
        }
        if (LookAtHeadWeight > 0)
        {
            var turn = TurnTowards(head, target, maxAngle, LookAtWeight * LookAtHeadWeight);
            head.Rotation = Quaternion.Normalize(turn * head.Rotation);
        }
        if (LookAtEyesWeight > 0)
        {
            foreach (var eye in _eyes)
            {
                if (eye.Object.IsDestroyed) continue;
                var turn = TurnTowards(eye, target, maxAngle, LookAtWeight * LookAtEyesWeight);
                eye.Rotation = Quaternion.Normalize(turn * eye.Rotation);
            }
        }
    }

    // The world rotation, a share of the (clamped) turn that points the bone's forward at the target.
    private static Quaternion TurnTowards(Transform bone, Vector3 target, float maxAngle, float share)
    {
        var from = bone.Forward;
        var to = target - bone.Position;
        if (to.LengthSquared() < 1e-8f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f) axis = bone.Up;
        axis = Vector3.Normalize(axis);
        var a = MathF.Min(angle, maxAngle) * share;
        return Quaternion.CreateFromAxisAngle(axis, a);
    }
}
