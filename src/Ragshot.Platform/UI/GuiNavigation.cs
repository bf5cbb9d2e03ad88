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

        var dir = FocusNavigation.Direction(input);
        if (dir != Vector2.Zero)
        {
            // The first press shows where the focus is before moving it.
            if (Focused is not { } from || !FocusVisible) _focus = _focus != 0 && Focused != null ? _focus : FirstDrawn();
            else _focus = Neighbour(from, dir) ?? _focus;
            FocusVisible = _focus != 0;
            return false;
        }
        if (!FocusNavigation.Submit(input)) return false;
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

    private int? Neighbour(GuiControl from, Vector2 dir)
    {
        int? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _controls)
        {
            if (!c.Enabled || c.Id == from.Id) continue;
            var score = FocusNavigation.Score(from.Rect, c.Rect, dir);
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Id;
            }
        }
        return best;
    }
}

/// <summary>How arrow keys pick the next control on screen, for the GUI and retained menus alike.</summary>
public static class FocusNavigation
{
    /// <summary>
    /// How far <paramref name="to"/> lies from <paramref name="from"/> going in the direction (screen
    /// axes, y down), lower is nearer: the gap between their edges along it counts far more than the
    /// offset of their centres across it, and controls level with it come first, so the next row or
    /// column wins over a far one in line.
    /// <see cref="float.MaxValue"/> when <paramref name="to"/> does not start beyond the middle of
    /// <paramref name="from"/> that way (overlapping rows, as in a tight list, still count).
    /// </summary>
    public static float Score(Rect from, Rect to, Vector2 dir)
    {
        var c = from.Center;
        float gap, across;
        if (dir.X > 0) { if (to.X <= c.X) return float.MaxValue; gap = to.X - from.XMax; across = to.Center.Y - c.Y; }
        else if (dir.X < 0) { if (to.XMax >= c.X) return float.MaxValue; gap = from.X - to.XMax; across = to.Center.Y - c.Y; }
        else if (dir.Y > 0) { if (to.Y <= c.Y) return float.MaxValue; gap = to.Y - from.YMax; across = to.Center.X - c.X; }
        else { if (to.YMax >= c.Y) return float.MaxValue; gap = from.Y - to.YMax; across = to.Center.X - c.X; }
        gap = MathF.Max(0, gap);
        // Controls level with this one (their spans across overlap) come before any that are not.
        var level = dir.X != 0 ? to.Y < from.YMax && to.YMax > from.Y : to.X < from.XMax && to.XMax > from.X;
        return 13 * gap * gap + across * across + (level ? 0 : 1e8f);
    }

    /// <summary>The arrow key or d-pad direction pressed this frame (screen axes, y down), or zero.</summary>
    public static Vector2 Direction(Input input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) return -Vector2.UnitY;
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>Enter or the pad's A went down this frame.</summary>
    public static bool Submit(Input input) => input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A);
}
