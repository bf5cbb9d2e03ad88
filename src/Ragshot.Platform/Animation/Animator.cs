using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The parameter-driven animator: runs a controller's states and transitions on the bones below
/// its object, moves the object by the animation's root motion (or hands that to a root-motion
/// handler on the object), then runs the look-at pass. Switched off, the bones stay where they are.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly AnimatorStateMachine _machine = new();
    private PoseBlender? _blender;
    private readonly List<(Behaviour behaviour, Action? rootMotion, Action? lookAt)> _handlers = new();
    private float[] _weightScratch = new float[8];

    public AnimatorController? Controller
    {
        get => _machine.Controller;
        set => _machine.Controller = value;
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

    public string? CurrentStateName => _machine.Current?.Name;
    public string? NextStateName => _machine.Next?.Name;
    public bool IsInTransition => _machine.Next != null;
    public float CurrentNormalizedTime => _machine.CurrentNormalizedTime;

    public bool IsInState(string name) => _machine.Current?.Name == name;

    // A name the controller lacks is ignored.
    public void SetBool(string name, bool value) => _machine.SetBool(name, value);
    public bool GetBool(string name) => _machine.GetBool(name);
    public void SetFloat(string name, float value) => _machine.SetFloat(name, value);
    public float GetFloat(string name) => _machine.GetFloat(name);
    public void SetTrigger(string name) => _machine.SetBool(name, true);
    public void ResetTrigger(string name) => _machine.SetBool(name, false);
    public bool HasParameter(string name) => _machine.HasParameter(name);

    /// <summary>Jumps straight to a state, with no blend.</summary>
    public void Play(string stateName, float normalizedTime = 0) => _machine.Play(stateName, normalizedTime);

    /// <summary>Rebinds tracks to bones (after bones were added, renamed or replaced).</summary>
    public void Rebind()
    {
        _blender?.Rebind();
        _bonesResolved = false;
    }

    protected internal override void OnAttached() => Scene.System<AnimationSystem>().Add(this);

    protected internal override void OnDetached() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);

    // ---- evaluation ----

    /// <summary>Advances by dt and poses the bones.</summary>
    internal void Evaluate(float dt)
    {
        RestoreLookAt();
        var sm = _machine;
        if (!sm.Begin()) return;
        var step = dt * (float.IsFinite(Speed) ? Speed : 0);

        sm.UpdateTransitions();

        // Advance the states and gather root motion from the time each one covers.
        var current = sm.Current!;
        var next = sm.Next;
        var wNext = next == null ? 0 : MathUtil.Clamp01(sm.TransitionProgress);
        var system = Scene.System<AnimationSystem>();
        var events = system.EventScratch;
        // Clip events come from the state that dominates the blend.
        sm.CurrentTime = Advance(current, sm.CurrentTime, step, wNext < 0.5f ? events : null, out var m0, out var y0);
        var move = m0 * (1 - wNext);
        var yaw = y0 * (1 - wNext);
        if (next != null)
        {
            sm.NextTime = Advance(next, sm.NextTime, step, wNext >= 0.5f ? events : null, out var m1, out var y1);
            move += m1 * wNext;
            yaw += y1 * wNext;
            sm.AdvanceTransition(step);
        }

        // Pose the bones.
        _blender ??= new PoseBlender(Object);
        _blender.Begin();
        Sample(current.Motion, sm.CurrentTime, 1 - wNext);
        if (next != null) Sample(next.Motion, sm.NextTime, wNext);
        _blender.Apply();
        sm.FinishTransition();

        if (events.Count > 0) system.Send(Object, events.ToList());
        RootMotion(move, yaw, dt);
        LookAtPass();
    }

    // Moves a state's clock on by step seconds of its own clips; returns the new clock and the root motion covered.
    private double Advance(AnimatorState s, double time, float step, List<ClipEvent>? events, out Vector3 move, out float yaw)
    {
        move = Vector3.Zero;
        yaw = 0f;
        var dt = step * s.Speed;
        var from = time;
        time += dt;
        if (s.Motion is AnimationClip clip)
        {
            if (clip.Wrap != ClipWrap.Loop) time = Math.Min(time, clip.Length);
            if (events != null && clip.Events.Count > 0) clip.EventsBetween(from == 0 ? -1e-9 : from, time, events);
            (move, yaw) = clip.RootDelta(from, time);
            return time;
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
            for (var i = 0; i < tree.Points.Count; i++)
            {
                if (w[i] <= 0 || tree.Points[i].Motion is not AnimationClip c) continue;
                var (m, y) = c.RootDelta(nFrom * c.Length, nTo * c.Length);
                move += m * w[i];
                yaw += y * w[i];
            }
        }
        return time;
    }

    private Span<float> TreeWeights(BlendTree2D tree)
    {
        var n = tree.Points.Count;
        if (_weightScratch.Length < n) _weightScratch = new float[n * 2];
        var span = _weightScratch.AsSpan(0, n);
        var x = _machine.ValueOf(tree.XParameter);
        var y = _machine.ValueOf(tree.YParameter);
        tree.Weights(new Vector2(x, y), span);
        return span;
    }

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
}
