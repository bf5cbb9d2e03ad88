using System.Globalization;

namespace Ragshot.Platform;

/// <summary>
/// A line of text built in place from words and numbers, for what changes in play (ammunition,
/// kills, a clock). A text component set to it shows what it holds when drawn; rewriting it costs no
/// garbage once its array has grown to the longest text it held.
/// </summary>
public sealed class TextBuffer
{
    private char[] _chars;
    private int _length;
    private string? _string;

    public TextBuffer(int capacity = 32) => _chars = new char[Math.Max(1, capacity)];

    public int Length => _length;
    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public TextBuffer Clear()
    {
        _length = 0;
        _string = null;
        return this;
    }

    public TextBuffer Append(char c)
    {
        Room(1)[0] = c;
        _length++;
        _string = null;
        return this;
    }

    public TextBuffer Append(string? text) => Append(text.AsSpan());

    public TextBuffer Append(ReadOnlySpan<char> text)
    {
        text.CopyTo(Room(text.Length));
        _length += text.Length;
        _string = null;
        return this;
    }

    /// <summary>A number in the invariant culture, with an optional .NET format ("0.0", "00").</summary>
    public TextBuffer Append<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow(_chars.Length * 2);
        _length += written;
        _string = null;
        return this;
    }

    /// <summary>Whether it holds exactly this text.</summary>
    public bool Holds(ReadOnlySpan<char> text) => text.SequenceEqual(Span);

    /// <summary>The text as a string, made once per change (for whoever needs a string; drawing does not).</summary>
    public override string ToString() => _string ??= new string(Span);

    private Span<char> Room(int count)
    {
        if (_length + count > _chars.Length) Grow(Math.Max(_length + count, _chars.Length * 2));
        return _chars.AsSpan(_length, count);
    }

    private void Grow(int size)
    {
        var bigger = new char[size];
        Span.CopyTo(bigger);
        _chars = bigger;
    }
}
