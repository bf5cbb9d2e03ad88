namespace Ragshot;

/// <summary>Everything the command line asks of one run, parsed and checked.</summary>
public sealed class RunOptions
{
    public const double DefaultDt = 1.0 / 60.0;

    /// <summary>The scene to open with, by exact name or build index; null opens build index 0.</summary>
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; set; }
    /// <summary>Seconds of real time per frame of a headless run.</summary>
    public double Dt { get; set; } = DefaultDt;
    public ulong Seed { get; set; } = 1;
    /// <summary>The data folder; null uses the default one.</summary>
    public string? DataDir { get; set; }
    /// <summary>A language code or name that overrides the operating system's language.</summary>
    public string? Language { get; set; }
    public string? RecordPath { get; set; }
    public string? ReplayPath { get; set; }
    /// <summary>A saved clip to play in its scene.</summary>
    public string? ClipPath { get; set; }
    public bool Autoplay { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? StatsPath { get; set; }
    public bool ListScenes { get; set; }
    public string? ExportSoundsDir { get; set; }
    /// <summary>Play with the on-screen touch controls instead of keyboard and mouse.</summary>
    public bool Touch { get; set; }
}
