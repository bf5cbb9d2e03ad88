using System.Text.Json;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The control schemes the walker knows.</summary>
public enum ControlScheme
{
    /// <summary>Keyboard and mouse (and the gamepad through the same axes).</summary>
    windows = 0,
    /// <summary>The on-screen sticks and fire button.</summary>
    mobileButton = 1,
}

/// <summary>
/// The scene's controls component: holds the control scheme the walker reads every frame. Unless
/// the scene forces one, the scheme is the player's choice for this run (<see cref="ControlSettings"/>).
/// </summary>
public sealed class SceneController : Behaviour
{
    /// <summary>Set by a scene that always wants one scheme; null follows the player's choice.</summary>
    public ControlScheme? forcedScheme;

    public ControlScheme controlScheme => forcedScheme ?? DefaultScheme(Engine);

    /// <summary>
    /// With touch controls the cursor stays free, so a mouse works the on-screen sticks like a finger;
    /// menus that hide it for the keyboard-and-mouse look are overruled at the end of the frame.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (controlScheme == ControlScheme.mobileButton && !Engine.CursorVisible) Engine.CursorVisible = true;
    }

    /// <summary>The player's choice: keyboard and mouse unless touch controls were picked.</summary>
    public static ControlScheme DefaultScheme(Engine engine) =>
        engine.TryGetService<ControlSettings>()?.Scheme ?? ControlScheme.windows;
}

/// <summary>
/// The control scheme of the whole run: keyboard and mouse by default, touch controls when the
/// player picks them in controls.json in the data folder or with --touch. Survives scene loads.
/// </summary>
public sealed class ControlSettings : EngineService
{
    public const string FileName = "controls.json";
    private const long MaxFileBytes = 4096;

    public ControlScheme Scheme { get; set; } = ControlScheme.windows;

    /// <summary>Sets up the run's scheme: the file in the data folder, then --touch on top.</summary>
    public static ControlSettings Configure(Engine engine, bool touch)
    {
        var settings = engine.Service<ControlSettings>();
        settings.Load(engine.DataDir);
        if (touch) settings.Scheme = ControlScheme.mobileButton;
        return settings;
    }

    /// <summary>
    /// Reads {"scheme": "windows" | "mobileButton"} from the data folder. A missing file means the
    /// default; an unreadable or odd one is logged and ignored (the player's file is left as it is).
    /// </summary>
    public void Load(string? dataDir)
    {
        if (dataDir == null) return;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is not { } bytes) return;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("scheme", out var s) && s.ValueKind == JsonValueKind.String)
            {
                switch (s.GetString())
                {
                    case nameof(ControlScheme.windows): Scheme = ControlScheme.windows; return;
                    case nameof(ControlScheme.mobileButton): Scheme = ControlScheme.mobileButton; return;
                }
            }
            Engine.Log.Warning($"{FileName}: \"scheme\" should be \"windows\" or \"mobileButton\"; using keyboard and mouse");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Engine.Log.Warning($"{FileName} could not be read ({e.Message}); using keyboard and mouse");
        }
    }
}
