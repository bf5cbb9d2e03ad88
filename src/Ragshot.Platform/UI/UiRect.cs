using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The rectangle of a retained-UI object, laid out against its parent's rectangle (or the canvas, or the
/// screen). Local units are the canvas's reference pixels, x right and y up, measured from the pivot.
/// The object's <see cref="Transform"/> follows the layout: its world position is the pivot in UI world
/// space (screen pixels, y up from the bottom-left corner), so <c>Transform.InverseTransformPoint</c> of a
/// pointer's <see cref="PointerEventData.WorldPosition"/> gives the offset from the pivot in local units.
/// Moving the transform by hand (LocalPosition) moves the anchored position with it.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchored;
    private Vector2 _written;
    private bool _hasWritten;
    private Transform? _writtenParent;
    private string? _shortcut;

    /// <summary>Set by a canvas on its own rectangle: a screen canvas decides size and place, a nested one does not.</summary>
    internal Canvas? DrivenBy { get; set; }

    private bool Driven => DrivenBy is { IsNested: false };

    /// <summary>Anchor corners as fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { SyncFromTransform(); _anchorMin = value; WriteTransform(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { SyncFromTransform(); _anchorMax = value; WriteTransform(); } }

    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its own size (0.5,0.5 centre).</summary>
    public Vector2 Pivot { get => Driven ? new Vector2(0.5f, 0.5f) : _pivot; set { SyncFromTransform(); _pivot = value; WriteTransform(); } }

    /// <summary>Size beyond what the anchors span; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { SyncFromTransform(); _sizeDelta = value; WriteTransform(); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's local units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchored;
        }
        set
        {
            SyncFromTransform();
            _anchored = value;
            WriteTransform();
        }
    }

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Driven) return DrivenBy!.Size;
            var p = ParentSize(out _);
            return p * (_anchorMax - _anchorMin) + _sizeDelta;
        }
        set
        {
            var p = ParentSize(out _);
            SizeDelta = value - p * (_anchorMax - _anchorMin);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Bottom-left corner in local units (relative to the pivot).</summary>
    public Vector2 LocalMin => -Pivot * Size;
    /// <summary>Top-right corner in local units.</summary>
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>Children are clipped to this rectangle (a scroll area's viewport).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>
    /// A virtual button ("Fire1") that presses this control while it is held: the event system sends
    /// pointer-down when the button goes down and pointer-up (and click) when it goes up, with a
    /// pointer id of the control's own (<see cref="ShortcutPointerId"/>).
    /// </summary>
    public string? Shortcut
    {
        get => _shortcut;
        set
        {
            _shortcut = string.IsNullOrEmpty(value) ? null : value;
            if (Object != null && !IsDestroyed) Scene.System<UiSystem>().SetShortcut(this, _shortcut != null);
        }
    }

    /// <summary>The pointer id that this control's shortcut presses with; never a mouse or touch id.</summary>
    public int ShortcutPointerId { get; internal set; }

    /// <summary>Sets anchors, pivot, anchored position and size in one go.</summary>
    public UiRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        SyncFromTransform();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        if (pivot is { } p) _pivot = p;
        _sizeDelta = sizeDelta;
        _anchored = anchoredPosition;
        WriteTransform();
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> local units on every side.</summary>
    public UiRect Stretch(float inset = 0) =>
        Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>
    /// The rectangle on the screen in pixels (top-left origin); rotation is not drawn. Laid out first from
    /// the canvas down, so a panel shown since the UI last laid out reports where it is drawn, not the
    /// place it had when it was hidden or built.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            LayOutFromRoot(Transform);
            return LaidOutScreenRect;
        }
    }

    private static void LayOutFromRoot(Transform t)
    {
        if (t.Parent is { } parent) LayOutFromRoot(parent);
        t.Object.GetComponent<Canvas>()?.ApplyLayout();
        t.Object.GetComponent<UiRect>()?.ApplyLayout();
    }

    /// <summary>The screen rectangle as the transform holds it now (the UI pass has just laid it out).</summary>
    internal Rect LaidOutScreenRect
    {
        get
        {
            var a = WorldToScreen(Transform.TransformPoint(new Vector3(LocalMin, 0)));
            var b = WorldToScreen(Transform.TransformPoint(new Vector3(LocalMax, 0)));
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>
    /// Converts a screen point (pixels, top-left origin) to a point in this rectangle's local space (offset
    /// from the pivot, y up). False only when the rectangle's transform cannot be inverted.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        var l = Transform.InverseTransformPoint(ScreenToWorld(screenPoint));
        localPoint = new Vector2(l.X, l.Y);
        if (float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y)) return true;
        localPoint = Vector2.Zero;
        return false;
    }

    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPoint(screenPoint, out var l)) return false;
        var min = LocalMin;
        var max = LocalMax;
        return l.X >= min.X && l.X < max.X && l.Y >= min.Y && l.Y < max.Y;
    }

    /// <summary>Screen pixels (top-left origin) to UI world space (y up from the bottom-left).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, Engine.ScreenHeight - screen.Y, 0);

    public Vector2 WorldToScreen(Vector3 world) => new(world.X, Engine.ScreenHeight - world.Y);

    internal protected override void OnAttached()
    {
        Scene.System<UiSystem>();
    }

    internal protected override void OnDetached()
    {
        if (_shortcut != null) Scene.TryGetSystem<UiSystem>()?.SetShortcut(this, false);
    }

    /// <summary>Re-applies the layout to the transform (after a parent or the screen changed size).</summary>
    internal void ApplyLayout()
    {
        if (Driven) return;
        SyncFromTransform();
        WriteTransform();
    }

    private Vector2 ParentSize(out Vector2 parentPivot)
    {
        var parent = Transform.Parent?.Object.GetComponent<UiRect>();
        if (parent != null)
        {
            parentPivot = parent.Pivot;
            return parent.Size;
        }
        // A rectangle with no UI parent lays out against the screen, whose origin is its bottom-left.
        parentPivot = Vector2.Zero;
        return new Vector2(Engine.ScreenWidth, Engine.ScreenHeight);
    }

    private Vector2 AnchorReference()
    {
        var ps = ParentSize(out var pp);
        var parentMin = -pp * ps;
        return parentMin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private void SyncFromTransform()
    {
        if (Driven || Object == null) return;
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (!_hasWritten)
        {
            // The object may have been placed before it became a UI rectangle: keep that place.
            _anchored = now - AnchorReference();
            _written = now;
            _writtenParent = Transform.Parent;
            _hasWritten = true;
            return;
        }
        // Moved by hand, or given a new parent: the transform's local place wins.
        if (now != _written || Transform.Parent != _writtenParent)
        {
            _anchored = now - AnchorReference();
            _written = now;
            _writtenParent = Transform.Parent;
        }
    }

    private void WriteTransform()
    {
        if (Driven || Object == null) return;
        var p = AnchorReference() + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _writtenParent = Transform.Parent;
        _hasWritten = true;
    }
}
