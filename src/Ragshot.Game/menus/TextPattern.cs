using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>One value put into a translated pattern: a number (with the pattern's format) or a text.</summary>
public readonly struct TextArg
{
    private readonly string? _text;
    private readonly double _number;
    private readonly bool _whole;

    private TextArg(string? text, double number, bool whole) => (_text, _number, _whole) = (text, number, whole);

    public static implicit operator TextArg(int n) => new(null, n, true);
    public static implicit operator TextArg(double n) => new(null, n, false);
    public static implicit operator TextArg(string s) => new(s, 0, false);

    internal void AppendTo(TextBuffer b, ReadOnlySpan<char> format)
    {
        if (_text != null) b.Append(_text);
        else if (_whole) b.Append((long)_number, format);
        else b.Append(_number, format);
    }
}

public static class TextPattern
{
    /// <summary>
    /// Appends a translated pattern ("KILLS {0}   ·   BEST {1}", "{1:0.0} s") with its values put in,
    /// writing into the buffer, so a counter that changes every frame makes no garbage.
    /// </summary>
    public static TextBuffer Pattern(this TextBuffer b, string pattern, TextArg a0, TextArg a1 = default, TextArg a2 = default)
    {
        var p = pattern.AsSpan();
        while (p.Length > 0)
        {
            var open = p.IndexOf('{');
            if (open < 0)
            {
                b.Append(p);
                break;
            }
            var close = p[open..].IndexOf('}');
            if (close < 2 || !char.IsAsciiDigit(p[open + 1]))
            {
                // Not a hole: the brace is text.
                b.Append(p[..(open + 1)]);
                p = p[(open + 1)..];
                continue;
            }
            b.Append(p[..open]);
            var hole = p.Slice(open + 1, close - 1);
            var colon = hole.IndexOf(':');
            var format = colon < 0 ? ReadOnlySpan<char>.Empty : hole[(colon + 1)..];
            var arg = (colon < 0 ? hole : hole[..colon])[0] switch { '0' => a0, '1' => a1, _ => a2 };
            arg.AppendTo(b, format);
            p = p[(open + close + 1)..];
        }
        return b;
    }
}
