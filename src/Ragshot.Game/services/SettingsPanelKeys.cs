using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Keyboard and gamepad for the settings panel while it is shown: up and down pick a row, left and
/// right move its slider a step (the slider's own change notification stores it), Enter or pad A
/// on a button row presses that button; Escape or pad B closes the panel.
/// </summary>
public sealed class SettingsPanelKeys : Behaviour
{
    public UiSlider[] sliders = [];
    public UiButton[] buttons = [];
    public UiImage? highlight;
    public int row;
    /// <summary>Where a slider row's box sits across the panel.</summary>
    public float rowCentreX;
    public float rowWidth = 600;

    public const int Steps = 20;
    private const float RepeatDelay = 0.35f, RepeatEvery = 0.06f;
    private float _held;
    private int _heldDir;

    private int Rows => sliders.Length + buttons.Length;

    protected override void OnEnable() => Place();

    protected override void OnUpdate()
    {
        var input = Input;
        // Backing out of the menu behind closes the panel too, never leaving it over a running game.
        if (MenuKeys.Back(input)) { GetComponentInParent<SettingsPanelHost>(true)?.Toggle(); return; }
        if (Pressed(input, Key.Down, Key.S, GamepadButton.DpadDown)) { row = (row + 1) % Rows; Place(); }
        if (Pressed(input, Key.Up, Key.W, GamepadButton.DpadUp)) { row = (row + Rows - 1) % Rows; Place(); }
        if (row < sliders.Length)
        {
            var dir = (Held(input, Key.Right, Key.D, GamepadButton.DpadRight) ? 1 : 0) - (Held(input, Key.Left, Key.A, GamepadButton.DpadLeft) ? 1 : 0);
            if (Repeat(dir)) Nudge(sliders[row], dir);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A)) buttons[row - sliders.Length].Click();
    }

    private static void Nudge(UiSlider s, int dir)
    {
        var step = (s.MaxValue - s.MinValue) / Steps;
        s.Value = s.Value + dir * (s.WholeNumbers ? MathF.Max(1, MathF.Round(step)) : step);
    }

    // Real time: the panel is open while the game is frozen. One step on the press, then a repeat while held.
    private bool Repeat(int dir)
    {
        if (dir == 0) { _heldDir = 0; return false; }
        if (dir != _heldDir) { _heldDir = dir; _held = -RepeatDelay; return true; }
        _held += Time.UnscaledDeltaTime;
        if (_held < RepeatEvery) return false;
        _held -= RepeatEvery;
        return true;
    }

    /// <summary>Moves the focus box over the chosen row (the whole row for a slider, the button itself).</summary>
    private void Place()
    {
        if (highlight == null || Rows == 0) return;
        var slider = row < sliders.Length;
        var target = slider ? sliders[row].UiRect : buttons[row - sliders.Length].UiRect;
        if (target == null) return;
        var h = highlight.UiRect!;
        h.AnchorMin = target.AnchorMin;
        h.AnchorMax = target.AnchorMax;
        h.Pivot = target.Pivot;
        h.AnchoredPosition = slider ? new System.Numerics.Vector2(rowCentreX, target.AnchoredPosition.Y) : target.AnchoredPosition - new System.Numerics.Vector2(0, 8);
        h.SizeDelta = slider ? new System.Numerics.Vector2(rowWidth, target.SizeDelta.Y + 20) : target.SizeDelta + new System.Numerics.Vector2(16, 16);
    }

    private static bool Pressed(Input input, Key a, Key b, GamepadButton g) => input.GetKeyDown(a) || input.GetKeyDown(b) || input.GetGamepadButtonDown(g);
    private static bool Held(Input input, Key a, Key b, GamepadButton g) => input.GetKey(a) || input.GetKey(b) || input.GetGamepadButton(g);
}
