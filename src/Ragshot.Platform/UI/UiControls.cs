using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// A control that pointers press: it tracks which pointers hover and hold it and tints its target
/// graphic for normal, hover, pressed and disabled. A control that is not interactable ignores pointers
/// but still stops them reaching what lies behind.
/// </summary>
public abstract class UiSelectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly HashSet<int> _pressedBy = new();
    private readonly HashSet<int> _hoveredBy = new();
    private bool _interactable = true;
    private UiGraphic? _target;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressedBy.Clear();
            UpdateTint();
        }
    }

    /// <summary>The graphic that shows the state; by default the first graphic on the object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target ??= Object.GetComponent<UiGraphic>();
        set
        {
            if (_target != null && _target != value) _target.Tint = Color.White;
            _target = value;
            UpdateTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => _pressedBy.Count > 0;
    public bool IsHovered => _hoveredBy.Count > 0;
    /// <summary>The pointers that hold the control now.</summary>
    public IReadOnlyCollection<int> PressedBy => _pressedBy;

    public UiRect? UiRect => Object.GetComponent<UiRect>();

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        _pressedBy.Clear();
        _hoveredBy.Clear();
        if (_target != null) _target.Tint = Color.White;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        _pressedBy.Add(eventData.PointerId);
        UpdateTint();
        OnPress(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (!_pressedBy.Remove(eventData.PointerId)) return;
        UpdateTint();
        OnRelease(eventData);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        _hoveredBy.Add(eventData.PointerId);
        UpdateTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        _hoveredBy.Remove(eventData.PointerId);
        UpdateTint();
    }

    private protected virtual void OnPress(PointerEventData eventData) { }
    private protected virtual void OnRelease(PointerEventData eventData) { }

    private protected void UpdateTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    }
}

/// <summary>A button: a press and release of one pointer on it is a click, which runs <see cref="OnClick"/>.</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiButton() => OnClick = new UiEvent(this, "OnClick");

    public UiEvent OnClick { get; }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a pointer would (nothing happens when not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A slider over a range: pressing the track jumps the value to the pointer, dragging moves it (a press on
/// the handle keeps the handle's offset), and every change runs <see cref="OnValueChanged"/>.
/// The handle and fill rectangles, when set, are anchored to the value.
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _whole;
    private Vector2 _grabOffset;

    public UiSlider() => OnValueChanged = new UiEvent<float>(this, "OnValueChanged");

    public UiEvent<float> OnValueChanged { get; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The knob; its parent's rectangle is the track (the slider's own when it has no handle).</summary>
    public UiRect? HandleRect { get; set; }
    /// <summary>The filled part, anchored from the start of the track to the value.</summary>
    public UiRect? FillRect { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (Object == null) return;
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private UiRect? Track => HandleRect?.Transform.Parent?.Object.GetComponent<UiRect>()
        ?? FillRect?.Transform.Parent?.Object.GetComponent<UiRect>()
        ?? UiRect;

    private protected override void OnPress(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.Object.ActiveInHierarchy && HandleRect.Contains(eventData.Position)
            && HandleRect.ScreenPointToLocalPoint(eventData.Position, out var inHandle))
        {
            // Grabbing the knob keeps it under the finger instead of jumping its centre there.
            var centre = (HandleRect.LocalMin + HandleRect.LocalMax) * 0.5f;
            _grabOffset = inHandle - centre;
            return;
        }
        MoveTo(eventData.Position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!Interactable || !PressedBy.Contains(eventData.PointerId)) return;
        MoveTo(eventData.Position);
    }

    private void MoveTo(Vector2 screen)
    {
        var track = Track;
        if (track == null || !track.ScreenPointToLocalPoint(screen, out var local)) return;
        local -= _grabOffset * (HandleRect != null ? ScaleBetween(HandleRect, track) : Vector2.One);
        var axis = Vertical ? 1 : 0;
        var min = track.LocalMin;
        var size = track.Size;
        var len = axis == 0 ? size.X : size.Y;
        if (len <= 0) return;
        var n = ((axis == 0 ? local.X - min.X : local.Y - min.Y)) / len;
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }

    private static Vector2 ScaleBetween(UiRect from, UiRect to)
    {
        var a = from.Transform.LossyScale;
        var b = to.Transform.LossyScale;
        return new Vector2(b.X != 0 ? a.X / b.X : 1, b.Y != 0 ? a.Y / b.Y : 1);
    }
}

public enum ScrollMovement
{
    /// <summary>The content stays covering the viewport (or inside it, when smaller).</summary>
    Clamped,
    /// <summary>The content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// A viewport over larger content that the pointer drags. <see cref="NormalizedPosition"/> is 0..1 on each
/// axis: x 0 shows the content's left edge and 1 its right edge; y 0 its bottom and 1 its top. An axis on
/// which the content is no larger than the viewport has nothing to scroll and reports 0.5.
/// </summary>
public sealed class UiScrollArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private int _dragPointer = int.MinValue;
    private Vector2 _lastReported = new(float.NaN, float.NaN);

    public UiScrollArea() => OnValueChanged = new UiEvent<Vector2>(this, "OnValueChanged");

    public UiEvent<Vector2> OnValueChanged { get; }

    public UiRect? Content { get; set; }
    /// <summary>The visible window; the scroll area's own rectangle when unset.</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Clamped;
    /// <summary>Local units moved per unit of mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 20;
    public bool Dragging => _dragPointer != int.MinValue;

    private UiRect? View => Viewport ?? Object.GetComponent<UiRect>();

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return new Vector2(0.5f, 0.5f);
            return new Vector2(Axis(view, content, 0), Axis(view, content, 1));
        }
        set => SetNormalized(value, true);
    }

    public void SetNormalizedWithoutNotify(Vector2 value) => SetNormalized(value, false);

    protected override void OnStart()
    {
        if (View is { } v && Content != null && Content.Transform.IsChildOf(v.Transform)) v.ClipChildren = true;
        _lastReported = NormalizedPosition;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || Dragging) return;
        var parent = ContentParent();
        // From where the finger went down, so the content stays under it across the drag threshold.
        if (parent == null || !parent.ScreenPointToLocalPoint(eventData.PressPosition, out var p)) return;
        _dragPointer = eventData.PointerId;
        _dragStartPointer = p;
        _dragStartContent = Content.AnchoredPosition;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (Content == null || eventData.PointerId != _dragPointer) return;
        var parent = ContentParent();
        if (parent == null || !parent.ScreenPointToLocalPoint(eventData.Position, out var p)) return;
        var delta = p - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Content.AnchoredPosition = target;
        Clamp();
        Report(true);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _dragPointer) _dragPointer = int.MinValue;
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what lies above: the content moves down.
        var move = Vertical ? new Vector2(0, -d) : Horizontal ? new Vector2(d, 0) : Vector2.Zero;
        Content.AnchoredPosition += move;
        Clamp();
        Report(true);
    }

    protected override void OnDisable() => _dragPointer = int.MinValue;

    private UiRect? ContentParent() => Content?.Transform.Parent?.Object.GetComponent<UiRect>();

    private void SetNormalized(Vector2 n, bool notify)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        n = new Vector2(float.IsFinite(n.X) ? MathUtil.Clamp01(n.X) : 0, float.IsFinite(n.Y) ? MathUtil.Clamp01(n.Y) : 0);
        var shift = Vector2.Zero;
        for (var a = 0; a < 2; a++)
        {
            if (a == 0 ? !Horizontal : !Vertical) continue;
            var hidden = Get(content.size, a) - Get(view.size, a);
            if (hidden <= 1e-4f) continue;
            // contentMin = viewMin - n * hidden
            var want = Get(view.min, a) - Get(n, a) * hidden;
            Put(ref shift, a, want - Get(content.min, a));
        }
        MoveContentWorld(shift);
        Report(notify);
    }

    private void MoveContentWorld(Vector2 worldShift)
    {
        if (Content == null || worldShift == Vector2.Zero) return;
        var parent = Content.Transform.Parent;
        var local = parent == null ? new Vector3(worldShift, 0) : parent.InverseTransformVector(new Vector3(worldShift, 0));
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
    }

    private void Clamp()
    {
        if (Movement != ScrollMovement.Clamped || !Bounds(out var view, out var content)) return;
        var shift = Vector2.Zero;
        for (var a = 0; a < 2; a++)
        {
            float cmin = Get(content.min, a), cmax = Get(content.max, a), vmin = Get(view.min, a), vmax = Get(view.max, a);
            float s = 0;
            if (cmax - cmin >= vmax - vmin)
            {
                if (cmin > vmin) s = vmin - cmin;
                else if (cmax < vmax) s = vmax - cmax;
            }
            else
            {
                if (cmin < vmin) s = vmin - cmin;
                else if (cmax > vmax) s = vmax - cmax;
            }
            Put(ref shift, a, s);
        }
        MoveContentWorld(shift);
    }

    private void Report(bool notify)
    {
        var n = NormalizedPosition;
        if (n == _lastReported) return;
        _lastReported = n;
        if (notify) OnValueChanged.Invoke(n);
    }

    private static float Axis((Vector2 min, Vector2 max, Vector2 size) view, (Vector2 min, Vector2 max, Vector2 size) content, int a)
    {
        var hidden = Get(content.size, a) - Get(view.size, a);
        if (hidden <= 1e-4f) return 0.5f;
        return MathUtil.Clamp01((Get(view.min, a) - Get(content.min, a)) / hidden);
    }

    /// <summary>Viewport and content bounds in UI world space (y up).</summary>
    private bool Bounds(out (Vector2 min, Vector2 max, Vector2 size) view, out (Vector2 min, Vector2 max, Vector2 size) content)
    {
        view = default;
        content = default;
        var v = View;
        if (v == null || Content == null) return false;
        view = WorldBounds(v);
        content = WorldBounds(Content);
        return true;
    }

    private static (Vector2 min, Vector2 max, Vector2 size) WorldBounds(UiRect r)
    {
        var a = r.Transform.TransformPoint(new Vector3(r.LocalMin, 0));
        var b = r.Transform.TransformPoint(new Vector3(r.LocalMax, 0));
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return (min, max, max - min);
    }

    private static float Get(Vector2 v, int a) => a == 0 ? v.X : v.Y;
    private static void Put(ref Vector2 v, int a, float value) { if (a == 0) v.X = value; else v.Y = value; }
}
