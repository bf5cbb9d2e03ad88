namespace Ragshot.Platform.Desktop;

public sealed class DesktopRunOptions
{
    /// <summary>Stop after this many frames (null: until the window closes).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
}

/// <summary>Runs an engine in a native window until it closes.</summary>
public static class DesktopHost
{
    /// <summary>Exit code: 0 on a clean close, 3 when no display is available.</summary>
    public static int Run(Engine engine, DesktopRunOptions options)
    {
        Console.Error.WriteLine("ragshot: the window backend is not built yet");
        return 3;
    }
}
