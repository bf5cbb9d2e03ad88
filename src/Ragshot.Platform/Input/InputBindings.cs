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

    /// <summary>Reads the bindings file; a missing one is written with the defaults, a bad one is set aside.</summary>
    public static InputBindings Load(string? folder, ErrorLog log)
    {
        var defaults = Defaults();
        if (folder == null) return defaults;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                AtomicFile.WriteAllText(path, JsonSerializer.Serialize(defaults, JsonOptions));
                return defaults;
            }
            var loaded = JsonSerializer.Deserialize<InputBindings>(File.ReadAllText(path), JsonOptions)
                ?? throw new JsonException("empty bindings");
            // Names the player left out keep their defaults.
            foreach (var kv in defaults.Buttons) loaded.Buttons.TryAdd(kv.Key, kv.Value);
            foreach (var kv in defaults.Axes) loaded.Axes.TryAdd(kv.Key, kv.Value);
            return loaded;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Warning($"input bindings in {path} could not be read ({e.Message}); using the defaults");
            return defaults;
        }
    }
}
