using System.Numerics;

namespace Ragshot.Platform;

/// <summary>A button as the last repaint drew it, on the GUI's virtual screen.</summary>
public readonly record struct GuiControl(int Id, Rect Rect, string? Text, bool Enabled);

// The virtual screen and keyboard / pad focus of the immediate-mode GUI.
public sealed partial class Gui
{
    private List<GuiControl> _controls = new();
    private List<GuiControl> _recording = new();
    private int _focus;
    private bool _submitHeld;

    /// <summary>
    /// Window pixels per GUI pixel. Controls are placed on a virtual screen that is the window scaled
    /// so both sides are at least <see cref="UiSettings.GuiMinimumSize"/>: a menu laid out for
    /// 1280×720 fits a smaller window and fills a full-HD one at the same proportions.
    /// </summary>
    public float Scale
    {
        get
        {
            var min = Engine.Service<UiSettings>().GuiMinimumSize;
            if (min.X <= 0 || min.Y <= 0) return 1;
            var s = MathF.Min(Engine.ScreenWidth / min.X, Engine.ScreenHeight / min.Y);
            return s > 0 && float.IsFinite(s) ? s : 1;
        }
    }

    private static int VirtualSize(int pixels, float scale) => (int)(pixels / scale + 0.001f);

    /// <summary>A rectangle of the virtual screen in window pixels.</summary>
    public Rect ToScreen(Rect r)
    {
        var s = Scale;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>The buttons the last repaint drew, in drawing order.</summary>
    public IReadOnlyList<GuiControl> Controls => _controls;

    /// <summary>The button the arrow keys or d-pad focused (0 when none).</summary>
    public int FocusedControl => _focus;

    /// <summary>The focus ring shows once a key or the pad moved it, until the mouse is used again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The focused button as last drawn, if any.</summary>
    public GuiControl? Focused
    {
        get
        {
            foreach (var c in _controls) if (c.Id == _focus) return c;
            return null;
        }
    }

    /// <summary>Whether a window pixel lies on an enabled button of the last repaint.</summary>
    public bool HitsControl(Vector2 screenPoint)
    {
        if (_controls.Count == 0) return false;
        var p = screenPoint / Scale;
        foreach (var c in _controls) if (c.Enabled && c.Rect.Contains(p)) return true;
        return false;
    }

    private void RecordControl(int id, Rect rect, string? text) => _recording.Add(new GuiControl(id, rect, text, Enabled));

    private void BeginRecording() => _recording.Clear();

    private void EndRecording()
    {
        (_controls, _recording) = (_recording, _controls);
        if (_focus != 0 && Focused is not { Enabled: true }) _focus = 0;
    }

    /// <summary>
    /// Moves the focus on an arrow key or d-pad press and reports whether Enter or the pad's A asks the
    /// focused button to fire. Only while the cursor is shown: menus show it, play captures it.
    /// </summary>
    private bool Navigate(Input input)
    {
        _submitHeld = input.GetKey(Key.Enter) || input.GetGamepadButton(GamepadButton.A);
        if (input.Captured || _controls.Count == 0)
        {
            FocusVisible = false;
            return false;
        }
        if (input.MouseDelta != Vector2.Zero || input.PrimaryPointerPressed) FocusVisible = false;

        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) dir = -Vector2.UnitY;
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) dir = Vector2.UnitY;
        else if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dir = -Vector2.UnitX;
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) dir = Vector2.UnitX;
        if (dir != Vector2.Zero)
        {
            // The first press shows where the focus is before moving it.
            if (Focused is not { } from || !FocusVisible) _focus = _focus != 0 && Focused != null ? _focus : FirstDrawn();
            else _focus = Neighbour(from, dir) ?? _focus;
            FocusVisible = _focus != 0;
            return false;
        }
        var submit = input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A);
        if (!submit) return false;
        if (_focus == 0 || !FocusVisible)
        {
            // Enter with nothing focused focuses first, so a stray key never fires an unseen button.
            _focus = FirstDrawn();
            FocusVisible = _focus != 0;
            return false;
        }
        return true;
    }

    /// <summary>Where the focus starts: the first enabled button drawn, which a menu makes its main one.</summary>
    private int FirstDrawn()
    {
        foreach (var c in _controls) if (c.Enabled) return c.Id;
        return 0;
    }

    /// <summary>The nearest enabled button in the direction, favouring ones in line with the current one.</summary>
    private int? Neighbour(GuiControl from, Vector2 dir)
    {
        var origin = from.Rect.Center;
        int? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _controls)
        {
            if (!c.Enabled || c.Id == from.Id) continue;
            var d = c.Rect.Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Id;
            }
        }
        return best;
    }
}
