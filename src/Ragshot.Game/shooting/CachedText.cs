using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A counter line rewritten in place only when its numbers change, so texts set every frame or GUI
/// pass cost no garbage.
/// </summary>
internal sealed class CachedText
{
    private readonly TextBuffer _text = new();
    private bool _written;
    private int _a;
    private int _b;
    private string? _pattern;

    /// <summary>prefix followed by the value in plain decimal digits ("KILLS 12").</summary>
    public TextBuffer Line(string prefix, int value)
    {
        if (!_written || value != _a)
        {
            _written = true;
            _a = value;
            _text.Clear().Append(prefix).Append(value);
        }
        return _text;
    }

    /// <summary>A translated pattern with the value put in, rebuilt when the value or the language changes.</summary>
    public TextBuffer Format(Engine engine, string english, int value)
    {
        var pattern = engine.T(english);
        if (!_written || value != _a || !ReferenceEquals(pattern, _pattern))
        {
            _written = true;
            _a = value;
            _pattern = pattern;
            _text.Clear().Pattern(pattern, value);
        }
        return _text;
    }

    /// <summary>Two values joined by a slash ("33/33").</summary>
    public TextBuffer Pair(int a, int b)
    {
        if (!_written || a != _a || b != _b)
        {
            _written = true;
            _a = a;
            _b = b;
            _text.Clear().Append(a).Append('/').Append(b);
        }
        return _text;
    }
}

/// <summary>Decimal strings of the small whole numbers a clock shows, made once, for fields that must hold a string.</summary>
internal static class SmallNumbers
{
    private static readonly string[] Texts = Enumerable.Range(0, 1000).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => (uint)n < (uint)Texts.Length ? Texts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
