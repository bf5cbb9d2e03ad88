using System.Numerics;

namespace Ragshot.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum UiDrawKind
{
    /// <summary>A filled rectangle with <see cref="UiDrawCommand.CornerRadius"/> in pixels.</summary>
    FilledRect,
    /// <summary>A texture stretched over the rectangle, tinted by the colour (UV 0..1 over the whole texture).</summary>
    Texture,
    /// <summary>
    /// One line of text, already laid out: draw <see cref="UiDrawCommand.Text"/> with its top-left corner at
    /// <see cref="UiDrawCommand.Rect"/>.Position at <see cref="UiDrawCommand.FontSize"/> pixels. The rectangle's
    /// size is what the measurer gave; alignment and wrapping are already applied.
    /// </summary>
    Text,
    /// <summary>A line from <see cref="UiDrawCommand.From"/> to <see cref="UiDrawCommand.To"/>, <see cref="UiDrawCommand.Thickness"/> pixels wide.</summary>
    Line,
}

/// <summary>
/// One recorded drawing step, in screen pixels with the origin at the top left. When <see cref="HasClip"/>
/// is set the renderer scissors to <see cref="Clip"/> (a scroll area's viewport, a GUI label's rectangle).
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public Rect Rect { get; init; }
    public Color Color { get; init; }
    public float CornerRadius { get; init; }
    /// <summary>Content name of the texture (Texture commands); the renderer resolves it, unknown names draw white.</summary>
    public string? Texture { get; init; }
    /// <summary>The line's text; a line laid out from a text buffer has only <see cref="Chars"/>, made into a string here when asked.</summary>
    public string? Text
    {
        get => _text ?? (Chars.IsEmpty ? null : Chars.ToString());
        init
        {
            _text = value;
            Chars = value.AsMemory();
        }
    }
    /// <summary>The line's characters; the renderer draws these (no string needed).</summary>
    public ReadOnlyMemory<char> Chars { get; init; }
    private readonly string? _text;
    public float FontSize { get; init; }
    /// <summary>Font name from a skin; null is the default font.</summary>
    public string? Font { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float Thickness { get; init; }
    public bool HasClip { get; init; }
    public Rect Clip { get; init; }
}

/// <summary>
/// What the UI wants drawn this frame, in order (first drawn first, so later commands lie on top):
/// the crosshair, the retained UI by canvas order and hierarchy, legacy screen texts, then the
/// immediate-mode GUI's repaint. Rebuilt every frame in the GUI phase; the renderer reads
/// <c>scene.System&lt;UiSystem&gt;().DrawList</c> after it. The 3D blur goes under all of it
/// (<see cref="UiSystem.ActiveBlur"/>).
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();

    public IReadOnlyList<UiDrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>The clip applied to commands added from now on; null draws unclipped.</summary>
    public Rect? Clip { get; set; }

    public void Clear()
    {
        _commands.Clear();
        Clip = null;
    }

    public void Add(UiDrawCommand command)
    {
        if (Clip is { } c && !command.HasClip) command = command with { HasClip = true, Clip = c };
        _commands.Add(command);
    }

    internal void AddRange(UiDrawList other) => _commands.AddRange(other._commands);

    /// <summary>Adds another list's commands with every position and size multiplied by the scale.</summary>
    internal void AddScaled(UiDrawList other, float scale)
    {
        if (scale == 1f)
        {
            AddRange(other);
            return;
        }
        foreach (var c in other._commands)
        {
            _commands.Add(c with
            {
                Rect = Scaled(c.Rect, scale),
                Clip = Scaled(c.Clip, scale),
                CornerRadius = c.CornerRadius * scale,
                FontSize = c.FontSize * scale,
                From = c.From * scale,
                To = c.To * scale,
                Thickness = c.Thickness * scale,
            });
        }
    }

    private static Rect Scaled(Rect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    public void FilledRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Add(new UiDrawCommand { Kind = UiDrawKind.FilledRect, Rect = rect, Color = color, CornerRadius = cornerRadius });
    }

    public void Texture(Rect rect, string texture, Color tint)
    {
        if (tint.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Add(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = rect, Texture = texture, Color = tint });
    }

    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1)
    {
        if (color.A <= 0 || thickness <= 0) return;
        Add(new UiDrawCommand { Kind = UiDrawKind.Line, From = from, To = to, Color = color, Thickness = thickness });
    }

    /// <summary>Adds lines laid out by <see cref="TextLayout.Lay"/> (or a cache of them), moved by <paramref name="offset"/> pixels.</summary>
    public void TextLines(IReadOnlyList<TextLayout.Line> lines, float fontSize, Color color, string? font = null, Vector2 offset = default)
    {
        if (color.A <= 0 || fontSize <= 0) return;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var rect = offset == default ? line.Rect : new Rect(line.Rect.X + offset.X, line.Rect.Y + offset.Y, line.Rect.Width, line.Rect.Height);
            Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = rect, Chars = line.Chars, FontSize = fontSize, Color = color, Font = font });
        }
    }

    /// <summary>Lays the text out in the rectangle (wrapping, alignment) and adds one command per line.</summary>
    public void Text(Rect rect, string? text, float fontSize, Color color, TextAnchor alignment, bool wrap, ITextMeasurer measurer, string? font = null)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        TextLines(TextLayout.Lay(text, rect, fontSize, alignment, wrap, measurer), fontSize, color, font);
    }
}

/// <summary>
/// Measures text for layout. The desktop backend plugs in one that asks its font
/// (<c>engine.Service&lt;UiSettings&gt;().TextMeasurer</c>); headless runs use <see cref="ApproxTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text at the font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance in pixels from one line's top to the next.</summary>
    float LineHeight(float fontSize);

    /// <summary>Whether the fonts have a glyph for every character of the text (headless: all).</summary>
    bool CanDraw(ReadOnlySpan<char> text) => true;
}

/// <summary>
/// A font-free estimate: Latin about half an em wide, wide East Asian characters a full em, so wrapping in
/// headless runs and tests lands near where a real font would.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            w += CharWidth(c) * fontSize;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float CharWidth(char c)
    {
        if (c == ' ') return 0.3f;
        if (char.IsHighSurrogate(c)) return 1f;
        if (c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60))) return 1f;
        if (c is 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|') return 0.28f;
        if (c is 'm' or 'w' or 'M' or 'W') return 0.8f;
        return char.IsUpper(c) || char.IsDigit(c) ? 0.62f : 0.52f;
    }
}

/// <summary>Engine-wide UI settings that outlive scene loads (the backend sets its measurer here once).</summary>
public sealed class UiSettings : EngineService
{
    private ITextMeasurer _measurer = new ApproxTextMeasurer();

    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? new ApproxTextMeasurer();
    }

    /// <summary>Font size used where a text or skin says 0.</summary>
    public float DefaultFontSize { get; set; } = 14;

    /// <summary>The smallest virtual screen the immediate-mode GUI lays out on; zero uses window pixels.</summary>
    public Vector2 GuiMinimumSize { get; set; } = new(1280, 720);
}

/// <summary>Line breaking and alignment shared by retained texts, screen texts and the GUI.</summary>
public static class TextLayout
{
    /// <summary>One laid-out line: a slice of the text it came from (no string of its own).</summary>
    public readonly record struct Line(ReadOnlyMemory<char> Chars, Rect Rect)
    {
        public string Text => Chars.ToString();
    }

    /// <summary>
    /// Remembers the last layout, so an unchanged text costs nothing per frame. It lays out its own
    /// copy of the characters: a buffer rewritten in place later cannot change lines already given out.
    /// </summary>
    internal sealed class Cache
    {
        private char[] _copy = new char[16];
        private int _length = -1;
        private Rect _rect;
        private float _size;
        private TextAnchor _align;
        private bool _wrap;
        private ITextMeasurer? _measurer;
        private readonly List<Line> _lines = new();
        private readonly List<ReadOnlyMemory<char>> _scratch = new();

        public List<Line> Get(string text, Rect rect, float fontSize, TextAnchor alignment, bool wrap, ITextMeasurer measurer) =>
            Get(text.AsSpan(), rect, fontSize, alignment, wrap, measurer);

        public List<Line> Get(ReadOnlySpan<char> text, Rect rect, float fontSize, TextAnchor alignment, bool wrap, ITextMeasurer measurer)
        {
            if (!ReferenceEquals(measurer, _measurer) || rect != _rect || fontSize != _size || alignment != _align || wrap != _wrap || !Holds(text))
            {
                if (_copy.Length < text.Length) _copy = new char[Math.Max(text.Length, _copy.Length * 2)];
                text.CopyTo(_copy);
                _length = text.Length;
                // Laid out into the lists it keeps: a counter that changes costs no garbage.
                Lay(_copy.AsMemory(0, _length), rect, fontSize, alignment, wrap, measurer, _lines, _scratch);
                _rect = rect;
                _size = fontSize;
                _align = alignment;
                _wrap = wrap;
                _measurer = measurer;
            }
            return _lines;
        }

        private bool Holds(ReadOnlySpan<char> text) => _length == text.Length && text.SequenceEqual(_copy.AsSpan(0, _length));
    }

    /// <summary>
    /// Breaks at explicit newlines, and when <paramref name="wrap"/> is set at spaces (or anywhere inside a
    /// word wider than the rectangle, and between wide characters, which have no spaces to break at).
    /// Lines overflow the rectangle vertically rather than vanish.
    /// </summary>
    public static List<Line> Lay(string text, Rect rect, float fontSize, TextAnchor alignment, bool wrap, ITextMeasurer measurer)
    {
        var result = new List<Line>();
        Lay(text.AsMemory(), rect, fontSize, alignment, wrap, measurer, result, new List<ReadOnlyMemory<char>>());
        return result;
    }

    private static void Lay(ReadOnlyMemory<char> text, Rect rect, float fontSize, TextAnchor alignment, bool wrap, ITextMeasurer measurer,
        List<Line> result, List<ReadOnlyMemory<char>> lines)
    {
        result.Clear();
        lines.Clear();
        // Paragraphs end at '\n'; a '\r' before it belongs to the line break.
        var rest = text;
        while (true)
        {
            var at = rest.Span.IndexOf('\n');
            if (at < 0) { AddParagraph(rest, rect, fontSize, wrap, measurer, lines); break; }
            var para = rest[..at];
            if (para.Length > 0 && para.Span[^1] == '\r') para = para[..^1];
            AddParagraph(para, rect, fontSize, wrap, measurer, lines);
            rest = rest[(at + 1)..];
        }

        var lh = measurer.LineHeight(fontSize);
        var total = lh * lines.Count;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.YMax - total,
        };
        foreach (var l in lines)
        {
            var w = measurer.MeasureWidth(l.Span, fontSize);
            var x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            if (l.Length > 0) result.Add(new Line(l, new Rect(x, y, w, lh)));
            y += lh;
        }
    }

    private static void AddParagraph(ReadOnlyMemory<char> para, Rect rect, float fontSize, bool wrap, ITextMeasurer measurer, List<ReadOnlyMemory<char>> lines)
    {
        if (!wrap || rect.Width <= 0) lines.Add(para);
        else BreakParagraph(para, rect.Width, fontSize, measurer, lines);
    }

    private static void BreakParagraph(ReadOnlyMemory<char> text, float width, float fontSize, ITextMeasurer m, List<ReadOnlyMemory<char>> into)
    {
        var para = text.Span;
        if (m.MeasureWidth(para, fontSize) <= width) { into.Add(text); return; }
        var start = 0;
        while (start < para.Length)
        {
            // Longest prefix from start that fits; prefer to end it at a break opportunity.
            var end = start;
            var lastBreak = -1;
            while (end < para.Length)
            {
                var next = end + (char.IsHighSurrogate(para[end]) && end + 1 < para.Length ? 2 : 1);
                if (m.MeasureWidth(para.Slice(start, next - start), fontSize) > width && end > start) break;
                if (para[end] == ' ') lastBreak = end;
                else if (IsWide(para[end]) && end > start) lastBreak = end;
                end = next;
            }
            if (end >= para.Length) { into.Add(text[start..]); break; }
            int cut;
            int resume;
            if (lastBreak > start) { cut = lastBreak; resume = para[lastBreak] == ' ' ? lastBreak + 1 : lastBreak; }
            else { cut = end; resume = end; }
            while (cut > start && para[cut - 1] == ' ') cut--;
            into.Add(text[start..cut]);
            start = resume;
            while (start < para.Length && para[start] == ' ') start++;
        }
    }

    private static bool IsWide(char c) => (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || char.IsHighSurrogate(c);
}
