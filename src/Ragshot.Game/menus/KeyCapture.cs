using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Waits for the next key, mouse button or gamepad button for one action's slot. When another
/// action holds it the conflict is shown: Swap (Enter / pad A) trades, Take (Delete / pad X) takes it
/// from the other one, Escape or pad B cancels.
/// </summary>
public sealed class KeyCapture : Behaviour
{
    public UiText? prompt;
    public SceneObject? bar;
    public UiButton? swapButton;
    public UiButton? takeButton;
    public UiButton? cancelButton;
    /// <summary>Called after a change so the rows show it.</summary>
    public Action? changed;

    private string? _action;
    private bool _pad;
    private bool _armed;
    private PressInput? _pending;
    private string? _other;

    public bool Busy => _action != null;
    public string? Conflict => _pending != null ? _other : null;

    protected override void OnCreate()
    {
        swapButton?.OnClick.AddListener(() => Resolve(swap: true));
        takeButton?.OnClick.AddListener(() => Resolve(swap: false));
        cancelButton?.OnClick.AddListener(Cancel);
    }

    /// <summary>Starts listening for the action's keyboard-and-mouse slot, or its gamepad slot.</summary>
    public void Begin(string action, bool pad)
    {
        _action = action;
        _pad = pad;
        _armed = false;
        _pending = null;
        var name = SettingsTexts.Action(Engine, action);
        Show(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            SettingsTexts.T(Engine, pad ? "Press a gamepad button for {0} (B cancels)" : "Press a key or mouse button for {0} (Esc cancels)"), name), conflict: false);
    }

    public void Cancel()
    {
        _action = null;
        _pending = null;
        bar?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_action == null) return;
        var input = Input;
        if (_pending != null)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A)) Resolve(swap: true);
            else if (input.GetKeyDown(Key.Delete) || input.GetGamepadButtonDown(GamepadButton.X)) Resolve(swap: false);
            else if (MenuKeys.Back(input)) Cancel();
            return;
        }
        // The press that opened the capture is not the new binding: wait until everything is let go.
        if (!_armed) { _armed = !AnyHeld(input); return; }
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B)) { Cancel(); return; }
        if (Pressed(input) is not { } got) return;
        var bindings = Engine.Settings.Current.Controls.Bindings;
        if (!BindingEditor.Accepts(bindings, _action, got)) return;
        var other = BindingEditor.ConflictWith(bindings, _action, got);
        if (other == null) { Apply(got, swap: false); return; }
        _pending = got;
        _other = other;
        Show(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            SettingsTexts.T(Engine, "{0} is already {1}: swap them, or take it?"), Engine.InputName(got), SettingsTexts.Action(Engine, other)), conflict: true);
    }

    private void Resolve(bool swap)
    {
        if (_pending is { } got) Apply(got, swap);
    }

    private void Apply(PressInput got, bool swap)
    {
        BindingEditor.Assign(Engine.Settings.Current.Controls.Bindings, _action!, got, swap);
        Engine.Settings.Changed();
        Cancel();
        changed?.Invoke();
    }

    private void Show(string text, bool conflict)
    {
        bar?.SetActive(true);
        if (prompt != null) prompt.Text = text;
        swapButton?.Object.SetActive(conflict);
        takeButton?.Object.SetActive(conflict);
        // Shown only with a conflict: while listening, a click is the new binding.
        cancelButton?.Object.SetActive(conflict);
    }

    private PressInput? Pressed(Input input)
    {
        if (_pad)
        {
            foreach (var g in Enum.GetValues<GamepadButton>())
            {
                if (g != GamepadButton.B && input.GetGamepadButtonDown(g)) return new PressInput(Pad: g);
            }
            return null;
        }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None && k != Key.Escape && input.GetKeyDown(k)) return new PressInput(Key: k);
        }
        foreach (var m in Enum.GetValues<MouseButton>())
        {
            if (input.GetMouseButtonDown(m)) return new PressInput(Mouse: m);
        }
        return null;
    }

    private static bool AnyHeld(Input input)
    {
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None && input.GetKey(k)) return true;
        foreach (var m in Enum.GetValues<MouseButton>()) if (input.GetMouseButton(m)) return true;
        foreach (var g in Enum.GetValues<GamepadButton>()) if (input.GetGamepadButton(g)) return true;
        return false;
    }
}
