using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// The UI font: a system TTF/OTF (Noto Sans CJK where installed, which has Latin, Cyrillic and CJK),
/// with every other installed candidate as a fallback for characters the first lacks, so a Japanese
/// menu still draws on a machine that has only DejaVu and a CJK fallback font. Without any of them the
/// built-in bitmap font draws (ASCII only). Glyphs are rasterised when a text first needs them and
/// added to one atlas in place, its mip levels updated over the new rows only: a new notice or a
/// language switch costs the new glyphs, not a rebuild of all of them. Font sizes are em sizes.
/// </summary>
internal sealed unsafe partial class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Raylib's pixel height (ascender to descender) that the primary face is rasterised at.</summary>
    private const int AtlasSize = 48;
    private const int Padding = 4;

    /// <summary>In order of preference; a collection's face 2 is its Simplified Chinese one in Noto Sans CJK.</summary>
    internal static readonly string[] Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
    ];

    private readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    private readonly ErrorLog _log;
    private readonly string[] _paths;
    private readonly FontFace?[] _faces;
    private readonly bool[] _tried;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<int> _pending = new();
    private readonly List<int> _batch = new();
    private readonly List<(int Level, int Top, int Rows)> _bands = new();
    // Room for Latin, Cyrillic and a CJK language's glyphs without growing (a page that grows is uploaded whole).
    private readonly GlyphAtlas _atlas = new(2048, 4096, Padding);
    private readonly FontFace? _primary;
    private readonly float _emRatio = 1f;
    private Texture2D _texture;
    private bool _hasTexture;
    private bool _full;
    private bool _toldMissing;
    private bool _noDirectUpload;
    private Font _builtIn;

    public FontSet(ErrorLog log, IReadOnlyList<string>? candidates = null)
    {
        _log = log;
        _paths = (candidates ?? Candidates).Where(File.Exists).ToArray();
        _faces = new FontFace?[_paths.Length];
        _tried = new bool[_paths.Length];
        for (var i = 0; i < _paths.Length && _primary == null; i++) _primary = Face(i);
        if (_primary != null)
        {
            _emRatio = _primary.EmRatio;
            Path = _primary.Path;
            var common = new List<int>();
            for (var c = 32; c < 127; c++) common.Add(c);
            for (var c = 160; c < 384; c++) common.Add(c);
            for (var c = 0x400; c < 0x460; c++) common.Add(c);
            foreach (var c in "–—‘’“”„…•€№«»×÷°·") common.Add(c);
            Add(common);
        }
        else
        {
            _builtIn = Raylib.GetFontDefault();
            _log.Warning("no TrueType font found (install fonts-noto-cjk, or fonts-dejavu-core for Latin and Cyrillic); using the built-in font, which draws ASCII only");
        }
    }

    /// <summary>The primary font file, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsSystemFont => _primary != null;

    /// <summary>Glyphs in the atlas, for tests and the benchmark.</summary>
    public int GlyphCount => _glyphs.Count;

    public float LineHeight(float fontSize) => fontSize * _emRatio;

    public bool CanDraw(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp < 32) continue;
            if (_primary == null)
            {
                if (cp >= 127) return false;
                continue;
            }
            if (_glyphs.ContainsKey(cp)) continue;
            if (_missing.Contains(cp)) return false;
            var found = false;
            for (var f = 0; f < _paths.Length && !found; f++) found = Face(f)?.Has(cp) == true;
            if (!found) return false;
        }
        return true;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (_primary == null) return BuiltInWidth(text, fontSize);
        Ensure(text);
        var scale = fontSize * _emRatio / AtlasSize;
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            w += _glyphs.TryGetValue(cp, out var g) ? g.Advance * scale : 0.5f * fontSize;
        }
        return w;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, RlColor color)
    {
        var pos = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (_primary == null)
        {
            DrawBuiltIn(text, pos, BuiltInSize(fontSize), color);
            return;
        }
        Ensure(text);
        var size = fontSize * _emRatio;
        var scale = size / AtlasSize;
        float x = 0, y = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = 0;
                y += size;
                continue;
            }
            if (!_glyphs.TryGetValue(cp, out var g))
            {
                x += 0.5f * fontSize;
                continue;
            }
            if (cp != ' ' && cp != '\t' && g.Source.Width > 0)
            {
                var src = new Rectangle(g.Source.X - Padding, g.Source.Y - Padding, g.Source.Width + 2 * Padding, g.Source.Height + 2 * Padding);
                var dst = new Rectangle(pos.X + x + (g.OffsetX - Padding) * scale, pos.Y + y + (g.OffsetY - Padding) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, color);
            }
            x += g.Advance * scale;
        }
    }

    // The line being drawn as zero-terminated UTF-8, kept from line to line so drawing makes no garbage.
    private byte[] _utf8 = new byte[256];

    private unsafe void DrawBuiltIn(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color)
    {
        var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < bytes) _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8) Raylib.DrawTextEx(_builtIn, (sbyte*)p, pos, size, 0, color);
    }

    /// <summary>The built-in font is tiny and blocky: it is drawn at whole multiples of its size.</summary>
    private float BuiltInSize(float fontSize) => MathF.Max(_builtIn.BaseSize, MathF.Round(fontSize / _builtIn.BaseSize) * _builtIn.BaseSize);

    private float BuiltInWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var scale = BuiltInSize(fontSize) / _builtIn.BaseSize;
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var index = Raylib.GetGlyphIndex(_builtIn, NextCodepoint(text, ref i));
            var adv = _builtIn.Glyphs[index].AdvanceX;
            w += (adv != 0 ? adv : _builtIn.Recs[index].Width) * scale;
        }
        return w;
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

    /// <summary>Adds the glyphs the text needs that the atlas lacks (nothing to do, and nothing allocated, once it has them).</summary>
    private void Ensure(ReadOnlySpan<char> text)
    {
        if (_full) return;
        _pending.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp < 32 || _glyphs.ContainsKey(cp) || _missing.Contains(cp) || _pending.Contains(cp)) continue;
            _pending.Add(cp);
        }
        if (_pending.Count > 0) Add(_pending);
    }

    /// <summary>Rasterises the characters, each from the first face that has it, into the atlas, and uploads the rows they took.</summary>
    private void Add(List<int> codepoints)
    {
        for (var f = 0; f < _paths.Length && codepoints.Count > 0 && !_full; f++)
        {
            var face = Face(f);
            if (face == null) continue;
            _batch.Clear();
            for (var i = codepoints.Count - 1; i >= 0; i--)
            {
                if (!face.Has(codepoints[i])) continue;
                _batch.Add(codepoints[i]);
                codepoints.RemoveAt(i);
            }
            if (_batch.Count > 0) Rasterise(face, _batch);
        }
        foreach (var cp in codepoints)
        {
            if (_full) break;
            _missing.Add(cp);
            if (_toldMissing) continue;
            _toldMissing = true;
            _log.Warning($"no installed font has a glyph for U+{cp:X4} (fonts-noto-cjk covers Latin, Cyrillic, Chinese and Japanese); such characters are left blank");
        }
        codepoints.Clear();
        Upload();
    }

    private FontFace? Face(int index)
    {
        if (_tried[index]) return _faces[index];
        _tried[index] = true;
        var path = _paths[index];
        try
        {
            _faces[index] = FontFace.Read(path, File.ReadAllBytes(path), preferredIndex: 2);
            if (_faces[index] == null) _log.Warning($"font {path} is not a font this game can read; skipped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            _log.Warning($"font {path} could not be read: {e.Message}");
        }
        return _faces[index];
    }

    private void Rasterise(FontFace face, List<int> codepoints)
    {
        // Every face at the primary's em size, its baseline on the primary's.
        var primary = _primary!;
        var pixels = (int)MathF.Round(AtlasSize * face.EmRatio / primary.EmRatio);
        var baselineShift = primary.BaselineAt(AtlasSize) - face.BaselineAt(pixels);
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* c = cps)
        {
            infos = Raylib.LoadFontData(data, face.Data.Length, pixels, c, cps.Length, FontType.Default);
        }
        if (infos == null)
        {
            foreach (var cp in cps) _missing.Add(cp);
            _log.Warning($"font {face.Path} could not be rasterised; its characters are left blank");
            return;
        }
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                int w = info.Image.Width, h = info.Image.Height;
                var grey = info.Image.Data != null && w > 0 && h > 0 ? new ReadOnlySpan<byte>(info.Image.Data, w * h) : ReadOnlySpan<byte>.Empty;
                var at = grey.IsEmpty ? (0, 0) : _atlas.Add(grey, w, h);
                if (at is not { } spot)
                {
                    _full = true;
                    _log.Warning($"the glyph atlas is full ({_glyphs.Count} glyphs); further characters are left blank");
                    return;
                }
                var source = grey.IsEmpty ? default : new Rectangle(spot.X, spot.Y, w, h);
                _glyphs[cps[i]] = new Glyph(source, info.OffsetX, info.OffsetY + baselineShift, info.AdvanceX != 0 ? info.AdvanceX : w);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    /// <summary>A new or grown page is made whole with its mip chain; otherwise only the changed rows of each level go up.</summary>
    private void Upload()
    {
        var remake = !_hasTexture || _atlas.Grown;
        _atlas.UpdateMips(_bands);
        if (remake)
        {
            if (_hasTexture) Raylib.UnloadTexture(_texture);
            var chain = new byte[Enumerable.Range(0, _atlas.LevelCount).Sum(l => _atlas.Level(l).Length)];
            var offset = 0;
            for (var l = 0; l < _atlas.LevelCount; l++)
            {
                _atlas.Level(l).CopyTo(chain, offset);
                offset += _atlas.Level(l).Length;
            }
            fixed (byte* p = chain)
            {
                var image = new Image { Data = p, Width = _atlas.Width, Height = _atlas.Height, Mipmaps = _atlas.LevelCount, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            _hasTexture = _texture.Id != 0;
            if (_hasTexture) Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        }
        else if (_bands.Count > 0 && !UploadBands())
        {
            // No direct access to the driver: the library's own way, which makes every mip level again.
            var (_, top, rows) = _bands[0];
            fixed (byte* p = _atlas.Pixels)
            {
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, _atlas.Width, rows), p + (long)top * _atlas.Width * GlyphAtlas.BytesPerPixel);
            }
            Raylib.GenTextureMipmaps(ref _texture);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        }
        _atlas.ClearDirty();
    }

    private bool UploadBands()
    {
        if (_noDirectUpload) return false;
        try
        {
            Gl.PixelStorei(Gl.UnpackAlignment, 1);
            Gl.BindTexture(Gl.Texture2D, _texture.Id);
            foreach (var (level, top, rows) in _bands)
            {
                var side = _atlas.SideOf(level);
                fixed (byte* p = _atlas.Level(level))
                {
                    Gl.TexSubImage2D(Gl.Texture2D, level, 0, top, side, rows, Gl.Rg, Gl.UnsignedByte, p + (long)top * side * GlyphAtlas.BytesPerPixel);
                }
            }
            Gl.BindTexture(Gl.Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noDirectUpload = true;
            _log.Info($"glyph uploads go through the window library ({e.Message})");
            return false;
        }
    }

    /// <summary>The three OpenGL 1.1 calls that update part of one mip level (the window library has no call for that).</summary>
    private static partial class Gl
    {
        public const int Texture2D = 0x0DE1, UnpackAlignment = 0x0CF5, Rg = 0x8227, UnsignedByte = 0x1401;
        private const string Lib = "libGL.so.1";

        [LibraryImport(Lib, EntryPoint = "glBindTexture")]
        public static partial void BindTexture(int target, uint texture);

        [LibraryImport(Lib, EntryPoint = "glPixelStorei")]
        public static partial void PixelStorei(int name, int value);

        [LibraryImport(Lib, EntryPoint = "glTexSubImage2D")]
        public static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }
}
