using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The settings panel: volume (0..1), look sensitivity (1..15) and movement sensitivity (2..24),
/// each stored as it moves, and a button to the ragdoll selection. Mouse, keyboard (arrows, Enter)
/// and gamepad (d-pad, A) work it. Built hidden; the menus' Settings button shows it (its
/// <see cref="SettingsPanelHost"/>), the ✕ hides it.
/// </summary>
public sealed class SettingsPanel
{
    public const float VolumeMin = 0, VolumeMax = 1;
    public const float LookMin = 1, LookMax = 15;
    public const float MoveMin = 2, MoveMax = 24;

    public required SceneObject Root { get; init; }
    public required volumesetscript Script { get; init; }
    public required UiSlider Volume { get; init; }
    public required UiSlider Look { get; init; }
    public required UiSlider Move { get; init; }
    public required UiButton MenuButton { get; init; }

    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas of its own when null).</summary>
    public static SettingsPanel Build(Scene s, Transform? parent = null)
    {
        SceneObject? own = null;
        if (parent == null)
        {
            // Its own canvas, drawn over the immediate-mode menus that open it and keeping their input meanwhile.
            var canvas = Canvas.Create(s, "settings canvas", 1280, 720);
            canvas.SortOrder = 60;
            canvas.AboveGui = true;
            parent = canvas.Transform;
            own = canvas.Object;
            // Dims the menu behind and takes stray clicks.
            UiBuild.Image(parent, "settings dim", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.45f)).UiRect!.Stretch();
        }
        var panel = UiBuild.Image(parent, "settings panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420), new Color(0.06f, 0.07f, 0.1f, 0.94f), 16);
        panel.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        var p = panel.Transform;
        UiBuild.Text(p, "settings title", "SETTINGS", 40, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 52), TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.25f));

        var highlight = UiBuild.Image(p, "settings focus", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, new Color(1f, 0.8f, 0.25f, 0.22f), 10);
        highlight.RaycastTarget = false;
        var script = panel.Object.AddComponent<volumesetscript>();
        var volume = Row(p, "volume", "Volume", -125, VolumeMin, VolumeMax, v => $"{v * 100:0} %");
        var look = Row(p, "look", "Look speed", -190, LookMin, LookMax, v => $"{v:0.0}");
        var move = Row(p, "move", "Walk speed", -255, MoveMin, MoveMax, v => $"{v:0.0}");
        script.slidervolume = volume;
        script.slidersensitivity = look;
        script.moveslidersensitivity = move;
        volume.OnValueChanged.AddListener(_ => script.OnVolumeChanged());
        look.OnValueChanged.AddListener(_ => script.slidersensitivityfunc());
        move.OnValueChanged.AddListener(_ => script.moveslidersensitivityfunc());

        var menu = UiBuild.Button(p, "MAINMENUSETVOLUMME", "Choose a ragdoll", new Vector2(0.5f, 0), new Vector2(-110, 30), new Vector2(280, 56),
            script.MAINMENUSETVOLUMME, new Color(0.2f, 0.45f, 0.75f, 1f), 24);
        menu.UiRect!.Pivot = new Vector2(0.5f, 0);
        var done = UiBuild.Button(p, "settings done", "Done", new Vector2(0.5f, 0), new Vector2(170, 30), new Vector2(200, 56), null,
            new Color(1f, 1f, 1f, 0.14f), 24);
        done.UiRect!.Pivot = new Vector2(0.5f, 0);
        UiBuild.Text(p, "settings hint", "arrows or d-pad choose and change, Enter or A presses", 16, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 22),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.5f));

        var keys = panel.Object.AddComponent<SettingsPanelKeys>();
        keys.sliders = [volume, look, move];
        keys.buttons = [menu, done];
        keys.highlight = highlight;

        var close = UiBuild.Button(p, "close settings", "✕", new Vector2(1, 1), new Vector2(-12, -12), new Vector2(44, 44), null, new Color(1f, 1f, 1f, 0.1f), 24);
        var root = own ?? panel.Object;
        var host = root.AddComponent<SettingsPanelHost>();
        close.OnClick.AddListener(host.Toggle);
        done.OnClick.AddListener(host.Toggle);
        root.SetActive(false);
        return new SettingsPanel { Root = root, Script = script, Volume = volume, Look = look, Move = move, MenuButton = menu };
    }

    /// <summary>A label on the left, the slider in the middle and its value on the right.</summary>
    private static UiSlider Row(Transform p, string name, string label, float y, float min, float max, Func<float, string> show)
    {
        var centred = new Vector2(0.5f, 0.5f);
        UiBuild.Text(p, name + " label", label, 24, new Vector2(0.5f, 1), new Vector2(-200, y), new Vector2(170, 40), TextAnchor.MiddleLeft).UiRect!.Pivot = centred;
        var slider = UiBuild.Slider(p, name + " slider", new Vector2(0.5f, 1), new Vector2(30, y), new Vector2(300, 28), min, max, min);
        slider.UiRect!.Pivot = centred;
        var value = UiBuild.Text(p, name + " value", "", 22, new Vector2(0.5f, 1), new Vector2(245, y), new Vector2(110, 40), TextAnchor.MiddleRight,
            new Color(1f, 1f, 1f, 0.8f));
        value.UiRect!.Pivot = centred;
        slider.Object.AddComponent<SliderReadout>().Bind(slider, value, show);
        return slider;
    }
}
