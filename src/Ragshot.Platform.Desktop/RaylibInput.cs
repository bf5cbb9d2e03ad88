/*
 * Polls raylib once per Sample call and rewrites the caller's RawInput from scratch, so nothing
 * carries over between samples except the pointer position while input is disabled. Sample first
 * lets UpdateCapture lock or free the cursor, then clears the target, then fills in keys, mouse,
 * text, touches and one gamepad through the two mapping tables. The private state that lasts is
 * the capture flag, the count of mouse deltas still to drop, and what has been learnt about each
 * trigger's rest position.
 */
using System.Numerics;
using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// Reads the devices through raylib into the engine's raw input: keyboard, mouse, the first gamepad and
/// touches. While the engine hides the cursor the mouse is captured (relative movement only) and the
/// pointer reported at the window centre.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once per process; Sample walks the whole table each time, so a key missing here can
    /// never reach the engine.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Pairs face buttons by position: A is the lower one, Y the upper. The bumpers are raylib's
    /// Trigger1 buttons; the analogue triggers are read as axes in Sample instead.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadMap =
    [
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// The state last requested from raylib by UpdateCapture, which alone writes it; Sample reads
    /// it to choose the pointer position.
    /// </summary>
    private bool _captured;
    /// <summary>
    /// Samples whose mouse delta is still to be dropped; it counts down only in enabled samples.
    /// </summary>
    private int _skipDelta;

    /// <summary>False while the window is unfocused: everything reads as released.</summary>
    public bool Enabled { get; set; } = true;

    public void Sample(RawInput into, Engine engine)
    {
        // Runs before the Enabled check so that disabling input also frees the cursor, and before
        // the mouse is read so that a switch made now already suppresses this sample's delta.
        UpdateCapture(engine);
        into.KeysDown.Clear();
        into.GamepadButtons.Clear();
        into.Touches.Clear();
        into.Text.Clear();
        Array.Clear(into.MouseButtons);
        Array.Clear(into.GamepadAxes);
        into.MouseDelta = Vector2.Zero;
        into.Scroll = 0;
        into.GamepadConnected = false;
        // The clearing above is what makes everything read as released here. MousePosition is not
        // reset and keeps its last value.
        if (!Enabled)
        {
            // Empties raylib's character queue, so that text typed while disabled does not turn up
            // in the first enabled sample.
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }

        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) into.KeysDown.Add(key);
        }
        into.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        into.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        into.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        var delta = Raylib.GetMouseDelta();
        // The samples just after capturing or releasing jump by the cursor warp (the display may
        // deliver it a frame late); that is not movement.
        if (_skipDelta > 0 || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) delta = Vector2.Zero;
        // Decremented after the test above, so a count of 3 drops this delta and those of the next
        // two enabled samples.
        if (_skipDelta > 0) _skipDelta--;
        into.MouseDelta = delta;
        into.MousePosition = _captured
            ? new Vector2(Raylib.GetScreenWidth() * 0.5f, Raylib.GetScreenHeight() * 0.5f)
            : Raylib.GetMousePosition();
        into.Scroll = Raylib.GetMouseWheelMove();

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Control characters are dropped. Surrogate values and anything above 0x10FFFF must be
            // kept out because ConvertFromUtf32 throws on them. A code point such as 0x1F600 adds
            // two chars.
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) into.Text.AddRange(char.ConvertFromUtf32(c));
        }

        var touches = Raylib.GetTouchPointCount();
        // With a mouse and no touch screen, raylib reports the mouse as touch 0 while a button is held.
        if (touches > 1 || (touches == 1 && Raylib.GetTouchPointId(0) != 0))
        {
            for (var i = 0; i < touches; i++) into.Touches[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        }

        // Takes the lowest connected slot of 0 to 3; the break at the end keeps a second pad from
        // overwriting its axes.
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            into.GamepadConnected = true;
            foreach (var (b, rb) in PadMap)
            {
                if (Raylib.IsGamepadButtonDown(pad, rb)) into.GamepadButtons.Add(b);
            }
            into.GamepadAxes[(int)GamepadAxis.LeftX] = DeadZone(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
            into.GamepadAxes[(int)GamepadAxis.LeftY] = DeadZone(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
            into.GamepadAxes[(int)GamepadAxis.RightX] = DeadZone(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
            into.GamepadAxes[(int)GamepadAxis.RightY] = DeadZone(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at -1 in raylib; the engine wants 0 released, 1 pulled.
            into.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
            into.GamepadAxes[(int)GamepadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
            break;
        }
    }

    /// <summary>Follows the engine's cursor flag: hidden means captured.</summary>
    public void UpdateCapture(Engine engine)
    {
        var want = !engine.CursorVisible && Enabled && Raylib.IsWindowFocused();
        // Acts only on a change; otherwise each sample would set the skip count again and mouse
        // movement would stay at zero.
        if (want == _captured) return;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        _captured = want;
        _skipDelta = 3;
    }

    /// <summary>
    /// Applied to each axis separately and without rescaling: a stick at (0.9, 0.1) reads (0.9, 0),
    /// and 0.15 passes as 0.15.
    /// </summary>
    private static float DeadZone(float v) => !float.IsFinite(v) || MathF.Abs(v) < 0.15f ? 0 : Math.Clamp(v, -1f, 1f);

    /// <summary>
    /// Index 0 is the left trigger, 1 the right. Once set, an entry stays set for the life of this
    /// object.
    /// </summary>
    private readonly bool[] _triggerRestsLow = new bool[2];

    /// <summary>
    /// 0 released .. 1 pulled. Mapped pads rest their triggers at −1, but a pad that rests at 0 must
    /// not read as half pulled (the right trigger fires), so −1..1 is used only once −1 has been seen.
    /// </summary>
    private float Trigger(int which, float v)
    {
        if (!float.IsFinite(v)) return 0;
        if (v <= -0.9f) _triggerRestsLow[which] = true;
        // With −1 seen, −1 gives 0, 0 gives 0.5 and 1 gives 1. Before that the value is used as it
        // is, so 0 stays 0.
        var t = _triggerRestsLow[which] ? (v + 1f) * 0.5f : v;
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.05f ? 0 : t;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The four loops add an offset to both enums, so they rely on each run being consecutive
        // and in the same order in Key and KeyboardKey.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
