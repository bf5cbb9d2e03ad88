using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// One row of the settings screen: a slider, a value that steps left and right (a choice or a
/// switch), or a row of slot buttons (a binding). The keys of the screen drive it the way the
/// mouse does.
/// </summary>
public sealed class SettingsRow : Behaviour
{
    public UiSlider? slider;
    public UiText? value;
    public Func<string>? show;
    /// <summary>Left or right on a choice: the value one step that way (it stores and applies itself).</summary>
    public Action<int>? step;
    /// <summary>Buttons across the row (a binding's key, pad and reset); left and right pick one, Enter presses it.</summary>
    public UiButton[] slots = [];
    public int slot;

    /// <summary>The box behind the row that shows the keyboard's focus.</summary>
    public UiImage? focus;
    public static readonly Color SlotColor = new(1f, 1f, 1f, 0.12f), FocusedSlotColor = new(1f, 0.8f, 0.25f, 0.55f);

    public void SetFocus(bool on)
    {
        focus?.Object.SetActive(on && slots.Length == 0);
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].Object.GetComponent<UiImage>() is { } img) img.Color = on && i == slot ? FocusedSlotColor : SlotColor;
        }
    }

    public void Refresh()
    {
        if (show == null) return;
        var text = show();
        if (value != null) value.Text = text;
    }

    public void Step(int dir)
    {
        step?.Invoke(dir);
        Refresh();
    }

    protected override void OnEnable() => Refresh();
}

/// <summary>
/// Keyboard and gamepad for the settings screen: Q/E, Page Up/Down or the bumpers change tab, up
/// and down pick a row, left and right change its value, Enter or A presses, Escape or B closes.
/// </summary>
public sealed class SettingsScreenKeys : Behaviour
{
    public SceneObject[] pages = [];
    public UiButton[] tabs = [];
    public KeyCapture? capture;
    public int tab;
    public int row;

    public const int Steps = 20;
    private const float RepeatDelay = 0.35f, RepeatEvery = 0.06f;
    private readonly List<SettingsRow> _rows = new();
    private float _held;
    private int _heldDir;

    public IReadOnlyList<SettingsRow> Rows => _rows;

    protected override void OnEnable() => ShowTab(tab);

    public void ShowTab(int index)
    {
        if (pages.Length == 0) return;
        tab = (index % pages.Length + pages.Length) % pages.Length;
        for (var i = 0; i < pages.Length; i++) pages[i].SetActive(i == tab);
        for (var i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].TargetGraphic is UiImage img) img.Color = i == tab ? new Color(1f, 0.8f, 0.25f, 0.9f) : new Color(1f, 1f, 1f, 0.12f);
        }
        _rows.Clear();
        pages[tab].GetComponentsInChildren(_rows);
        foreach (var r in _rows) r.Refresh();
        row = 0;
        Place();
    }

    protected override void OnUpdate()
    {
        var input = Input;
        if (capture != null && capture.Busy) return;
        // Backing out of the menu behind closes the screen too, never leaving it over a running game.
        if (MenuKeys.Back(input)) { GetComponentInParent<SettingsPanelHost>(true)?.Toggle(); return; }
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown) || input.GetGamepadButtonDown(GamepadButton.RightBumper)) ShowTab(tab + 1);
        if (input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp) || input.GetGamepadButtonDown(GamepadButton.LeftBumper)) ShowTab(tab - 1);
        if (_rows.Count == 0) return;
        if (Pressed(input, Key.Down, Key.S, GamepadButton.DpadDown)) { row = (row + 1) % _rows.Count; Place(); }
        if (Pressed(input, Key.Up, Key.W, GamepadButton.DpadUp)) { row = (row + _rows.Count - 1) % _rows.Count; Place(); }
        var r = _rows[Math.Min(row, _rows.Count - 1)];
        var dir = (Held(input, Key.Right, Key.D, GamepadButton.DpadRight) ? 1 : 0) - (Held(input, Key.Left, Key.A, GamepadButton.DpadLeft) ? 1 : 0);
        if (r.slider != null) { if (Repeat(dir)) Nudge(r.slider, dir); }
        else if (r.slots.Length > 0)
        {
            if (Pressed(input, Key.Right, Key.D, GamepadButton.DpadRight)) { r.slot = Math.Min(r.slots.Length - 1, r.slot + 1); Place(); }
            if (Pressed(input, Key.Left, Key.A, GamepadButton.DpadLeft)) { r.slot = Math.Max(0, r.slot - 1); Place(); }
        }
        else if (Repeat(dir) && r.step != null) r.Step(dir);
        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            if (r.slots.Length > 0) r.slots[Math.Clamp(r.slot, 0, r.slots.Length - 1)].Click();
            else if (r.step != null) r.Step(1);
        }
    }

    private static void Nudge(UiSlider s, int dir)
    {
        var step = (s.MaxValue - s.MinValue) / Steps;
        s.Value = s.Value + dir * (s.WholeNumbers ? MathF.Max(1, MathF.Round(step)) : step);
    }

    // Real time: the screen is open while the game is frozen. One step on the press, then a repeat while held.
    private bool Repeat(int dir)
    {
        if (dir == 0) { _heldDir = 0; return false; }
        if (dir != _heldDir) { _heldDir = dir; _held = -RepeatDelay; return true; }
        _held += Time.UnscaledDeltaTime;
        if (_held < RepeatEvery) return false;
        _held -= RepeatEvery;
        return true;
    }

    /// <summary>Marks the chosen row (and the chosen slot of a binding row).</summary>
    public void Place()
    {
        for (var i = 0; i < _rows.Count; i++) _rows[i].SetFocus(i == row);
    }

    private static bool Pressed(Input input, Key a, Key b, GamepadButton g) => input.GetKeyDown(a) || input.GetKeyDown(b) || input.GetGamepadButtonDown(g);
    private static bool Held(Input input, Key a, Key b, GamepadButton g) => input.GetKey(a) || input.GetKey(b) || input.GetGamepadButton(g);
}

/// <summary>Puts a settings slider back on the stored value when its page is shown (a preset or reset may have moved it).</summary>
public sealed class SliderFollow : Behaviour
{
    private UiSlider? _slider;
    private Func<float>? _get;

    public void Bind(UiSlider slider, Func<float> get) => (_slider, _get) = (slider, get);

    protected override void OnEnable()
    {
        if (_slider != null && _get != null) _slider.SetValueWithoutNotify(_get());
    }
}
