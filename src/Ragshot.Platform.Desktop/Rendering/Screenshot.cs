using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>Our own screen capture: reads the back buffer and writes an RGB PNG atomically.</summary>
internal static unsafe class Screenshot
{
    /// <summary>Call after drawing and before the buffers swap.</summary>
    public static void SaveScreen(string path, Func<Stream>? standardOutput = null)
    {
        // The window's own size: rlgl's framebuffer size is left at the last render texture's.
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) throw new InvalidOperationException("the window has no size to capture");
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) throw new InvalidOperationException("the screen could not be read back");
        byte[] rgba;
        try
        {
            rgba = new ReadOnlySpan<byte>(pixels, w * h * 4).ToArray();
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        OutputFile.Write(path, Png.Encode(rgba, w, h), standardOutput);
    }
}
