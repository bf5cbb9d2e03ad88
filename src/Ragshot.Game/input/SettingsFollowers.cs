using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The player's field of view from the settings, on the camera it sits on.</summary>
public sealed class PlayerFieldOfView : Behaviour
{
    protected override void OnLateUpdate()
    {
        if (GetComponent<Camera>() is { } c) c.PlayerFieldOfView = Engine.Settings.Current.Controls.FieldOfView;
    }
}

/// <summary>
/// An on-screen touch control drawn only in the touch scheme: with keyboard and mouse it is not
/// drawn and takes no clicks, yet its shortcut (the left button for FIRE) still presses it.
/// </summary>
public sealed class TouchOnlyGraphics : Behaviour
{
    private readonly List<UiGraphic> _graphics = new();
    private bool? _shown;

    protected override void OnStart() => Object.GetComponentsInChildren(_graphics, includeInactive: true);

    protected override void OnLateUpdate()
    {
        var controller = Scene.FindComponent<SceneController>();
        var show = (controller?.controlScheme ?? SceneController.DefaultScheme(Engine)) == ControlScheme.mobileButton;
        if (_shown == show) return;
        _shown = show;
        foreach (var g in _graphics) g.Enabled = show;
    }
}

/// <summary>The on-screen controls hint, shown while the player wants it.</summary>
public sealed class ControlsHint : Behaviour
{
    /// <summary>Makes the text a controls hint: on a dark box of its own, shown while the player wants it.</summary>
    public static UiText On(UiText text)
    {
        text.Backing = new Color(0f, 0f, 0f, 0.5f);
        text.Object.AddComponent<ControlsHint>();
        return text;
    }

    protected override void OnLateUpdate()
    {
        if (GetComponent<UiText>() is { } t) t.Enabled = Engine.Settings.Current.Game.ShowControlsHint;
    }
}
