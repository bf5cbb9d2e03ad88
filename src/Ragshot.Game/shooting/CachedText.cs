using System.Globalization;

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
