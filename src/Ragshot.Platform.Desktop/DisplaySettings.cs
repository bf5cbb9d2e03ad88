using System.Text.Json;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// Window settings the player can edit in "display.json" in the data folder. Every value is
/// range-checked; a missing or broken file gives the defaults (a broken one is logged).
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";

    public bool VSync { get; set; } = true;
    /// <summary>Frames per second at most; 0 leaves it to vsync.</summary>
    public int FrameCap { get; set; }
    /// <summary>Losing focus pauses the game and mutes it.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    public bool Fullscreen { get; set; }
    /// <summary>4× multisampling: smoother edges, slower on software rendering.</summary>
    public bool Antialiasing { get; set; } = true;
    /// <summary>Sun shadows; off is much faster on software rendering.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Shadow detail; unset ("auto") picks low on a CPU rasteriser and high on a GPU.</summary>
    public ShadowQuality? ShadowQuality { get; set; }

    /// <summary>The shadow detail to draw with on this renderer.</summary>
    public ShadowQuality ShadowQualityFor(bool softwareRenderer) =>
        ShadowQuality ?? (softwareRenderer ? Desktop.ShadowQuality.Low : Desktop.ShadowQuality.High);

    public static DisplaySettings Load(string? dataDir, ErrorLog log)
    {
        var s = new DisplaySettings();
        if (dataDir == null) return s;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (DataFile.ReadIfExists(path, 64 * 1024) is not { } bytes) return s;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            s.VSync = Bool(root, "vsync", s.VSync);
            s.PauseOnFocusLoss = Bool(root, "pauseOnFocusLoss", s.PauseOnFocusLoss);
            s.Fullscreen = Bool(root, "fullscreen", s.Fullscreen);
            s.Antialiasing = Bool(root, "antialiasing", s.Antialiasing);
            s.Shadows = Bool(root, "shadows", s.Shadows);
            if (root.TryGetProperty("shadowQuality", out var q) && q.ValueKind == JsonValueKind.String)
            {
                // "auto" and anything unknown leave the choice to the renderer.
                s.ShadowQuality = q.GetString() switch
                {
                    "low" => Desktop.ShadowQuality.Low,
                    "high" => Desktop.ShadowQuality.High,
                    _ => null,
                };
            }
            if (root.TryGetProperty("frameCap", out var cap) && cap.ValueKind == JsonValueKind.Number && cap.TryGetInt32(out var c))
            {
                s.FrameCap = c is >= 0 and <= 1000 ? c : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Warning($"{path} could not be read ({e.Message}); using the default display settings");
            return new DisplaySettings();
        }
        return s;
    }

    private static bool Bool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
