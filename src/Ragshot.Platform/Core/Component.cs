namespace Ragshot.Platform;

/// <summary>A part of a scene object. Plain components carry data; behaviours also get handlers.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public Engine Engine => Object.Scene.Engine;
    public string Tag { get => Object.Tag; set => Object.Tag = value; }
    public bool IsDestroyed { get; internal set; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once when the component joins a scene object (before any behaviour handler).</summary>
    internal protected virtual void OnAttached() { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    internal protected virtual void OnDetached() { }

    /// <summary>Called when a pooled copy goes back into play: back to how a fresh copy starts out.</summary>
    internal protected virtual void OnReused() { }

    /// <summary>Called when the object's active-in-hierarchy flag changes.</summary>
    internal protected virtual void OnActiveChanged(bool active) { }

    public override string ToString() => $"{Object?.Name}.{GetType().Name}";
}

[Flags]
internal enum FrameHandlers { None = 0, Update = 1, LateUpdate = 2, Gui = 4 }

/// <summary>A component with an enabled flag and lifecycle handlers called by the engine.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null && Created) Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    public Time Time => Engine.Time;
    public Input Input => Engine.Input;

    /// <summary>The scene's immediate-mode GUI, for use inside <see cref="OnGui"/>.</summary>
    public Gui Gui => Scene.System<UiSystem>().Gui;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>One immediate-mode GUI pass; called several times a frame.</summary>
    protected internal virtual void OnGui() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Called by an animator on this object instead of moving the object itself.</summary>
    protected internal virtual void OnRootMotion() { }
    /// <summary>Called by an animator on this object once per animation update, after the animation.</summary>
    protected internal virtual void OnLookAtPass() { }

    /// <summary>True when the subclass overrides the root-motion handler.</summary>
    public bool HandlesRootMotion => IsOverridden(GetType(), nameof(OnRootMotion));
    public bool HandlesLookAtPass => IsOverridden(GetType(), nameof(OnLookAtPass));
    public bool HandlesGui => IsOverridden(GetType(), nameof(OnGui));

    /// <summary>The per-frame handlers a behaviour type overrides; the frame passes call only those.</summary>
    internal static FrameHandlers FrameHandlersOf(Type type)
    {
        var h = FrameHandlers.None;
        if (IsOverridden(type, nameof(OnUpdate))) h |= FrameHandlers.Update;
        if (IsOverridden(type, nameof(OnLateUpdate))) h |= FrameHandlers.LateUpdate;
        if (IsOverridden(type, nameof(OnGui))) h |= FrameHandlers.Gui;
        return h;
    }

    private static bool IsOverridden(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Which per-frame handler lists of its scene this behaviour is on.</summary>
    internal FrameHandlers Handlers;

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    // Timed routines and scheduled calls, owned by this behaviour and stopped with it.

    public Routine StartRoutine(IEnumerator<Wait?> routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Schedule(string name, Action action, float delay) => Scene.Scheduler.Schedule(this, name, action, delay, -1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds of scaled time.</summary>
    public void ScheduleRepeating(string name, Action action, float delay, float interval) => Scene.Scheduler.Schedule(this, name, action, delay, interval);

    public void CancelScheduled(string name) => Scene.Scheduler.Cancel(this, name);
    public void CancelAllScheduled() => Scene.Scheduler.Cancel(this, null);
    public bool IsScheduled(string name) => Scene.Scheduler.IsScheduled(this, name);

    public SceneObject? Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Scene.Instantiate(template, position, rotation);

    public void Destroy(SceneObject obj, float delay = 0) => Scene.Destroy(obj, delay);
    public void Destroy(Component component) => Scene.Destroy(component);

    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public void Log(string message) => Engine.Log.Info(message);
}
