namespace Ragshot.Platform;

/// <summary>
/// Evaluates the scene's clip players and animators in the animation phase of the frame: clips,
/// then root motion, then the look-at pass. Players and animators that are off are skipped, so
/// their bones stay where they are (and bodies on them are left to physics).
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<ClipPlayer> _players = new();
    private readonly List<Animator> _animators = new();
    private readonly Dictionary<Type, (bool rootMotion, bool lookAt)> _handlerKinds = new();

    private readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> _eventMethods = new();
    private readonly List<ClipEvent> _events = new();

    internal List<ClipEvent> EventScratch
    {
        get
        {
            _events.Clear();
            return _events;
        }
    }

    /// <summary>Calls the named method (no arguments) on every enabled behaviour of the object that has one.</summary>
    internal void Send(SceneObject obj, List<ClipEvent> events)
    {
        if (events.Count == 0) return;
        var behaviours = obj.GetComponents<Behaviour>();
        foreach (var e in events)
        {
            foreach (var b in behaviours)
            {
                if (!b.IsActiveAndEnabled) continue;
                var m = EventMethod(b.GetType(), e.Handler);
                if (m == null) continue;
                Engine.Guard(b, e.Handler, () =>
                {
                    try
                    {
                        m.Invoke(b, null);
                    }
                    catch (System.Reflection.TargetInvocationException t) when (t.InnerException != null)
                    {
                        // Report the handler's own fault, not the reflection wrapper.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(t.InnerException).Throw();
                    }
                });
            }
        }
    }

    private System.Reflection.MethodInfo? EventMethod(Type type, string name)
    {
        if (_eventMethods.TryGetValue((type, name), out var m)) return m;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            m = t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0 && !x.ContainsGenericParameters);
        }
        _eventMethods[(type, name)] = m;
        return m;
    }

    /// <summary>Whether a behaviour's type overrides the root-motion and look-at handlers.</summary>
    internal (bool rootMotion, bool lookAt) HandlerKinds(Behaviour b)
    {
        var t = b.GetType();
        if (!_handlerKinds.TryGetValue(t, out var k))
        {
            k = (b.HandlesRootMotion, b.HandlesLookAtPass);
            _handlerKinds[t] = k;
        }
        return k;
    }

    public IReadOnlyList<ClipPlayer> ClipPlayers => _players;
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(ClipPlayer p) => _players.Add(p);
    internal void Remove(ClipPlayer p) => _players.Remove(p);
    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void OnAnimate(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (!p.IsActiveAndEnabled || !p.Started) continue;
            Engine.Guard(p, "animate", (p, dt), static s => s.p.Evaluate(s.dt));
        }
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled || !a.Started) continue;
            Engine.Guard(a, "animate", (a, dt), static s => s.a.Evaluate(s.dt));
        }
    }
}
