using System.Numerics;

namespace Ragshot.Platform;

public enum GuiEventType
{
    /// <summary>A pointer went down at <see cref="GuiEvent.Position"/>.</summary>
    PointerDown,
    /// <summary>A pointer went up.</summary>
    PointerUp,
    /// <summary>The last pass of a frame: controls record what they draw.</summary>
    Repaint,
    /// <summary>A control took the event; the rest of the pass ignores it.</summary>
    Used,
    /// <summary>Enter or the pad's A went down: the focused button reports a click.</summary>
    Submit,
}

/// <summary>The event of the current GUI pass.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public int PointerId { get; internal set; }

    /// <summary>Marks the event as taken, so controls drawn later in the pass do not see it.</summary>
    public void Use()
    {
        if (Type != GuiEventType.Repaint) Type = GuiEventType.Used;
    }
}

/// <summary>
/// The immediate-mode GUI. Every frame the engine runs one pass per pointer press or release, then a
/// repaint pass; in each pass it calls <c>OnGui</c> on every active behaviour, where code draws controls
/// at rectangles in screen pixels (top-left origin) and reacts to what they report. Where controls
/// overlap, a press goes to the one drawn first in the pass. Skin, colours and <see cref="Enabled"/> go
/// back to their defaults before each behaviour's <c>OnGui</c>.
/// </summary>
public sealed partial class Gui
{
    private readonly UiSystem _ui;
    private readonly GuiSkin _defaultSkin = GuiSkin.CreateDefault();
    private readonly GuiEvent _event = new();
    private GuiSkin? _skin;
    private UiDrawList? _list;
    private int _nextId;
    private int _hot;
    private int _hotPointer;
    private Vector2 _hover = new(float.NaN, float.NaN);
    private Vector2 _hotPosition = new(float.NaN, float.NaN);

    private readonly Action<Behaviour> _callGui;

    internal Gui(UiSystem ui)
    {
        _ui = ui;
        // Outside a pass controls see a used event and do nothing.
        _event.Type = GuiEventType.Used;
        _callGui = b =>
        {
            ResetForBehaviour();
            b.OnGui();
        };
    }

    public Engine Engine => _ui.Engine;

    /// <summary>The skin controls draw with; setting null restores the default skin.</summary>
    public GuiSkin Skin
    {
        get => _skin ?? _defaultSkin;
        set => _skin = value;
    }

    /// <summary>Tints backgrounds and text alike.</summary>
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.White;
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>When false, controls still draw but take no input.</summary>
    public bool Enabled { get; set; } = true;

    public GuiEvent CurrentEvent => _event;

    /// <summary>Width of the virtual screen controls are placed on (see <see cref="Scale"/>).</summary>
    public int ScreenWidth => VirtualSize(Engine.ScreenWidth, Scale);
    /// <summary>Height of the virtual screen controls are placed on.</summary>
    public int ScreenHeight => VirtualSize(Engine.ScreenHeight, Scale);

    /// <summary>The control that holds the pressed pointer (0 when none).</summary>
    public int HotControl => _hot;

    /// <summary>A push button: true in the pass where a press that began on it is released on it.</summary>
    public bool Button(Rect rect, string? text) => Button(rect, text, Skin.Button);

    public bool Button(Rect rect, string? text, GuiStyle style)
    {
        var id = ++_nextId;
        var e = _event;
        switch (e.Type)
        {
            case GuiEventType.PointerDown:
                if (Enabled && _hot == 0 && rect.Contains(e.Position))
                {
                    _hot = id;
                    _hotPointer = e.PointerId;
                    e.Use();
                }
                return false;
            case GuiEventType.PointerUp:
                if (_hot == id && e.PointerId == _hotPointer)
                {
                    _hot = 0;
                    e.Use();
                    return Enabled && rect.Contains(e.Position);
                }
                return false;
            case GuiEventType.Submit:
                if (Enabled && id == _focus)
                {
                    e.Use();
                    return true;
                }
                return false;
            case GuiEventType.Repaint:
                RecordControl(id, rect, text);
                var focused = id == _focus && FocusVisible;
                // Held and under its pointer (mouse or finger) looks pressed; under a free mouse looks hovered.
                var state = !Enabled ? style.Disabled ?? style.Normal
                    : _hot == id && rect.Contains(_hotPosition) ? style.Active
                    : focused && _submitHeld ? style.Active
                    : focused ? style.Focused ?? style.Hover
                    : !FocusVisible && (_hot == 0 || _hot == id) && rect.Contains(_hover) ? style.Hover
                    : style.Normal;
                if (focused && _list != null) _list.FilledRect(rect.Inset(-style.FocusOutlineWidth), style.FocusOutline, style.CornerRadius + style.FocusOutlineWidth);
                Draw(rect, text, style, state);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Text in a rectangle, clipped to it.</summary>
    public void Label(Rect rect, string? text) => Label(rect, text, Skin.Label);

    public void Label(Rect rect, string? text, GuiStyle style)
    {
        ++_nextId;
        if (_event.Type == GuiEventType.Repaint) Draw(rect, text, style, style.Normal);
    }

    /// <summary>A label showing the buffer as it stands: a read-out rewritten in place costs no garbage.</summary>
    public void Label(Rect rect, TextBuffer text, GuiStyle style)
    {
        ++_nextId;
        if (_event.Type != GuiEventType.Repaint || _list == null) return;
        Draw(rect, null, style, style.Normal);
        if (text.Length == 0) return;
        if (!_bufferLayouts.TryGetValue(text, out var cache)) _bufferLayouts[text] = cache = new TextLayout.Cache();
        var size = TextSize(style);
        var lines = cache.Get(text.Span, rect.Inset(style.Padding), size, style.Alignment, style.WordWrap, Engine.Service<UiSettings>().TextMeasurer);
        DrawLines(rect, style, style.Normal, size, lines);
    }

    /// <summary>A background panel with optional text.</summary>
    public void Box(Rect rect, string? text = null) => Box(rect, text, Skin.Box);

    public void Box(Rect rect, string? text, GuiStyle style)
    {
        ++_nextId;
        if (_event.Type == GuiEventType.Repaint) Draw(rect, text, style, style.Normal);
    }

    /// <summary>A texture stretched over the rectangle.</summary>
    public void DrawTexture(Rect rect, string texture)
    {
        if (_event.Type == GuiEventType.Repaint) _list?.Texture(rect, texture, Color);
    }

    private void Draw(Rect rect, string? text, GuiStyle style, GuiStyleState state)
    {
        if (_list == null) return;
        var bg = state.Background * BackgroundColor * Color;
        if (state.Texture != null) _list.Texture(rect, state.Texture, bg);
        else _list.FilledRect(rect, bg, style.CornerRadius);
        if (string.IsNullOrEmpty(text)) return;
        var size = TextSize(style);
        DrawLines(rect, style, state, size, Layout(text, rect.Inset(style.Padding), size, style.Alignment, style.WordWrap, Engine.Service<UiSettings>().TextMeasurer));
    }

    private float TextSize(GuiStyle style)
    {
        var skin = Skin;
        return style.FontSize > 0 ? style.FontSize : skin.FontSize > 0 ? skin.FontSize : Engine.Service<UiSettings>().DefaultFontSize;
    }

    private void DrawLines(Rect rect, GuiStyle style, GuiStyleState state, float size, List<TextLayout.Line> lines)
    {
        var before = _list!.Clip;
        _list.Clip = rect;
        _list.TextLines(lines, size, state.TextColor * ContentColor * Color, style.Font ?? Skin.Font);
        _list.Clip = before;
    }

    // Read-outs drawn from buffers, each with its own last layout.
    private readonly Dictionary<TextBuffer, TextLayout.Cache> _bufferLayouts = new();

    private readonly record struct LayoutKey(string Text, Rect Rect, float Size, TextAnchor Alignment, bool Wrap);

    // Layouts used this frame and last frame: a menu drawn every frame lays its labels out once.
    private Dictionary<LayoutKey, List<TextLayout.Line>> _layoutNow = new();
    private Dictionary<LayoutKey, List<TextLayout.Line>> _layoutPrev = new();
    private ITextMeasurer? _layoutMeasurer;

    private List<TextLayout.Line> Layout(string text, Rect rect, float size, TextAnchor alignment, bool wrap, ITextMeasurer measurer)
    {
        if (!ReferenceEquals(measurer, _layoutMeasurer))
        {
            _layoutNow.Clear();
            _layoutPrev.Clear();
            _layoutMeasurer = measurer;
        }
        var key = new LayoutKey(text, rect, size, alignment, wrap);
        if (_layoutNow.TryGetValue(key, out var lines)) return lines;
        if (!_layoutPrev.Remove(key, out lines)) lines = TextLayout.Lay(text, rect, size, alignment, wrap, measurer);
        _layoutNow[key] = lines;
        return lines;
    }

    private void ResetForBehaviour()
    {
        _skin = null;
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
    }

    /// <summary>One pass per pointer press or release this frame, then the repaint into <paramref name="list"/>.</summary>
    /// <summary>Set while a retained panel is shown over the GUI: the GUI draws but takes no input.</summary>
    public bool InputBlocked { get; internal set; }

    internal void RunPasses(UiDrawList list)
    {
        var input = Engine.Input;
        var scale = Scale;
        _hover = input.Captured ? new Vector2(float.NaN, float.NaN) : input.PrimaryPointerPosition / scale;
        if (InputBlocked)
        {
            // The panel on top has the keys: no ring on a button they cannot reach.
            _hover = new Vector2(float.NaN, float.NaN);
            FocusVisible = false;
        }
        else if (Navigate(input)) Pass(GuiEventType.Submit, Vector2.Zero, 0, null);
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count && !InputBlocked; i++)
        {
            var p = pointers[i];
            if (p.Pressed) Pass(GuiEventType.PointerDown, p.Position / scale, p.Id, null);
            else if (p.Released)
            {
                Pass(GuiEventType.PointerUp, p.Position / scale, p.Id, null);
                // The button that held the press was not drawn this time: let go of it.
                if (_hot != 0 && _hotPointer == p.Id) _hot = 0;
            }
        }
        _hotPosition = new Vector2(float.NaN, float.NaN);
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (_hot != 0 && p.Id == _hotPointer && p.Down) _hotPosition = p.Position / scale;
        }
        BeginRecording();
        Pass(GuiEventType.Repaint, _hover, Input.MousePointerId, list);
        EndRecording();
        (_layoutPrev, _layoutNow) = (_layoutNow, _layoutPrev);
        _layoutNow.Clear();
        _event.Type = GuiEventType.Used;
    }

    private void Pass(GuiEventType type, Vector2 position, int pointerId, UiDrawList? list)
    {
        _list = list;
        _nextId = 0;
        _event.Type = type;
        _event.Position = position;
        _event.PointerId = pointerId;
        _ui.Scene.ForEachBehaviour(FrameHandlers.Gui, "OnGui", _callGui);
        ResetForBehaviour();
        _list = null;
    }
}

/// <summary>How one state of a GUI control looks.</summary>
public sealed class GuiStyleState
{
    public Color Background { get; set; } = Color.Clear;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Content name of a background texture; null fills with <see cref="Background"/>.</summary>
    public string? Texture { get; set; }
}

/// <summary>The look of one kind of GUI control.</summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    /// <summary>0 uses the skin's size.</summary>
    public int FontSize { get; set; }
    public string? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Pixels between the rectangle's edge and its text.</summary>
    public float Padding { get; set; } = 4;
    /// <summary>The look of a control drawn while <see cref="Gui.Enabled"/> is false; null uses <see cref="Normal"/>.</summary>
    public GuiStyleState? Disabled { get; set; }
    /// <summary>The look of the control the keys or pad have focused; null uses <see cref="Hover"/>.</summary>
    public GuiStyleState? Focused { get; set; }
    /// <summary>The ring drawn around the focused control.</summary>
    public Color FocusOutline { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    public float FocusOutlineWidth { get; set; } = 3;
}

/// <summary>A set of styles for the immediate-mode GUI (a menu's custom skin).</summary>
public sealed class GuiSkin
{
    public string? Font { get; set; }
    /// <summary>0 uses the engine's default size.</summary>
    public int FontSize { get; set; }
    public GuiStyle Button { get; set; } = new();
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Box { get; set; } = new();

    /// <summary>A fresh copy of the plain look: grey rounded buttons, white text.</summary>
    public static GuiSkin CreateDefault() => new()
    {
        Button = new GuiStyle
        {
            Normal = new GuiStyleState { Background = new Color(0.25f, 0.25f, 0.25f, 0.9f), TextColor = new Color(0.9f, 0.9f, 0.9f) },
            Hover = new GuiStyleState { Background = new Color(0.35f, 0.35f, 0.35f, 0.95f), TextColor = Color.White },
            Active = new GuiStyleState { Background = new Color(0.15f, 0.15f, 0.15f, 1f), TextColor = Color.White },
            Alignment = TextAnchor.MiddleCenter,
            CornerRadius = 4,
        },
        Label = new GuiStyle
        {
            Normal = new GuiStyleState { TextColor = new Color(0.9f, 0.9f, 0.9f) },
            WordWrap = true,
            Padding = 2,
        },
        Box = new GuiStyle
        {
            Normal = new GuiStyleState { Background = new Color(0.1f, 0.1f, 0.1f, 0.7f), TextColor = new Color(0.9f, 0.9f, 0.9f) },
            Alignment = TextAnchor.UpperCenter,
            CornerRadius = 4,
        },
    };
}
