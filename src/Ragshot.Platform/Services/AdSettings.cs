using System.Text;
using System.Text.Json;

namespace Ragshot.Platform;

/// <summary>What backs the ad service, chosen in ads.json in the data folder.</summary>
public enum AdMode
{
    /// <summary>The game's full-screen stand-in advertisements (the default).</summary>
    StandIn,
    /// <summary>A rewarded video counts as watched at once.</summary>
    Instant,
    /// <summary>Nothing is ever ready.</summary>
    Off,
}

public static class AdSettings
{
    public const string FileName = "ads.json";
    private const int MaxFileBytes = 4096;

    /// <summary>The name ads.json (and a recording) uses for a mode.</summary>
    public static string Name(AdMode mode) => mode switch { AdMode.Instant => "instant", AdMode.Off => "off", _ => "standin" };

    public static bool TryParse(string? name, out AdMode mode)
    {
        mode = name switch { "standin" => AdMode.StandIn, "instant" => AdMode.Instant, "off" => AdMode.Off, _ => (AdMode)(-1) };
        return Enum.IsDefined(mode);
    }

    /// <summary>Reads {"mode": "standin" | "instant" | "off"}; a missing file is the default, a bad one is logged and ignored.</summary>
    public static AdMode Load(string? dataDir, ErrorLog log)
    {
        if (dataDir == null) return AdMode.StandIn;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is not { } bytes) return AdMode.StandIn;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String)
            {
                if (TryParse(m.GetString(), out var mode)) return mode;
            }
            log.Warning($"{FileName}: \"mode\" must be \"standin\", \"instant\" or \"off\"; stand-in ads are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Warning($"{FileName} cannot be read ({e.Message}); stand-in ads are used");
        }
        return AdMode.StandIn;
    }
}
