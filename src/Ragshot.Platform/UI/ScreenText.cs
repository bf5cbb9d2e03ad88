using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Legacy on-screen text (an ammunition read-out). It sits where its object's position points in viewport
/// units: x and y of <c>Transform.Position</c> from 0 to 1, x right and y up from the bottom-left corner,
/// plus <see cref="PixelOffset"/>. Game code usually rewrites <see cref="Text"/> in every GUI pass; what
/// it holds after the passes is drawn, over the retained UI and under the GUI.
/// </summary>
public sealed class ScreenText : Behaviour
{
    private string _text = "";
    private TextBuffer? _buffer;

    /// <summary>What is shown; setting it lets go of a buffer given to <see cref="SetText(TextBuffer)"/>.</summary>
    public string Text
    {
        get => _buffer?.ToString() ?? _text;
        set
        {
            _text = value ?? "";
            _buffer = null;
        }
    }

    /// <summary>Shows the buffer, as it stands whenever the text is drawn: a counter rewritten in place costs no garbage.</summary>
    public void SetText(TextBuffer buffer) => _buffer = buffer;

    private ReadOnlySpan<char> Shown => _buffer != null ? _buffer.Span : _text.AsSpan();
    /// <summary>In screen pixels; 0 is the engine's default size.</summary>
    public int FontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Which point of the text's box sits at the position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    /// <summary>How lines line up with each other.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Screen pixels added to the position (y up).</summary>
    public Vector2 PixelOffset { get; set; }
    public string? Font { get; set; }

    internal protected override void OnAttached() => Scene.System<UiSystem>().Register(this);
    internal protected override void OnDetached() => Scene.TryGetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Where the anchor point lies on the screen, in pixels from the top-left.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X * Engine.ScreenWidth + PixelOffset.X, (1 - p.Y) * Engine.ScreenHeight - PixelOffset.Y);
        }
    }

    private readonly TextLayout.Cache _layout = new();
    private char[] _sizedText = [];
    private int _sizedLength = -1;
    private float _sizedFont;
    private ITextMeasurer? _sizedBy;
    private Vector2 _boxSize;

    internal void Record(UiDrawList list, ITextMeasurer measurer)
    {
        var text = Shown;
        if (text.IsEmpty) return;
        var size = FontSize > 0 ? FontSize : Engine.Service<UiSettings>().DefaultFontSize;
        if (_sizedLength != text.Length || !text.SequenceEqual(_sizedText.AsSpan(0, _sizedLength)) || size != _sizedFont || !ReferenceEquals(measurer, _sizedBy))
        {
            _boxSize = BoxSize(text, size, measurer);
            if (_sizedText.Length < text.Length) _sizedText = new char[Math.Max(text.Length, 2 * _sizedText.Length)];
            text.CopyTo(_sizedText);
            _sizedLength = text.Length;
            _sizedFont = size;
            _sizedBy = measurer;
        }
        var at = ScreenPosition;
        var col = (int)Anchor % 3;
        var row = (int)Anchor / 3;
        var box = new Rect(at.X - _boxSize.X * col * 0.5f, at.Y - _boxSize.Y * row * 0.5f, _boxSize.X, _boxSize.Y);
        list.TextLines(_layout.Get(text, box, size, Alignment, false, measurer), size, Color, Font);
    }

    /// <summary>The widest line by the lines' height; a line break is '\n', a '\r' before it belongs to it.</summary>
    private static Vector2 BoxSize(ReadOnlySpan<char> text, float size, ITextMeasurer measurer)
    {
        float w = 0;
        var lines = 0;
        while (true)
        {
            lines++;
            var at = text.IndexOf('\n');
            var line = at < 0 ? text : text[..at];
            if (at >= 0 && line.Length > 0 && line[^1] == '\r') line = line[..^1];
            w = MathF.Max(w, measurer.MeasureWidth(line, size));
            if (at < 0) break;
            text = text[(at + 1)..];
        }
        return new Vector2(w, measurer.LineHeight(size) * lines);
    }
}
