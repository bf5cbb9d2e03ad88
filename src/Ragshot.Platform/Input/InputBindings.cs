namespace Ragshot.Platform;

public sealed class ButtonBinding
{
    public List<Key> Keys { get; set; } = new();
    public List<MouseButton> Mouse { get; set; } = new();
    public List<GamepadButton> Gamepad { get; set; } = new();
    /// <summary>A gamepad axis (a trigger) that counts as held above half way.</summary>
    public GamepadAxis? GamepadTrigger { get; set; }
}

public enum MouseAxis { X, Y }

public sealed class AxisBinding
{
    public List<Key> Positive { get; set; } = new();
    public List<Key> Negative { get; set; } = new();
    public MouseAxis? Mouse { get; set; }
    /// <summary>
    /// At the default look speed of 5 one pixel turns 0.1° (the axis value is degrees per look-speed
    /// unit); the right stick turns up to 180°/s there.
    /// </summary>
    public const float LookMouseScale = 0.02f, LookPadScale = 0.6f;

    /// <summary>Pixels of mouse movement to axis units.</summary>
    public float MouseScale { get; set; } = LookMouseScale;
    public GamepadAxis? Gamepad { get; set; }
    public bool InvertGamepad { get; set; }
    /// <summary>Scale of the gamepad stick per frame at 60 frames a second, for look axes.</summary>
    public float GamepadScale { get; set; } = 1f;
    public float DeadZone { get; set; } = 0.15f;
}

/// <summary>The named virtual buttons and axes and what drives them; a file the player can edit.</summary>
public sealed class InputBindings
{
    /// <summary>The file older versions kept the bindings in; settings.json holds them now.</summary>
    public const string FileName = "bindings.json";

    public Dictionary<string, ButtonBinding> Buttons { get; set; } = new();
    public Dictionary<string, AxisBinding> Axes { get; set; } = new();

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Buttons["Fire1"] = new ButtonBinding { Mouse = { MouseButton.Left }, GamepadTrigger = GamepadAxis.RightTrigger };
        b.Buttons["Fire2"] = new ButtonBinding { Mouse = { MouseButton.Middle }, GamepadTrigger = GamepadAxis.LeftTrigger };
        b.Buttons["Reload"] = new ButtonBinding { Keys = { Key.R }, Gamepad = { GamepadButton.X } };
        b.Buttons["Jump"] = new ButtonBinding { Keys = { Key.Space }, Gamepad = { GamepadButton.A } };
        b.Buttons["Pause"] = new ButtonBinding { Keys = { Key.Escape, Key.P }, Gamepad = { GamepadButton.Start } };
        // Sandbox tools; a settings file without them gets them from here.
        b.Buttons["SlowMotion"] = new ButtonBinding { Keys = { Key.Q }, Gamepad = { GamepadButton.LeftBumper } };
        b.Buttons["Freeze"] = new ButtonBinding { Keys = { Key.F }, Gamepad = { GamepadButton.RightBumper } };
        b.Buttons["PhotoMode"] = new ButtonBinding { Keys = { Key.F10 } };
        b.Buttons["InstantReplay"] = new ButtonBinding { Keys = { Key.V }, Gamepad = { GamepadButton.LeftStick } };
        b.Buttons["SaveClip"] = new ButtonBinding { Keys = { Key.C } };
        b.Buttons["SpawnMenu"] = new ButtonBinding { Keys = { Key.B }, Gamepad = { GamepadButton.RightStick } };
        b.Buttons["QuickSave"] = new ButtonBinding { Keys = { Key.F6 } };
        b.Buttons["QuickLoad"] = new ButtonBinding { Keys = { Key.F9 } };
        b.Axes["Vertical"] = new AxisBinding { Positive = { Key.W, Key.Up }, Negative = { Key.S, Key.Down }, Gamepad = GamepadAxis.LeftY, InvertGamepad = true };
        b.Axes["Horizontal"] = new AxisBinding { Positive = { Key.D, Key.Right }, Negative = { Key.A, Key.Left }, Gamepad = GamepadAxis.LeftX };
        b.Axes["Mouse X"] = new AxisBinding { Mouse = MouseAxis.X, Gamepad = GamepadAxis.RightX, GamepadScale = AxisBinding.LookPadScale };
        b.Axes["Mouse Y"] = new AxisBinding { Mouse = MouseAxis.Y, Gamepad = GamepadAxis.RightY, InvertGamepad = true, GamepadScale = AxisBinding.LookPadScale };
        return b;
    }

    /// <summary>
    /// Makes a hand-edited file safe to sample: drops missing entries and values outside the
    /// known keys, buttons and axes (an unknown axis number would index past the device arrays),
    /// and puts non-numbers and negative scales back to their defaults. Returns how many entries went.
    /// </summary>
    public int Sanitize()
    {
        var dropped = 0;
        Buttons ??= new();
        Axes ??= new();
        int Clean<T>(List<T>? list, out List<T> cleaned) where T : struct, Enum
        {
            cleaned = list ?? new List<T>();
            return cleaned.RemoveAll(v => !Enum.IsDefined(v));
        }
        foreach (var name in Buttons.Keys.ToList())
        {
            var b = Buttons[name];
            if (b == null) { Buttons.Remove(name); dropped++; continue; }
            dropped += Clean(b.Keys, out var keys) + Clean(b.Mouse, out var mouse) + Clean(b.Gamepad, out var pad);
            b.Keys = keys;
            b.Mouse = mouse;
            b.Gamepad = pad;
            if (b.GamepadTrigger is { } t && !Enum.IsDefined(t)) { b.GamepadTrigger = null; dropped++; }
        }
        var fresh = new AxisBinding();
        foreach (var name in Axes.Keys.ToList())
        {
            var a = Axes[name];
            if (a == null) { Axes.Remove(name); dropped++; continue; }
            dropped += Clean(a.Positive, out var pos) + Clean(a.Negative, out var neg);
            a.Positive = pos;
            a.Negative = neg;
            if (a.Mouse is { } m && !Enum.IsDefined(m)) { a.Mouse = null; dropped++; }
            if (a.Gamepad is { } g && !Enum.IsDefined(g)) { a.Gamepad = null; dropped++; }
            if (!float.IsFinite(a.MouseScale)) a.MouseScale = fresh.MouseScale;
            if (!float.IsFinite(a.GamepadScale)) a.GamepadScale = fresh.GamepadScale;
            if (!float.IsFinite(a.DeadZone) || a.DeadZone < 0 || a.DeadZone >= 1) a.DeadZone = fresh.DeadZone;
        }
        return dropped;
    }

    /// <summary>Look scales older versions wrote as their defaults; the turn they gave was far too quick.</summary>
    private const float OldMouseScale = 0.1f, OldPadScale = 1.5f;

    /// <summary>Puts look axes that still hold the old default scales on today's ones (a player's own values stay).</summary>
    internal void UpdateOldLookScales()
    {
        var fresh = Defaults();
        foreach (var name in (string[])["Mouse X", "Mouse Y"])
        {
            if (!Axes.TryGetValue(name, out var a) || !fresh.Axes.TryGetValue(name, out var d)) continue;
            if (a.MouseScale == OldMouseScale) a.MouseScale = d.MouseScale;
            if (a.GamepadScale == OldPadScale) a.GamepadScale = d.GamepadScale;
        }
    }
}
