using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The state of the devices at one instant, as a source reports it. Screen positions are pixels
/// from the top-left corner of the window.
/// </summary>
public sealed class RawInput
{
    public HashSet<Key> KeysDown { get; } = new();
    public bool[] MouseButtons { get; } = new bool[3];
    public Vector2 MousePosition { get; set; }
    /// <summary>Mouse movement since the last sample, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }
    public float Scroll { get; set; }
    /// <summary>Touches currently on the screen, by id.</summary>
    public Dictionary<int, Vector2> Touches { get; } = new();
    public bool GamepadConnected { get; set; }
    public HashSet<GamepadButton> GamepadButtons { get; } = new();
    public float[] GamepadAxes { get; } = new float[6];
    /// <summary>Virtual buttons held by a script (the built-in player, replays) besides the bindings.</summary>
    public HashSet<string> VirtualButtons { get; } = new();
    /// <summary>Virtual axis values added by a script, clamped with the bound value to [-1, 1] (mouse axes unclamped).</summary>
    public Dictionary<string, float> VirtualAxes { get; } = new();
    /// <summary>Text typed this sample.</summary>
    public List<char> Text { get; } = new();

    public void CopyTo(RawInput other)
    {
        // Loops over the concrete sets: UnionWith would box an enumerator every frame.
        other.KeysDown.Clear();
        foreach (var k in KeysDown) other.KeysDown.Add(k);
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Scroll = Scroll;
        other.Touches.Clear();
        foreach (var kv in Touches) other.Touches[kv.Key] = kv.Value;
        other.GamepadConnected = GamepadConnected;
        other.GamepadButtons.Clear();
        foreach (var b in GamepadButtons) other.GamepadButtons.Add(b);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        other.VirtualButtons.Clear();
        foreach (var b in VirtualButtons) other.VirtualButtons.Add(b);
        other.VirtualAxes.Clear();
        foreach (var kv in VirtualAxes) other.VirtualAxes[kv.Key] = kv.Value;
        other.Text.Clear();
        other.Text.AddRange(Text);
    }
}

/// <summary>Fills a <see cref="RawInput"/> once per frame: the device backend, a script, or a replay.</summary>
public interface IInputSource
{
    void Sample(RawInput into, Engine engine);
}

/// <summary>
/// Input that tests and the built-in player set by hand. What is set stays until changed, except
/// mouse movement, scroll and text, which are used up by one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public RawInput State { get; } = new();

    public void Sample(RawInput into, Engine engine)
    {
        State.CopyTo(into);
        State.MouseDelta = Vector2.Zero;
        State.Scroll = 0;
        State.Text.Clear();
    }

    public void KeyDown(Key key) => State.KeysDown.Add(key);
    public void KeyUp(Key key) => State.KeysDown.Remove(key);
    public void SetKey(Key key, bool down) { if (down) KeyDown(key); else KeyUp(key); }
    public void ButtonDown(string virtualButton) => State.VirtualButtons.Add(virtualButton);
    public void ButtonUp(string virtualButton) => State.VirtualButtons.Remove(virtualButton);
    public void SetButton(string virtualButton, bool down) { if (down) ButtonDown(virtualButton); else ButtonUp(virtualButton); }
    public void SetAxis(string axis, float value) => State.VirtualAxes[axis] = value;
    public void ClearAxis(string axis) => State.VirtualAxes.Remove(axis);
    public void MouseMove(Vector2 position) => State.MousePosition = position;
    public void MouseMoveBy(Vector2 delta) { State.MouseDelta += delta; State.MousePosition += delta; }
    public void MouseButton(MouseButton button, bool down) => State.MouseButtons[(int)button] = down;
    public void TouchDown(int id, Vector2 position) => State.Touches[id] = position;
    public void TouchMove(int id, Vector2 position) { if (State.Touches.ContainsKey(id)) State.Touches[id] = position; }
    public void TouchUp(int id) => State.Touches.Remove(id);
    public void GamepadAxis(GamepadAxis axis, float value) { State.GamepadConnected = true; State.GamepadAxes[(int)axis] = value; }
    public void GamepadButton(GamepadButton button, bool down)
    {
        State.GamepadConnected = true;
        if (down) State.GamepadButtons.Add(button); else State.GamepadButtons.Remove(button);
    }
    public void Type(string text) => State.Text.AddRange(text);

    /// <summary>Lets go of every key, button, touch and axis.</summary>
    public void ReleaseAll()
    {
        State.KeysDown.Clear();
        Array.Clear(State.MouseButtons);
        State.Touches.Clear();
        State.VirtualButtons.Clear();
        State.VirtualAxes.Clear();
        State.GamepadButtons.Clear();
        Array.Clear(State.GamepadAxes);
    }
}
