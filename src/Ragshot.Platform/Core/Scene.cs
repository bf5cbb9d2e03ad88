using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The live scene: its objects, their behaviours in creation order, its subsystems (physics,
/// UI, animation, ...), timed routines and scheduled calls. A scene load replaces it whole.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();

    /// <summary>
    /// Changes whenever a component comes or goes (not when objects are shown or hidden, which
    /// happens every frame), so a search of the scene kept by a caller, inactive objects included,
    /// stays right for as long as this holds still.
    /// </summary>
    public long Census { get; private set; }
    // The behaviours that override each per-frame handler, in creation order like _behaviours.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _guiDrawers = new();
    private readonly List<Behaviour> _pendingCreate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(SceneObject obj, double at)> _timedRemovals = new();
    private readonly List<SceneObject> _removeNow = new();
    private readonly List<Component> _removeComponents = new();
    private readonly Dictionary<Type, SceneSystem> _systems = new();
    private readonly List<SceneSystem> _systemList = new();
    private SceneSystem[] _systemSnapshot = [];
    private int _iterating;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
    }

    public Engine Engine { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsUnloaded { get; internal set; }
    /// <summary>Every live object of the scene in creation order, children included; the roots are those without a parent.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public IReadOnlyList<SceneSystem> Systems => _systemList;
    /// <summary>The systems in phase order, as an array that a system added mid-phase does not change.</summary>
    internal SceneSystem[] SystemsSnapshot => _systemSnapshot;
    internal RoutineRunner Routines { get; }
    internal Scheduler Scheduler { get; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _roots.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 localPosition, Transform? parent = null)
    {
        var obj = CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Every object of the scene, depth first, roots in creation order, as they are when called.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>(_roots.Count);
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.Transform.Parent == null) root.AddSelfAndDescendants(list);
        }
        return list;
    }

    // The look-ups below walk the hierarchy in place (they call no handlers, so it cannot change
    // under them) and skip inactive branches whole: nothing under an inactive object is active.

    /// <summary>The first object, in hierarchy order, that is active and carries the tag.</summary>
    public SceneObject? FindWithTag(string tag) => First(tag, static (o, t) => o.Tag == t ? o : null);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Appends the active objects with the tag to <paramref name="into"/> (a list kept by the caller: nothing is allocated).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into) =>
        Each(false, (tag, into), static (o, s) => { if (o.Tag == s.tag) s.into.Add(o); });

    public SceneObject? Find(string name) => First(name, static (o, n) => o.Name == n ? o : null);

    /// <summary>The first active component of type T anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class => First(0, static (o, _) => o.GetComponent<T>());

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Appends the components of type T to <paramref name="into"/> (a list kept by the caller: nothing is allocated).</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class =>
        Each(includeInactive, into, static (o, l) => o.GetComponents(l));

    /// <summary>The first active component of type T, in hierarchy order, that <paramref name="accept"/> takes; walks in place.</summary>
    public T? FindComponent<T, TState>(TState state, Func<T, TState, bool> accept) where T : class =>
        First((state, accept), static (o, s) =>
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && !comps[i].IsDestroyed && s.accept(t, s.state)) return t;
            }
            return null;
        });

    /// <summary>The first non-null pick over the active objects, depth first, roots in creation order.</summary>
    private T? First<T, TState>(TState state, Func<SceneObject, TState, T?> pick) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Transform.Parent != null) continue;
            var found = First(_roots[i], state, pick);
            if (found != null) return found;
        }
        return null;
    }

    private static T? First<T, TState>(SceneObject obj, TState state, Func<SceneObject, TState, T?> pick) where T : class
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var here = pick(obj, state);
        if (here != null) return here;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = First(children[i].Object, state, pick);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Visits the objects (the active ones only, unless asked), depth first, roots in creation order.</summary>
    private void Each<TState>(bool includeInactive, TState state, Action<SceneObject, TState> visit)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Transform.Parent == null) Each(_roots[i], includeInactive, state, visit);
        }
    }

    private static void Each<TState>(SceneObject obj, bool includeInactive, TState state, Action<SceneObject, TState> visit)
    {
        if (!includeInactive && (!obj.ActiveSelf || obj.IsDestroyed)) return;
        visit(obj, state);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Each(children[i].Object, includeInactive, state, visit);
    }

    /// <summary>
    /// Builds a copy of the template at the position and rotation (or, for a pooled template, puts
    /// a kept copy back into play there); an empty template makes nothing.
    /// </summary>
    public SceneObject? Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template == null || template.IsEmpty) return null;
        if (template.Pooled && Reuse(template, position, rotation, parent) is { } reused) return reused;
        SceneObject? obj;
        using (Engine.BeginBuilding())
        {
            obj = template.Build(this);
            if (obj == null) return null;
            obj.Origin = template;
            if (template.Pooled)
            {
                obj.PooledFrom = template;
                obj.PooledScale = obj.Transform.LocalScale;
            }
            if (parent != null) obj.Transform.SetParent(parent, true);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            if (template.Lifetime > 0) Destroy(obj, template.Lifetime);
        }
        // A copy wakes at once: its creation handlers run before Instantiate returns.
        if (!Engine.IsBuilding) FlushPendingCreates();
        return obj;
    }

    // ---- pooled copies ----

    // Removed copies of pooled templates, hidden roots waiting to be handed out again.
    private readonly Dictionary<Template, Stack<SceneObject>> _pool = new();
    private bool _unloading;

    /// <summary>Copies of the template waiting in this scene's pool.</summary>
    public int PooledCount(Template template) => _pool.TryGetValue(template, out var free) ? free.Count : 0;

    private SceneObject? Reuse(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (!_pool.TryGetValue(template, out var free) || free.Count == 0) return null;
        var obj = free.Pop();
        obj.InPool = false;
        var objects = RentObjects();
        obj.AddSelfAndDescendants(objects);
        foreach (var o in objects)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                // Enabled and started again on the way in, as a fresh copy would be.
                if (comps[i] is Behaviour b) b.Started = false;
                Engine.Guard(comps[i], "OnReused", comps[i], static c => c.OnReused());
            }
        }
        Return(objects);
        if (parent != null) obj.Transform.SetParent(parent, true);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        if (template.Lifetime > 0) Destroy(obj, template.Lifetime);
        return obj;
    }

    /// <summary>Hides a pooled copy and keeps it, off whatever it sat on, with no removal pending.</summary>
    private void Release(SceneObject obj)
    {
        if (obj.InPool) return;
        ReleasePooledBelow(obj);
        for (var i = _timedRemovals.Count - 1; i >= 0; i--)
        {
            if (_timedRemovals[i].obj == obj) _timedRemovals.RemoveAt(i);
        }
        _removeNow.Remove(obj);
        obj.SetActive(false);
        obj.Transform.SetParent(null, false);
        obj.Transform.LocalScale = obj.PooledScale;
        obj.InPool = true;
        if (!_pool.TryGetValue(obj.PooledFrom!, out var free)) _pool[obj.PooledFrom!] = free = new Stack<SceneObject>();
        free.Push(obj);
    }

    /// <summary>Pooled copies below the object go back to their pool rather than down with it.</summary>
    private void ReleasePooledBelow(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            var child = children[i].Object;
            if (child.PooledFrom != null) Release(child);
            else ReleasePooledBelow(child);
        }
    }

    /// <summary>The system of type T of this scene, made on first use.</summary>
    public T System<T>() where T : SceneSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        sys.Scene = this;
        _systems[typeof(T)] = sys;
        _systemList.Add(sys);
        // Stable: systems of the same order keep the order they were added in.
        var sorted = _systemList.OrderBy(x => x.Order).ToList();
        _systemList.Clear();
        _systemList.AddRange(sorted);
        _systemSnapshot = _systemList.ToArray();
        sys.OnAttach();
        return sys;
    }

    public T? TryGetSystem<T>() where T : SceneSystem =>
        _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        Census++;
        Engine.Guard(c, "OnAttached", c, static x => x.OnAttached());
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            b.Handlers = Engine.FrameHandlersOf(b.GetType());
            if ((b.Handlers & FrameHandlers.Update) != 0) _updaters.Add(b);
            if ((b.Handlers & FrameHandlers.LateUpdate) != 0) _lateUpdaters.Add(b);
            if ((b.Handlers & FrameHandlers.Gui) != 0) _guiDrawers.Add(b);
            _pendingCreate.Add(b);
            // GUI passes come from the UI system; make it for the first behaviour that draws GUI.
            if (!_systems.ContainsKey(typeof(UiSystem)) && (b.Handlers & FrameHandlers.Gui) != 0) System<UiSystem>();
            // Added by a handler during a frame: it wakes at once, as an instantiated copy does.
            if (Engine.CanWake) FlushPendingCreates();
        }
    }

    internal void FlushPendingCreates()
    {
        for (var i = 0; i < _pendingCreate.Count; i++)
        {
            var b = _pendingCreate[i];
            if (b.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
            _pendingCreate.RemoveAt(i--);
            b.Created = true;
            Engine.Guard(b, "OnCreate", b, static x => x.CallCreate());
            if (b.IsDestroyed) continue;
            if (b.Enabled && b.Object.ActiveInHierarchy)
            {
                b.EnabledNotified = true;
                Engine.Guard(b, "OnEnable", b, static x => x.CallEnable());
                _pendingStart.Add(b);
            }
        }
    }

    internal void RunPendingStarts()
    {
        // Starts may create more objects; loop until none are pending.
        for (var guard = 0; guard < 64 && (_pendingCreate.Count > 0 || _pendingStart.Count > 0); guard++)
        {
            FlushPendingCreates();
            // Behaviours waiting on a hidden object stay listed; with none ready the frame costs nothing.
            if (!AnyReadyToStart()) break;
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
                b.Started = true;
                Engine.Guard(b, "OnStart", b, static x => x.CallStart());
            }
            _startBatch.Clear();
        }
    }

    private bool AnyReadyToStart()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            if (_pendingStart[i].IsActiveAndEnabled) return true;
        }
        return false;
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Object.ActiveInHierarchy || b.IsDestroyed) return;
        SetNotified(b, b.Enabled);
    }

    private void SetNotified(Behaviour b, bool on)
    {
        if (!b.Created)
        {
            if (on && !_pendingCreate.Contains(b)) _pendingCreate.Add(b);
            if (on && Engine.CanWake) FlushPendingCreates();
            return;
        }
        if (on && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Engine.Guard(b, "OnEnable", b, static x => x.CallEnable());
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
        else if (!on && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Engine.Guard(b, "OnDisable", b, static x => x.CallDisable());
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        // Only what the change reaches: below a child that is itself hidden nothing changes.
        var reached = RentObjects();
        var comps = RentComponents();
        try
        {
            AddReached(obj, reached);
            foreach (var o in reached)
            {
                // A copy: handlers may add or remove components.
                comps.Clear();
                comps.AddRange(o.Components);
                foreach (var c in comps)
                {
                    Engine.Guard(c, "OnActiveChanged", (c, active), static s => s.c.OnActiveChanged(s.active));
                    if (c is Behaviour b && b.Enabled) SetNotified(b, active);
                }
            }
        }
        finally
        {
            Return(reached);
            Return(comps);
        }
        if (active && Engine.CanWake) FlushPendingCreates();
    }

    // Scratch lists for the walks above and below; handlers they call may start another walk, so
    // each walk rents its own and gives it back, and steady play allocates none.
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();
    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    private void Return(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private static void AddReached(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Object.ActiveSelf) AddReached(children[i].Object, into);
        }
    }

    /// <summary>Removes the object and its children at the end of this frame, or after a delay of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj.IsDestroyed || obj.InPool) return;
        if (delay <= 0) { if (!_removeNow.Contains(obj)) _removeNow.Add(obj); }
        else _timedRemovals.Add((obj, Engine.Time.SceneTime + delay));
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (!_removeComponents.Contains(c)) _removeComponents.Add(c);
    }

    /// <summary>Removes the object and its children at once (tests and scene teardown).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (!_unloading)
        {
            if (obj.InPool) return;
            if (obj.PooledFrom != null) { Release(obj); return; }
            ReleasePooledBelow(obj);
        }
        var objects = RentObjects();
        var comps = RentComponents();
        try
        {
            obj.AddSelfAndDescendants(objects);
            // Children before parents.
            for (var i = objects.Count - 1; i >= 0; i--)
            {
                var o = objects[i];
                comps.Clear();
                comps.AddRange(o.Components);
                foreach (var c in comps) DestroyComponentNow(c);
                o.IsDestroyed = true;
                Census++;
                _roots.Remove(o);
            }
        }
        finally
        {
            Return(objects);
            Return(comps);
        }
        obj.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledNotified)
            {
                b.EnabledNotified = false;
                Engine.Guard(b, "OnDisable", b, static x => x.CallDisable());
            }
            if (b.Created) Engine.Guard(b, "OnDestroy", b, static x => x.CallDestroy());
            Routines.StopAll(b);
            Scheduler.Cancel(b, null);
            _behaviours.Remove(b);
            if ((b.Handlers & FrameHandlers.Update) != 0) _updaters.Remove(b);
            if ((b.Handlers & FrameHandlers.LateUpdate) != 0) _lateUpdaters.Remove(b);
            if ((b.Handlers & FrameHandlers.Gui) != 0) _guiDrawers.Remove(b);
            _pendingCreate.Remove(b);
            _pendingStart.Remove(b);
        }
        c.IsDestroyed = true;
        Census++;
        Engine.Guard(c, "OnDetached", c, static x => x.OnDetached());
        c.Object.DetachComponent(c);
    }

    internal void ProcessRemovals()
    {
        var now = Engine.Time.SceneTime;
        for (var i = 0; i < _timedRemovals.Count; i++)
        {
            if (_timedRemovals[i].at <= now + 1e-9)
            {
                var o = _timedRemovals[i].obj;
                _timedRemovals.RemoveAt(i--);
                if (!_removeNow.Contains(o)) _removeNow.Add(o);
            }
        }
        if (_removeComponents.Count > 0)
        {
            var cs = RentComponents();
            cs.AddRange(_removeComponents);
            _removeComponents.Clear();
            foreach (var c in cs) DestroyComponentNow(c);
            Return(cs);
        }
        if (_removeNow.Count > 0)
        {
            var os = RentObjects();
            os.AddRange(_removeNow);
            _removeNow.Clear();
            foreach (var o in os) DestroyImmediate(o);
            Return(os);
        }
    }

    internal void Unload()
    {
        // Everything goes now, kept copies too.
        _unloading = true;
        _pool.Clear();
        foreach (var root in _roots.Where(r => r.Transform.Parent == null).ToArray()) DestroyImmediate(root);
        foreach (var s in _systemSnapshot) Engine.Guard(null, s.GetType().Name + ".OnDetach", s.OnDetach);
        IsUnloaded = true;
    }

    // ---- frame phases ----

    /// <summary>Calls one per-frame handler on every started, switched-on behaviour that overrides it, in creation order.</summary>
    internal void ForEachBehaviour(FrameHandlers pass, string handler, Action<Behaviour> call)
    {
        var list = pass switch
        {
            FrameHandlers.Update => _updaters,
            FrameHandlers.LateUpdate => _lateUpdaters,
            FrameHandlers.Gui => _guiDrawers,
            _ => throw new ArgumentOutOfRangeException(nameof(pass)),
        };
        _iterating++;
        try
        {
            // Index loop: behaviours added during the pass are picked up next frame via pending lists.
            var count = list.Count;
            for (var i = 0; i < count && i < list.Count; i++)
            {
                var b = list[i];
                if (!b.Started || !b.IsActiveAndEnabled) continue;
                try { call(b); }
                catch (Exception e) { Engine.LogHandlerException(b, handler, e); }
            }
        }
        finally { _iterating--; }
    }
}

/// <summary>A per-scene engine subsystem (physics world, UI event system, animation, ...).</summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    public Engine Engine => Scene.Engine;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    internal protected virtual void OnAttach() { }
    internal protected virtual void OnDetach() { }
    /// <summary>Phase 1: after input is sampled (pointer and UI events).</summary>
    internal protected virtual void OnInput() { }
    /// <summary>Phase 3: one fixed step of scaled time.</summary>
    internal protected virtual void OnFixedStep(float dt) { }
    /// <summary>Phase 4, before behaviours' per-frame steps (e.g. agents steering).</summary>
    internal protected virtual void OnPreUpdate(float dt) { }
    /// <summary>Phase 5: animation evaluation.</summary>
    internal protected virtual void OnAnimate(float dt) { }
    /// <summary>Phase 7: immediate-mode GUI passes.</summary>
    internal protected virtual void OnGuiPasses() { }
    /// <summary>Phase 9, before removals: end-of-frame work.</summary>
    internal protected virtual void OnEndFrame() { }
}
