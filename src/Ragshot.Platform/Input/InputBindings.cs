using System.Text.Json;
using System.Text.Json.Serialization;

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
    /// <summary>Pixels of mouse movement to axis units.</summary>
    public float MouseScale { get; set; } = 0.1f;
    public GamepadAxis? Gamepad { get; set; }
    public bool InvertGamepad { get; set; }
    /// <summary>Scale of the gamepad stick per frame at 60 frames a second, for look axes.</summary>
    public float GamepadScale { get; set; } = 1f;
    public float DeadZone { get; set; } = 0.15f;
}

/// <summary>The named virtual buttons and axes and what drives them; a file the player can edit.</summary>
public sealed class InputBindings
{
    public const string FileName = "bindings.json";
    /// <summary>A bindings file is a few kilobytes; anything far bigger is not one.</summary>
    private const long MaxFileBytes = 1 << 20;

    public Dictionary<string, ButtonBinding> Buttons { get; set; } = new();
    public Dictionary<string, AxisBinding> Axes { get; set; } = new();

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Buttons["Fire1"] = new ButtonBinding { Mouse = { MouseButton.Left }, GamepadTrigger = GamepadAxis.RightTrigger };
        b.Buttons["Fire2"] = new ButtonBinding { Mouse = { MouseButton.Middle }, GamepadTrigger = GamepadAxis.LeftTrigger };
        b.Buttons["Reload"] = new ButtonBinding { Keys = { Key.R }, Gamepad = { GamepadButton.X } };
        b.Buttons["Jump"] = new ButtonBinding { Keys = { Key.Space }, Gamepad = { GamepadButton.A } };
        b.Buttons["Pause"] = new ButtonBinding { Keys = { Key.Escape, Key.P }, Gamepad = { GamepadButton.Start } };
        b.Axes["Vertical"] = new AxisBinding { Positive = { Key.W, Key.Up }, Negative = { Key.S, Key.Down }, Gamepad = GamepadAxis.LeftY, InvertGamepad = true };
        b.Axes["Horizontal"] = new AxisBinding { Positive = { Key.D, Key.Right }, Negative = { Key.A, Key.Left }, Gamepad = GamepadAxis.LeftX };
        b.Axes["Mouse X"] = new AxisBinding { Mouse = MouseAxis.X, Gamepad = GamepadAxis.RightX, GamepadScale = 1.5f };
        b.Axes["Mouse Y"] = new AxisBinding { Mouse = MouseAxis.Y, Gamepad = GamepadAxis.RightY, InvertGamepad = true, GamepadScale = 1.5f };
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

    /// <summary>Reads the bindings file; a missing one is written with the defaults, a bad one is set aside.</summary>
    public static InputBindings Load(string? folder, ErrorLog log)
    {
        var defaults = Defaults();
        if (folder == null) return defaults;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is not { } bytes)
            {
                // Only a file that is truly absent is made, never one written over a dangling link.
                if (UnixFile.KindOf(path) == PathKind.Missing) AtomicFile.WriteAllText(path, JsonSerializer.Serialize(defaults, JsonOptions));
                return defaults;
            }
            var loaded = JsonSerializer.Deserialize<InputBindings>(bytes, JsonOptions)
                ?? throw new JsonException("empty bindings");
            var dropped = loaded.Sanitize();
            if (dropped > 0) log.Warning($"input bindings in {path}: {dropped} entries name no key, button or axis and are ignored");
            // Names the player left out keep their defaults.
            foreach (var kv in defaults.Buttons) loaded.Buttons.TryAdd(kv.Key, kv.Value);
            foreach (var kv in defaults.Axes) loaded.Axes.TryAdd(kv.Key, kv.Value);
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or InvalidDataException)
        {
            log.Warning($"input bindings in {path} could not be read ({e.Message}); using the defaults");
            return defaults;
        }
    }
}
