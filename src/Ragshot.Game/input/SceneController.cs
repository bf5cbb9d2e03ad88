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
/// player picks them in the settings or with --touch (for that run only). Survives scene loads.
/// </summary>
public sealed class ControlSettings : EngineService
{
    public ControlScheme Scheme { get; set; } = ControlScheme.windows;

    /// <summary>Sets up the run's scheme: the stored choice, then --touch on top.</summary>
    public static ControlSettings Configure(Engine engine, bool touch)
    {
        var settings = engine.Service<ControlSettings>();
        settings.Scheme = Stored(engine);
        if (touch) settings.Scheme = ControlScheme.mobileButton;
        return settings;
    }

    /// <summary>The scheme the settings hold (the store only ever holds a known name).</summary>
    public static ControlScheme Stored(Engine engine) =>
        engine.Settings.Current.Controls.Scheme == nameof(ControlScheme.mobileButton) ? ControlScheme.mobileButton : ControlScheme.windows;

    /// <summary>The player picked a scheme: it holds at once and is kept.</summary>
    public static void Choose(Engine engine, ControlScheme scheme)
    {
        engine.Service<ControlSettings>().Scheme = scheme;
        engine.Settings.Current.Controls.Scheme = scheme.ToString();
        engine.Settings.Changed();
    }
}
