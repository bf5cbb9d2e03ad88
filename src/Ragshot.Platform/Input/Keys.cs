/*
 * Names the keys, buttons, axes and touches that bindings, input sources and recordings share;
 * recordings store keys and gamepad buttons by name, so renaming one stops older recordings from
 * loading.
 */
namespace Ragshot.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Escape, Enter, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>
/// Values index the three-slot MouseButtons array and give the recorded bit: Left and Middle held
/// make 1 + 4 = 5.
/// </summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Values index the six slots of RawInput.GamepadAxes, so a seventh member needs a longer array.
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// Input sets DeltaPosition to zero in the frame a touch begins or ends.
/// </summary>
public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A pointer as the UI sees it: the mouse (id <see cref="Input.MousePointerId"/>) or a touch.</summary>
public readonly record struct Pointer(int Id, System.Numerics.Vector2 Position, bool Down, bool Pressed, bool Released);
