namespace Ragshot.Platform.Desktop;

/// <summary>
/// The glyph atlas's pixels on the CPU (grey and alpha, as raylib's font atlases) and a shelf packer:
/// glyphs are added where they fit, and the page doubles (keeping every placed glyph where it is)
/// when one does not. Only the rows touched since the last upload need to reach the GPU.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int BytesPerPixel = 2;
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(int size, int maxSize, int padding)
    {
        Width = Height = size;
        MaxSize = maxSize;
        Padding = padding;
        Pixels = new byte[size * size * BytesPerPixel];
        ClearDirty();
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int MaxSize { get; }
    public int Padding { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>The mip chain below <see cref="Pixels"/>: level 1 (half size) down to 1 × 1.</summary>
    public List<byte[]> Mips { get; } = new();

    /// <summary>Rows changed since <see cref="ClearDirty"/> ([DirtyTop, DirtyBottom)); empty when top ≥ bottom.</summary>
    public int DirtyTop { get; private set; }
    public int DirtyBottom { get; private set; }

    /// <summary>True after the page grew: the whole texture must be made again.</summary>
    public bool Grown { get; private set; }

    public void ClearDirty()
    {
        DirtyTop = int.MaxValue;
        DirtyBottom = 0;
        Grown = false;
    }

    /// <summary>
    /// Places a glyph of grey values (one byte a pixel, row by row) and returns where its pixels are,
    /// or null when even the largest page is full.
    /// </summary>
    public (int X, int Y)? Add(ReadOnlySpan<byte> grey, int width, int height)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        if (w > MaxSize || h > MaxSize) return null;
        while (!Fits(w, h))
        {
            if (Width >= MaxSize) return null;
            Grow();
        }
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        var x = _shelfX + Padding;
        var y = _shelfY + Padding;
        for (var row = 0; row < height; row++)
        {
            var line = Pixels.AsSpan(((y + row) * Width + x) * BytesPerPixel, width * BytesPerPixel);
            for (var col = 0; col < width; col++)
            {
                line[col * 2] = 255;
                line[col * 2 + 1] = grey[row * width + col];
            }
        }
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        DirtyTop = Math.Min(DirtyTop, _shelfY);
        DirtyBottom = Math.Max(DirtyBottom, _shelfY + h);
        return (x, y);
    }

    /// <summary>Side of mip level <paramref name="level"/> (0 is the page itself).</summary>
    public int SideOf(int level) => Math.Max(1, Width >> level);

    /// <summary>The pixels of one level, 0 the page itself.</summary>
    public byte[] Level(int level) => level == 0 ? Pixels : Mips[level - 1];

    public int LevelCount => Mips.Count + 1;

    /// <summary>
    /// Brings the mip chain up to date over the dirty rows (each level a 2 × 2 average of the one above),
    /// and returns each level's band of rows that changed, so only those are uploaded.
    /// </summary>
    public void UpdateMips(List<(int Level, int Top, int Rows)> bands)
    {
        bands.Clear();
        if (Mips.Count == 0 || Grown)
        {
            // A grown page keeps every glyph where it was, so each old level is the top-left corner of the new one.
            var old = Mips.ToArray();
            Mips.Clear();
            for (var side = Width / 2; side >= 1; side /= 2) Mips.Add(new byte[side * side * BytesPerPixel]);
            for (var l = 0; l < old.Length; l++)
            {
                var oldSide = (int)Math.Sqrt(old[l].Length / BytesPerPixel);
                var side = SideOf(l + 1);
                for (var row = 0; row < oldSide; row++)
                    old[l].AsSpan(row * oldSide * BytesPerPixel, oldSide * BytesPerPixel).CopyTo(Mips[l].AsSpan(row * side * BytesPerPixel));
            }
        }
        // Rows nothing was drawn into stay clear at every level: only the changed rows need averaging.
        int top = DirtyTop, bottom = DirtyBottom;
        if (top >= bottom) return;
        bands.Add((0, top, bottom - top));
        for (var level = 1; level < LevelCount; level++)
        {
            top >>= 1;
            bottom = (bottom + 1) >> 1;
            var side = SideOf(level);
            bottom = Math.Min(bottom, side);
            var src = Level(level - 1);
            var dst = Level(level);
            var srcSide = SideOf(level - 1);
            for (var y = top; y < bottom; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    int sx = x * 2, sy = y * 2;
                    int sx1 = Math.Min(sx + 1, srcSide - 1), sy1 = Math.Min(sy + 1, srcSide - 1);
                    for (var ch = 0; ch < BytesPerPixel; ch++)
                    {
                        var sum = src[(sy * srcSide + sx) * 2 + ch] + src[(sy * srcSide + sx1) * 2 + ch]
                            + src[(sy1 * srcSide + sx) * 2 + ch] + src[(sy1 * srcSide + sx1) * 2 + ch];
                        dst[(y * side + x) * 2 + ch] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            bands.Add((level, top, bottom - top));
        }
    }

    private bool Fits(int w, int h)
    {
        if (_shelfX + w <= Width && _shelfY + Math.Max(_shelfHeight, h) <= Height) return true;
        return w <= Width && _shelfY + _shelfHeight + h <= Height;
    }

    private void Grow()
    {
        var size = Width * 2;
        var pixels = new byte[size * size * BytesPerPixel];
        for (var row = 0; row < Height; row++)
            Pixels.AsSpan(row * Width * BytesPerPixel, Width * BytesPerPixel).CopyTo(pixels.AsSpan(row * size * BytesPerPixel));
        Pixels = pixels;
        Width = Height = size;
        Grown = true;
    }
}
