using System.Numerics;

namespace Ragshot.Platform.Testing;

/// <summary>
/// Throws random input at a running game, one frame at a time: keys, mouse moves, clicks and the
/// wheel, typed text, gamepad sticks, triggers and buttons, window resizes, focus lost and found,
/// and a stalled frame now and then. A seed makes a storm repeat exactly, so a failure names it.
/// </summary>
public sealed class InputStorm
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] PadAxes = Enum.GetValues<GamepadAxis>();
    private static readonly MouseButton[] MouseButtons = Enum.GetValues<MouseButton>();
    private const string Typed = "aZ09 -_.,/\\\"'\u00e9\u00df\u0416\u4f60\n\t";

    private readonly SeededRandom _random;
    private int _unfocusedFrames;

    public InputStorm(ulong seed)
    {
        Seed = seed;
        _random = new SeededRandom(seed);
    }

    public ulong Seed { get; }
    /// <summary>Input events thrown so far (a key press, a click, a resize ...).</summary>
    public long Events { get; private set; }

    /// <summary>Throws this frame's events at <paramref name="host"/> and runs the frame (none while the window is away).</summary>
    public void Frame(HeadlessHost host)
    {
        var input = host.Input;
        if (_unfocusedFrames > 0)
        {
            // As the window does: while away nothing runs and no time counts; back, the sound returns.
            if (--_unfocusedFrames == 0) host.Engine.Service<AudioMixer>().OutputMuted = false;
            return;
        }
        var events = _random.Range(0, 6);
        for (var i = 0; i < events; i++) Throw(host, input);
        host.Frame();
    }

    private void Throw(HeadlessHost host, ScriptedInput input)
    {
        Events++;
        var w = host.Engine.ScreenWidth;
        var h = host.Engine.ScreenHeight;
        var roll = _random.Range(0, 1000);
        switch (roll)
        {
            case < 300:
                var key = AllKeys[_random.Range(0, AllKeys.Length)];
                input.SetKey(key, !input.State.KeysDown.Contains(key));
                break;
            case < 500:
                input.MouseMove(new Vector2(_random.Range(-20f, w + 20f), _random.Range(-20f, h + 20f)));
                input.MouseMoveBy(new Vector2(_random.Range(-300f, 300f), _random.Range(-300f, 300f)));
                break;
            case < 650:
                var button = MouseButtons[_random.Range(0, MouseButtons.Length)];
                input.MouseButton(button, !input.State.MouseButtons[(int)button]);
                break;
            case < 700:
                input.State.Scroll += _random.Range(-5f, 5f);
                break;
            case < 800:
                input.GamepadAxis(PadAxes[_random.Range(0, PadAxes.Length)], _random.Range(-1f, 1f));
                break;
            case < 900:
                var pad = PadButtons[_random.Range(0, PadButtons.Length)];
                input.GamepadButton(pad, !input.State.GamepadButtons.Contains(pad));
                break;
            case < 950:
                input.Type(Typed[_random.Range(0, Typed.Length)].ToString());
                break;
            case < 970:
                // A window dragged to a new size, down to a sliver.
                host.Engine.ScreenWidth = _random.Range(1, 2560);
                host.Engine.ScreenHeight = _random.Range(1, 1440);
                break;
            case < 985:
                // Focus lost for a while: everything held is let go, the sound muted.
                input.ReleaseAll();
                host.Engine.Service<AudioMixer>().OutputMuted = true;
                _unfocusedFrames = _random.Range(1, 30);
                break;
            default:
                // A stalled frame (the machine swapped, a debugger stopped it): the real clock jumps.
                host.Clock.Advance(_random.Range(0.1f, 3f));
                break;
        }
    }
}
