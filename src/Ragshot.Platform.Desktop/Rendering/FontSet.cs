using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// The UI font: a system TTF/OTF with Latin, Cyrillic and CJK glyphs where one is installed (Noto Sans
/// CJK, else DejaVu Sans for Latin and Cyrillic), the built-in bitmap font otherwise. Glyphs are
/// rasterised on demand: a character not yet in the atlas rebuilds it once with the new set.
/// Font sizes are em sizes, as in any text layout.
/// </summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private const int AtlasSize = 48;
    private const int MaxGlyphs = 6000;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private readonly ErrorLog _log;
    private readonly byte[]? _data;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, float> _advance = new();
    private Font _font;
    private bool _loaded;
    private bool _full;
    private float _emRatio = 1f;
    private float _defaultAdvance = 0.5f;

    public FontSet(ErrorLog log)
    {
        _log = log;
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var bytes = File.ReadAllBytes(path);
                var face = SingleFace(bytes, preferredIndex: 2);
                if (face == null) continue;
                _emRatio = EmRatio(face);
                _data = face;
                Path = path;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
            {
                _log.Warning($"font {path} could not be read: {e.Message}");
            }
        }
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        for (var c = 160; c < 384; c++) _codepoints.Add(c);
        for (var c = 0x400; c < 0x460; c++) _codepoints.Add(c);
        foreach (var c in "–—‘’“”„…•€№«»×÷°") _codepoints.Add(c);
        Rebuild();
        if (_data == null) _log.Info("no system font with Latin, Cyrillic and CJK glyphs found; using the built-in font");
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsSystemFont => _data != null && _loaded;

    public Font Font => _font;

    public float LineHeight(float fontSize) => fontSize * _emRatio;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        Ensure(text);
        var scale = fontSize * _emRatio / _font.BaseSize;
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            w += _advance.TryGetValue(cp, out var a) ? a * scale : _defaultAdvance * fontSize;
        }
        return w;
    }

    public void Draw(string text, Vector2 position, float fontSize, RlColor color)
    {
        Ensure(text);
        var size = fontSize * _emRatio;
        // The built-in font is tiny and blocky: draw it at whole multiples of its size.
        if (!IsSystemFont) size = MathF.Max(_font.BaseSize, MathF.Round(size / _font.BaseSize) * _font.BaseSize);
        Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, 0, color);
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }
        return c;
    }

    /// <summary>Adds the text's characters to the atlas, rebuilding it once if any were missing.</summary>
    private void Ensure(ReadOnlySpan<char> text)
    {
        if (_data == null || _full) return;
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp < 32 || _advance.ContainsKey(cp) || _codepoints.Contains(cp)) continue;
            if (_codepoints.Count >= MaxGlyphs)
            {
                _full = true;
                _log.Warning($"the font atlas is full ({MaxGlyphs} glyphs); further characters draw as blanks");
                break;
            }
            _codepoints.Add(cp);
            added = true;
        }
        if (added) Rebuild();
    }

    private void Rebuild()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
        if (_data != null)
        {
            var cps = _codepoints.ToArray();
            var f = Raylib.LoadFontFromMemory(".ttf", _data, AtlasSize, cps, cps.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0 && f.BaseSize > 0)
            {
                _font = f;
                _loaded = true;
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                _log.Warning($"font {Path} did not load; using the built-in font");
            }
        }
        if (!_loaded) _font = Raylib.GetFontDefault();
        _advance.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
            _advance[g.Value] = adv;
        }
        _defaultAdvance = _loaded ? 0.5f : 0.6f;
        if (!_loaded) _emRatio = 1f;
    }

    /// <summary>
    /// One font face as a standalone file: a collection (.ttc) is read with the preferred face's table
    /// directory laid over the collection header (table offsets in a collection count from the file start).
    /// </summary>
    internal static byte[]? SingleFace(byte[] file, int preferredIndex)
    {
        if (file.Length < 12) return null;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag is 0x00010000u or 0x4F54544Fu or 0x74727565u) return file; // TrueType, 'OTTO', 'true'
        if (tag != 0x74746366u) return null; // 'ttcf'
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count <= 0 || 12 + count * 4 > file.Length) return null;
        var index = preferredIndex < count ? preferredIndex : 0;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + index * 4));
        if (offset < 0 || offset + 12 > file.Length) return null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
        var dirLength = 12 + tables * 16;
        if (offset + dirLength > file.Length) return null;
        var copy = (byte[])file.Clone();
        Buffer.BlockCopy(file, offset, copy, 0, dirLength);
        return copy;
    }

    /// <summary>(ascender − descender) / units per em: raylib sizes a font by that height, we by the em.</summary>
    internal static float EmRatio(byte[] face)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var tag = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec));
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
            if (tag == 0x68656164u) head = off;
            if (tag == 0x68686561u) hhea = off;
        }
        if (head < 0 || hhea < 0 || head + 20 > face.Length || hhea + 8 > face.Length) return 1f;
        var upem = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(head + 18));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 4));
        var descender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 6));
        if (upem == 0) return 1f;
        var r = (ascender - descender) / (float)upem;
        return r is > 0.8f and < 2.5f ? r : 1f;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
