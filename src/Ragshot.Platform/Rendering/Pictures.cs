namespace Ragshot.Platform;

/// <summary>An RGBA image held in memory, top row first.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// A copy no wider than <paramref name="maxWidth"/>, each pixel the mean of the block it covers
    /// (a plain pick of every nth pixel shimmers on thin edges).
    /// </summary>
    public static Picture ScaledDown(ReadOnlySpan<byte> rgba, int width, int height, int maxWidth, bool bottomUp = false)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        var w = Math.Clamp(maxWidth, 1, width);
        var h = Math.Max(1, (int)((long)height * w / width));
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / h));
            for (var x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / w));
                long r = 0, g = 0, b = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = (bottomUp ? height - 1 - sy : sy) * width;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (row + sx) * 4;
                        r += rgba[i];
                        g += rgba[i + 1];
                        b += rgba[i + 2];
                    }
                }
                var n = (y1 - y0) * (x1 - x0);
                var o = (y * w + x) * 4;
                result[o] = (byte)(r / n);
                result[o + 1] = (byte)(g / n);
                result[o + 2] = (byte)(b / n);
                result[o + 3] = 255;
            }
        }
        return new Picture(w, h, result);
    }
}

/// <summary>
/// Asks the renderer for a picture of the world as the next frame draws it, without the on-screen
/// controls and menus over it. Headless, nothing draws, so a request is never answered.
/// </summary>
public sealed class FrameCapture : EngineService
{
    private Action<Picture>? _done;
    private int _maxWidth;

    /// <summary>Whether a request waits for the renderer.</summary>
    public bool IsPending => _done != null;
    public int MaxWidth => _maxWidth;

    /// <summary>Replaces any waiting request; <paramref name="done"/> runs on the game's thread when the picture is taken.</summary>
    public void Request(int maxWidth, Action<Picture> done)
    {
        _maxWidth = Math.Max(1, maxWidth);
        _done = done;
    }

    public void Cancel() => _done = null;

    /// <summary>The renderer hands the picture over.</summary>
    public void Deliver(Picture picture)
    {
        var done = _done;
        _done = null;
        if (done != null) Engine.Guard(null, "FrameCapture", picture, done);
    }

    // A picture asked for in one scene is of no use to the next.
    protected internal override void OnSceneUnloaded(Scene scene) => _done = null;
}

/// <summary>
/// Pictures the on-screen controls can show by name (<see cref="Gui.DrawTexture"/>): the renderer
/// draws one it finds here, and a plain tint for a name it does not know.
/// </summary>
public sealed class UiPictures : EngineService
{
    private readonly Dictionary<string, (Picture Picture, int Version)> _pictures = new(StringComparer.Ordinal);
    private int _version;

    public void Set(string name, Picture picture) => _pictures[name] = (picture, ++_version);

    public void Remove(string name) => _pictures.Remove(name);

    public bool Contains(string name) => _pictures.ContainsKey(name);

    /// <summary>The picture and a number that changes whenever it is replaced.</summary>
    public bool TryGet(string name, out Picture picture, out int version)
    {
        if (_pictures.TryGetValue(name, out var e))
        {
            picture = e.Picture;
            version = e.Version;
            return true;
        }
        picture = null!;
        version = 0;
        return false;
    }
}
