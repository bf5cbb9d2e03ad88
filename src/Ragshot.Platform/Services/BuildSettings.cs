using System.Text;
using System.Text.Json;

namespace Ragshot.Platform;

/// <summary>The outside pages a link button can open.</summary>
public enum OutsidePage { RateUs, Developer, Facebook, Twitter, Instagram, PrivacyPolicy }

/// <summary>
/// Settings shipped with the game in buildsettings.json beside the executable: the advertising
/// game identifier and the outside page addresses with the hosts links may open. A packager fills
/// them in; a missing or broken file leaves the defaults (no pages) and says so in the log.
/// </summary>
public sealed class BuildSettings : EngineService
{
    public const string FileName = "buildsettings.json";
    public const string DefaultAdsGameId = "ragshot-desktop";
    private const int MaxFileBytes = 64 * 1024;

    public string AdsGameId { get; set; } = DefaultAdsGameId;
    /// <summary>The app store's host; with <see cref="AppId"/> and <see cref="DeveloperId"/> it makes the store pages.</summary>
    public string StoreHost { get; set; } = "";
    public string AppId { get; set; } = "";
    public string DeveloperId { get; set; } = "";
    public string Facebook { get; set; } = "";
    public string Twitter { get; set; } = "";
    public string Instagram { get; set; } = "";
    public string PrivacyPolicy { get; set; } = "";
    /// <summary>Hosts the URL opener may open (exact names, any case).</summary>
    public List<string> AllowedHosts { get; set; } = new();

    /// <summary>The address of a page, or "" when the build does not configure it.</summary>
    public string PageAddress(OutsidePage page) => page switch
    {
        OutsidePage.RateUs => StorePage("/store/apps/details", AppId),
        OutsidePage.Developer => StorePage("/store/apps/dev", DeveloperId),
        OutsidePage.Facebook => Facebook,
        OutsidePage.Twitter => Twitter,
        OutsidePage.Instagram => Instagram,
        OutsidePage.PrivacyPolicy => PrivacyPolicy,
        _ => "",
    };

    private string StorePage(string path, string id) =>
        StoreHost.Length == 0 || id.Length == 0 ? "" : $"https://{StoreHost}{path}?id={Uri.EscapeDataString(id)}";

    /// <summary>Reads the file; what is absent or not a string keeps its default.</summary>
    public void Load(string path)
    {
        try
        {
            if (DataFile.ReadIfExists(path, MaxFileBytes) is not { } bytes)
            {
                Engine.Log.Info($"build settings: no {path}; outside pages stay unset");
                return;
            }
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            AdsGameId = Str(root, "adsGameId", AdsGameId);
            StoreHost = Str(root, "storeHost", StoreHost);
            AppId = Str(root, "appId", AppId);
            DeveloperId = Str(root, "developerId", DeveloperId);
            Facebook = Str(root, "facebook", Facebook);
            Twitter = Str(root, "twitter", Twitter);
            Instagram = Str(root, "instagram", Instagram);
            PrivacyPolicy = Str(root, "privacyPolicy", PrivacyPolicy);
            if (root.TryGetProperty("allowedHosts", out var hosts) && hosts.ValueKind == JsonValueKind.Array)
            {
                AllowedHosts = hosts.EnumerateArray().Where(h => h.ValueKind == JsonValueKind.String)
                    .Select(h => h.GetString()!).Where(h => h.Length > 0).ToList();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Engine.Log.Warning($"build settings: cannot read {path} ({e.Message}); outside pages stay unset");
        }
    }

    private static string Str(JsonElement root, string name, string fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!.Trim() : fallback;
}
