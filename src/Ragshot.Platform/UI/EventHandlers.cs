using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// What a pointer event carries. One instance per pointer, reused from press to release, so a handler
/// that keeps it sees later values.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId)
    {
        EventSystem = eventSystem;
        PointerId = pointerId;
    }

    public EventSystem EventSystem { get; }

    /// <summary><see cref="Input.MousePointerId"/> for the mouse, the touch id for a touch, or a shortcut's own id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen position in pixels from the top-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The same position in UI world space (pixels, y up from the bottom-left), for <c>Transform.InverseTransformPoint</c>.</summary>
    public Vector3 WorldPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now (null over nothing).</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (it handles pointer-down or click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that handles this pointer's drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Mouse-wheel movement of a scroll event (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set when a control's shortcut (a virtual button) made this press rather than a pointer.</summary>
    public string? Shortcut { get; internal set; }

    /// <summary>A handler may mark the event used; the event system does not look at it.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A press and a release of the same pointer on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>The pressed pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>Each move of a dragging pointer (also right after begin-drag).</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>The object became the selected object of the event system (data is null when set from code).</summary>
public interface ISelectHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler { void OnDeselect(PointerEventData? eventData); }
/// <summary>Mouse wheel over the object; <see cref="PointerEventData.ScrollDelta"/> holds the amount.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// A list of handlers that a control raises (a click, a new value). Each handler runs guarded: one that
/// throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private readonly Component? _owner;
    private readonly string _name;

    public UiEvent(Component? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            if (_owner is { IsDestroyed: false }) _owner.Engine.Guard(_owner, _name, l);
            else l();
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly Component? _owner;
    private readonly string _name;

    public UiEvent(Component? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (_owner is { IsDestroyed: false }) _owner.Engine.Guard(_owner, _name, () => l(value));
            else l(value);
        }
    }
}
