using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Sends pointer events to the retained UI once per frame, right after input is sampled. For each pointer
/// of <see cref="Input.Pointers"/> (the mouse and every touch) the topmost raycast target under it is
/// found; handlers are looked for on that object and then up its parents, on active, enabled behaviours
/// only. Each pointer keeps its own pressed and dragged objects from press to release. Hidden objects and
/// disabled components get no events. Controls with a <see cref="UiRect.Shortcut"/> are pressed and
/// released by their virtual button with a pointer id of their own.
/// </summary>
public sealed class EventSystem : SceneSystem
{
    private readonly Dictionary<int, PointerState> _states = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<SceneObject> _chain = new();

    private sealed class PointerState(EventSystem system, int id)
    {
        public readonly PointerEventData Data = new(system, id);
        public bool Pressing;
        public SceneObject? Press;
        public SceneObject? Click;
        public SceneObject? Drag;
        public readonly List<SceneObject> Hover = new();
        public bool HasLast;
        public Vector2 Last;
    }

    /// <summary>Runs before other systems' input work.</summary>
    public override int Order => -100;

    /// <summary>Screen pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>The object last pressed (or set from code); null after a press on nothing.</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>Makes the object the selected one, telling the old one it was deselected.</summary>
    public void SetSelectedObject(SceneObject? obj, PointerEventData? eventData = null)
    {
        if (obj == SelectedObject) return;
        var old = SelectedObject;
        SelectedObject = obj;
        if (old != null) Execute<IDeselectHandler, PointerEventData?>(old, "OnDeselect", eventData, static (h, a) => h.OnDeselect(a));
        if (obj != null) Execute<ISelectHandler, PointerEventData?>(obj, "OnSelect", eventData, static (h, a) => h.OnSelect(a));
    }

    /// <summary>Whether the pointer is over a raycast target of the UI (so the game can leave that press alone).</summary>
    public bool IsPointerOverUi(int pointerId) =>
        _states.TryGetValue(pointerId, out var s) && s.Data.PointerCurrentRaycast != null;

    /// <summary>The object that the pointer pressed and still holds, or null.</summary>
    public SceneObject? PressedBy(int pointerId) =>
        _states.TryGetValue(pointerId, out var s) && s.Pressing ? s.Press : null;

    internal protected override void OnInput()
    {
        var ui = Scene.System<UiSystem>();
        ui.Collect(false);
        var input = Engine.Input;
        _seen.Clear();
        var mouseOnUi = false;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            _seen.Add(p.Id);
            var isMouse = p.Id == Input.MousePointerId;
            var hit = ui.Raycast(p.Position);
            // A press on a GUI button (as last drawn) is the UI's too.
            if (isMouse && p.Pressed && (hit != null || ui.Gui.HitsControl(p.Position)))
            {
                mouseOnUi = true;
                input.TakeMouseButton(input.Captured ? MouseButton.Right : MouseButton.Left);
            }
            var state = State(p.Id);
            Track(state, p.Position, hit);
            UpdateHover(state, isMouse || p.Down || p.Released ? hit : null);
            if (p.Pressed) Press(state, hit, null);
            else if (p.Down && state.Pressing) Move(state);
            if (p.Released && state.Pressing) Release(state, hit);
            if (!isMouse && p.Released) UpdateHover(state, null);
        }

        if (input.Scroll != 0 && _states.TryGetValue(Input.MousePointerId, out var mouse) && mouse.Data.PointerCurrentRaycast is { } over)
        {
            var target = FindHandler<IScrollHandler>(over);
            if (target != null)
            {
                mouse.Data.ScrollDelta = input.Scroll;
                Execute<IScrollHandler, PointerEventData>(target, "OnScroll", mouse.Data, static (h, a) => h.OnScroll(a));
                mouse.Data.ScrollDelta = 0;
            }
        }

        var shortcuts = ui.Shortcuts;
        for (var i = 0; i < shortcuts.Count; i++)
        {
            // A handler may remove a shortcut (or its object) while the list is walked.
            var r = shortcuts[i];
            if (r.IsDestroyed || r.Shortcut is not { } button) continue;
            _seen.Add(r.ShortcutPointerId);
            var state = State(r.ShortcutPointerId);
            var visible = r.Object.ActiveInHierarchy;
            var at = visible ? r.ScreenRect.Center : state.Last;
            if (input.GetButtonDown(button) && !state.Pressing && visible && !(mouseOnUi && BoundToPointerButton(input, button)))
            {
                Track(state, at, r.Object);
                Press(state, r.Object, button);
                input.MarkUsedByUi(button);
            }
            else if (input.GetButtonUp(button) && state.Pressing)
            {
                Track(state, at, visible ? r.Object : null);
                Release(state, visible ? r.Object : null);
            }
        }

        // Forget touches that have gone and shortcuts that were removed.
        _gone.Clear();
        foreach (var (id, s) in _states)
        {
            if (!_seen.Contains(id) && !s.Pressing) _gone.Add(id);
        }
        foreach (var id in _gone) _states.Remove(id);
    }

    /// <summary>
    /// Whether the button is bound to the mouse button that works the primary pointer: a click that the UI
    /// took (a menu button) must not also press a control through its shortcut.
    /// </summary>
    private static bool BoundToPointerButton(Input input, string button)
    {
        var pointerButton = input.Captured ? MouseButton.Right : MouseButton.Left;
        return input.Bindings.Buttons.TryGetValue(button, out var b) && b.Mouse.Contains(pointerButton);
    }

    private PointerState State(int id)
    {
        if (!_states.TryGetValue(id, out var s)) _states[id] = s = new PointerState(this, id);
        return s;
    }

    private void Track(PointerState s, Vector2 pos, SceneObject? hit)
    {
        var d = s.Data;
        d.Delta = s.HasLast ? pos - s.Last : Vector2.Zero;
        d.Position = pos;
        d.WorldPosition = new Vector3(pos.X, Engine.ScreenHeight - pos.Y, 0);
        d.PointerCurrentRaycast = hit;
        s.Last = pos;
        s.HasLast = true;
    }

    private void Press(PointerState s, SceneObject? hit, string? shortcut)
    {
        var d = s.Data;
        d.PressPosition = d.Position;
        d.Dragging = false;
        d.Used = false;
        d.Shortcut = shortcut;
        var click = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        var press = (hit == null ? null : FindHandler<IPointerDownHandler>(hit)) ?? click;
        var drag = hit == null ? null : FindDragHandler(hit);
        s.Pressing = true;
        s.Press = press;
        s.Click = click;
        s.Drag = drag;
        d.PointerPress = press;
        d.PointerDrag = drag;
        SetSelectedObject(press, d);
        if (press != null) Execute<IPointerDownHandler, PointerEventData>(press, "OnPointerDown", d, static (h, a) => h.OnPointerDown(a));
    }

    private void Move(PointerState s)
    {
        var d = s.Data;
        if (s.Drag == null) return;
        var begun = false;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            begun = true;
            Execute<IBeginDragHandler, PointerEventData>(s.Drag, "OnBeginDrag", d, static (h, a) => h.OnBeginDrag(a));
        }
        if (d.Dragging && (begun || d.Delta != Vector2.Zero)) Execute<IDragHandler, PointerEventData>(s.Drag, "OnDrag", d, static (h, a) => h.OnDrag(a));
    }

    private void Release(PointerState s, SceneObject? hit)
    {
        var d = s.Data;
        if (s.Press != null) Execute<IPointerUpHandler, PointerEventData>(s.Press, "OnPointerUp", d, static (h, a) => h.OnPointerUp(a));
        var clickHere = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        if (s.Click != null && clickHere == s.Click) Execute<IPointerClickHandler, PointerEventData>(s.Click, "OnPointerClick", d, static (h, a) => h.OnPointerClick(a));
        if (d.Dragging && s.Drag != null) Execute<IEndDragHandler, PointerEventData>(s.Drag, "OnEndDrag", d, static (h, a) => h.OnEndDrag(a));
        s.Pressing = false;
        s.Press = null;
        s.Click = null;
        s.Drag = null;
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Shortcut = null;
    }

    private void UpdateHover(PointerState s, SceneObject? hit)
    {
        _chain.Clear();
        for (var o = hit; o != null; o = o.Transform.Parent?.Object) _chain.Add(o);
        if (_chain.Count == s.Hover.Count)
        {
            var same = true;
            for (var i = 0; i < _chain.Count && same; i++) same = _chain[i] == s.Hover[i];
            if (same) return;
        }
        var d = s.Data;
        foreach (var o in s.Hover)
        {
            if (!_chain.Contains(o)) Execute<IPointerExitHandler, PointerEventData>(o, "OnPointerExit", d, static (h, a) => h.OnPointerExit(a));
        }
        foreach (var o in _chain)
        {
            if (!s.Hover.Contains(o)) Execute<IPointerEnterHandler, PointerEventData>(o, "OnPointerEnter", d, static (h, a) => h.OnPointerEnter(a));
        }
        s.Hover.Clear();
        s.Hover.AddRange(_chain);
    }

    /// <summary>The object itself or its nearest ancestor with an active, enabled handler of T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject obj) where T : class
    {
        for (var o = obj; o != null; o = o.Transform.Parent?.Object)
        {
            if (HasHandler<T>(o)) return o;
        }
        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Transform.Parent?.Object)
        {
            if (HasHandler<IDragHandler>(o) || HasHandler<IBeginDragHandler>(o) || HasHandler<IEndDragHandler>(o)) return o;
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Calls the handler on every active, enabled behaviour of the object that has it, each guarded.</summary>
    private void Execute<T, TArg>(SceneObject obj, string name, TArg arg, Action<T, TArg> call) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                try { call(h, arg); }
                catch (Exception e) { Engine.LogHandlerException(b, name, e); }
                if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            }
        }
    }
}
