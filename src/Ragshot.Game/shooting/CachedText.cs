using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A counter line rebuilt only when its numbers change, so texts rewritten every frame or GUI
/// pass cost no garbage.
/// </summary>
internal sealed class CachedText
{
    private string? _text;
    private int _a;
    private int _b;
    private string? _pattern;

    /// <summary>prefix followed by the value in plain decimal digits ("KILLS 12").</summary>
    public string Line(string prefix, int value)
    {
        if (_text == null || value != _a)
        {
            _a = value;
            _text = prefix + value.ToString(CultureInfo.InvariantCulture);
        }
        return _text;
    }

    /// <summary>A translated pattern with the value put in, rebuilt when the value or the language changes.</summary>
    public string Format(Engine engine, string english, int value)
    {
        var pattern = engine.T(english);
        if (_text == null || value != _a || !ReferenceEquals(pattern, _pattern))
        {
            _a = value;
            _pattern = pattern;
            _text = string.Format(CultureInfo.InvariantCulture, pattern, value);
        }
        return _text;
    }

    /// <summary>Two values joined by a slash ("33/33").</summary>
    public string Pair(int a, int b)
    {
        if (_text == null || a != _a || b != _b)
        {
            _a = a;
            _b = b;
            _text = a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
