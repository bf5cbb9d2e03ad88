using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A touch area whose operations the scene binds to a stick's UI events (begin and end of a drag,
/// a scroll area's normalised value). It turns the value into a movement vector in -1..+1.
/// </summary>
public sealed class SimpleTouchController1testtouch : Behaviour
{
    public delegate void TouchDelegate(Vector2 value);
    public delegate void TouchStateDelegate(bool touchPresent);

    public event TouchDelegate? TouchEvent;
    public event TouchStateDelegate? TouchStateEvent;

    /// <summary>The movable stick area; set in the scene.</summary>
    public UiRect joystickArea = null!;
    public bool touchPresent;
    public Vector2 movementVector;

    public Vector2 GetTouchPosition => movementVector;

    public void BeginDrag()
    {
        touchPresent = true;
        TouchStateEvent?.Invoke(touchPresent);
    }

    public void EndDrag()
    {
        touchPresent = false;
        joystickArea.AnchoredPosition = Vector2.Zero;
        movementVector = Vector2.Zero;
        TouchStateEvent?.Invoke(touchPresent);
    }

    /// <summary>Takes a normalised position (0..1 per axis, a scroll area's): 0 maps to +1, 1 to -1.</summary>
    public void OnValueChanged(Vector2 value)
    {
        if (!touchPresent) return;
        movementVector = new Vector2(((1 - value.X) - 0.5f) * 2, ((1 - value.Y) - 0.5f) * 2);
        TouchEvent?.Invoke(movementVector);
    }

    /// <summary>Re-centres without telling anyone and without ending the touch.</summary>
    public void fire()
    {
        joystickArea.AnchoredPosition = Vector2.Zero;
        movementVector = Vector2.Zero;
        _ = Input.GetButton("Fire1");
    }

    /// <summary>Bindable; it only looks at "Fire1" and changes nothing.</summary>
    public void buttonfire()
    {
        _ = Input.GetButton("Fire1");
    }
}
