using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// An on-screen stick: a drag inside its rectangle sets a value of magnitude at most 1, which
/// springs back to the centre once the drag ends. The walker reads joystickVertical/Horizontal.
/// </summary>
public sealed class JoystickFree1 : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The knob that shows the stick's value; optional.</summary>
    public UiRect? _joystickGraphic;
    /// <summary>Divisor of the pointer offset, in units of the stick's own size; the scene sets a positive value.</summary>
    public float sensitivity;
    public float joystickVertical;
    public float joystickHorizontal;

    internal Vector2 _axis;
    internal bool _isDragging;
    private UiRect? _rectTransform;

    public UiRect rectTransform => _rectTransform ??= Object.GetComponent<UiRect>()!;

    public Vector2 Axis => _axis;
    public bool IsDragging => _isDragging;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        eventData.EventSystem.SetSelectedObject(Object, eventData);
        var local = Transform.InverseTransformPoint(eventData.WorldPosition);
        var size = rectTransform.Size;
        SetAxis(new Vector2(local.X / (size.X * sensitivity), local.Y / (size.Y * sensitivity)));
        _isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        rectTransform.ScreenPointToLocalPoint(eventData.Position, out _axis);
        var size = rectTransform.Size;
        SetAxis(new Vector2(_axis.X / (size.X * sensitivity), _axis.Y / (size.Y * sensitivity)));
    }

    public void OnEndDrag(PointerEventData eventData) => _isDragging = false;

    /// <summary>
    /// Hidden while dragged (the pause menu hides the controls), the stick never hears the drag end:
    /// let go here, so it springs back once shown instead of walking the player on its own.
    /// </summary>
    protected override void OnDisable() => _isDragging = false;

    /// <summary>Bound in the scene (not the event system's deselect): lets go of the stick.</summary>
    public void OnDeselect() => _isDragging = false;

    public void SetAxis(Vector2 axis)
    {
        _axis = ClampMagnitude(axis, 1f);
        UpdateJoystickGraphic();
        joystickVertical = _axis.Y;
        joystickHorizontal = _axis.X;
    }

    public void UpdateJoystickGraphic()
    {
        if (_joystickGraphic == null) return;
        var size = rectTransform.Size;
        var knob = _axis * MathF.Max(size.X, size.Y) * 0.5f;
        _joystickGraphic.Transform.LocalPosition = new Vector3(knob, 0);
    }

    protected override void OnLateUpdate()
    {
        if (_isDragging) return;
        if (_axis == Vector2.Zero) return;
        // The factor is capped at one step to the centre: at long frames (below 12 frames a
        // second) an uncapped step overshoots and the released stick flips sides at full deflection.
        var step = MathF.Min(Time.DeltaTime * 25f, 1f);
        var next = _axis - _axis * step;
        if (next.LengthSquared() <= 0.1f) next = Vector2.Zero;
        SetAxis(next);
    }

    private static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        var sq = v.LengthSquared();
        if (sq > max * max) return v / MathF.Sqrt(sq) * max;
        return v;
    }
}
