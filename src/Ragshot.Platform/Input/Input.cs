using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Input as the game reads it: keys, named virtual buttons and axes, the primary pointer and
/// touches. Sampled once at the start of every frame from the engine's input source.
/// </summary>
public sealed class Input
{
    public const int MousePointerId = -1;

    private readonly Engine _engine;
    private readonly RawInput _now = new();
    private readonly RawInput _prev = new();
    private readonly Dictionary<string, bool> _buttonNow = new();
    private readonly Dictionary<string, bool> _buttonPrev = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Pointer> _pointers = new();
    private readonly HashSet<string> _pressedByUi = new();
    private bool _primaryDown, _primaryPrev;
    // Mouse buttons whose press a UI control took: they drive no virtual button until let go.
    private readonly bool[] _takenByUi = new bool[3];

    internal Input(Engine engine)
    {
        _engine = engine;
        Bindings = InputBindings.Defaults();
    }

    public InputBindings Bindings { get; set; }
    public RawInput Raw => _now;

    internal void Sample(IInputSource? source)
    {
        _now.CopyTo(_prev);
        foreach (var kv in _buttonNow) _buttonPrev[kv.Key] = kv.Value;
        _primaryPrev = _primaryDown;
        if (source != null) source.Sample(_now, _engine);
        else { _now.MouseDelta = Vector2.Zero; _now.Scroll = 0; _now.Text.Clear(); }

        for (var m = 0; m < _takenByUi.Length; m++) _takenByUi[m] &= _now.MouseButtons[m];
        foreach (var (name, binding) in Bindings.Buttons) _buttonNow[name] = EvaluateButton(binding) || _now.VirtualButtons.Contains(name);
        foreach (var name in _now.VirtualButtons) _buttonNow[name] = true;
        foreach (var name in _buttonPrev.Keys)
        {
            if (!Bindings.Buttons.ContainsKey(name) && !_now.VirtualButtons.Contains(name)) _buttonNow[name] = false;
        }
        foreach (var (name, binding) in Bindings.Axes) _axes[name] = EvaluateAxis(name, binding);
        foreach (var (name, v) in _now.VirtualAxes)
        {
            if (!Bindings.Axes.ContainsKey(name)) _axes[name] = v;
        }

        _touches.Clear();
        foreach (var (id, pos) in _now.Touches)
        {
            if (_prev.Touches.TryGetValue(id, out var before))
            {
                var d = pos - before;
                _touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in _prev.Touches)
        {
            if (!_now.Touches.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        }
        _touches.Sort((a, b) => a.Id.CompareTo(b.Id));

        _primaryDown = Captured ? _now.MouseButtons[(int)MouseButton.Right] : _now.MouseButtons[(int)MouseButton.Left];
        _pointers.Clear();
        _pointers.Add(new Pointer(MousePointerId, PrimaryPointerPosition, _primaryDown, _primaryDown && !_primaryPrev, !_primaryDown && _primaryPrev));
        foreach (var t in _touches)
        {
            _pointers.Add(new Pointer(t.Id, t.Position, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended));
        }
    }

    private bool EvaluateButton(ButtonBinding b)
    {
        foreach (var k in b.Keys) if (_now.KeysDown.Contains(k)) return true;
        // Mouse buttons drive virtual buttons only where the UI did not take the press.
        foreach (var m in b.Mouse) if (_now.MouseButtons[(int)m] && !_takenByUi[(int)m]) return true;
        if (_now.GamepadConnected)
        {
            foreach (var g in b.Gamepad) if (_now.GamepadButtons.Contains(g)) return true;
            if (b.GamepadTrigger is { } t && _now.GamepadAxes[(int)t] > 0.5f) return true;
        }
        return false;
    }

    private float EvaluateAxis(string name, AxisBinding b)
    {
        float v = 0;
        foreach (var k in b.Positive) if (_now.KeysDown.Contains(k)) { v += 1; break; }
        foreach (var k in b.Negative) if (_now.KeysDown.Contains(k)) { v -= 1; break; }
        var isMouse = b.Mouse != null;
        if (b.Mouse is { } m && Captured)
        {
            var feel = m == MouseAxis.X ? _now.MouseDelta.X * b.MouseScale : -_now.MouseDelta.Y * b.MouseScale;
            v += m == MouseAxis.Y && Feel.InvertY ? -feel : feel;
        }
        if (b.Gamepad is { } g && _now.GamepadConnected)
        {
            var a = _now.GamepadAxes[(int)g];
            if (MathF.Abs(a) > MathF.Max(b.DeadZone, Feel.PadDeadZone))
            {
                if (b.InvertGamepad) a = -a;
                if (b.Mouse == MouseAxis.Y && Feel.PadInvertY) a = -a;
                v += isMouse ? a * b.GamepadScale * Feel.PadLookSpeed * _engine.Time.UnscaledDeltaTime * 60f : a;
            }
        }
        if (_now.VirtualAxes.TryGetValue(name, out var extra)) v += extra;
        return isMouse ? v : Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The player's look settings: inverted axes, the stick's dead zone and turn speed.</summary>
    private ControlOptions Feel => _engine.Settings.Current.Controls;

    /// <summary>The cursor is captured while the game hides it.</summary>
    public bool Captured => !_engine.CursorVisible;

    public bool GetKey(Key key) => _now.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _now.KeysDown.Contains(key) && !_prev.KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_now.KeysDown.Contains(key) && _prev.KeysDown.Contains(key);
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _now.KeysDown)
            {
                if (!_prev.KeysDown.Contains(k)) return true;
            }
            return false;
        }
    }

    public bool GetButton(string name) => _buttonNow.TryGetValue(name, out var v) && v;
    public bool GetButtonDown(string name) => GetButton(name) && !(_buttonPrev.TryGetValue(name, out var p) && p);
    public bool GetButtonUp(string name) => !GetButton(name) && _buttonPrev.TryGetValue(name, out var p) && p;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public float GetAxisRaw(string name) => GetAxis(name);

    public bool GetGamepadButton(GamepadButton b) => _now.GamepadConnected && _now.GamepadButtons.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => GetGamepadButton(b) && !(_prev.GamepadConnected && _prev.GamepadButtons.Contains(b));

    public bool GetMouseButton(MouseButton b) => _now.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _now.MouseButtons[(int)b] && !_prev.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_now.MouseButtons[(int)b] && _prev.MouseButtons[(int)b];
    public Vector2 MousePosition => _now.MousePosition;
    public Vector2 MouseDelta => _now.MouseDelta;
    public float Scroll => _now.Scroll;
    public IReadOnlyList<char> TextTyped => _now.Text;

    /// <summary>Touches on the screen this frame, plus those lifted this frame (phase Ended), by id.</summary>
    public IReadOnlyList<Touch> AllTouches => _touches;

    /// <summary>Touches still on the screen.</summary>
    public int TouchCount => _now.Touches.Count;

    public Touch GetTouch(int index)
    {
        var i = 0;
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Ended) continue;
            if (i++ == index) return t;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>
    /// The primary pointer: the mouse. While the cursor is captured it sits at the screen centre and
    /// its button is the right mouse button, so the crosshair grabs bodies.
    /// </summary>
    public Vector2 PrimaryPointerPosition => Captured
        ? new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f)
        : _now.MousePosition;

    public bool PrimaryPointerHeld => _primaryDown;
    public bool PrimaryPointerPressed => _primaryDown && !_primaryPrev;
    public bool PrimaryPointerReleased => !_primaryDown && _primaryPrev;

    /// <summary>Every pointer of this frame: the primary pointer first, then touches by id.</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    /// <summary>Marks a virtual button as handled by a UI control this frame (for shortcut bookkeeping).</summary>
    public void MarkUsedByUi(string button) => _pressedByUi.Add(button);

    /// <summary>
    /// A UI control took this press of the mouse button: buttons bound to it ("Fire1") read as up
    /// from now until it is let go, so a click on a menu never also fires.
    /// </summary>
    public void TakeMouseButton(MouseButton button)
    {
        if (_takenByUi[(int)button] || !_now.MouseButtons[(int)button]) return;
        _takenByUi[(int)button] = true;
        foreach (var (name, binding) in Bindings.Buttons)
        {
            if (binding.Mouse.Contains(button)) _buttonNow[name] = EvaluateButton(binding) || _now.VirtualButtons.Contains(name);
        }
    }
    public bool IsUsedByUi(string button) => _pressedByUi.Contains(button);
    internal void EndFrame() => _pressedByUi.Clear();
}
