using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What the settings screen's choices step through and where they store it.</summary>
public static class SettingsChoices
{
    public static readonly (int, int)[] WindowSizes = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    public static string LanguageName(Engine engine)
    {
        var code = engine.Settings.Current.Language;
        foreach (var (c, name) in SettingsTexts.Languages) if (c == code) return name;
        return code;
    }

    public static void StepLanguage(Engine engine, int dir)
    {
        var list = SettingsTexts.Languages;
        var i = Array.FindIndex(list, l => l.Code == engine.Settings.Current.Language);
        engine.Settings.Current.Language = list[((i < 0 ? 0 : i) + dir + list.Length) % list.Length].Code;
        SettingsTexts.ApplyLanguage(engine, engine.Service<RunChoices>().System);
    }

    public static bool AnalyticsOn(Engine engine) => engine.Service<AnalyticsService>().Enabled;

    /// <summary>Switches analytics now and for later runs, in the file the analytics service reads.</summary>
    public static void SetAnalytics(Engine engine, bool on)
    {
        engine.Service<AnalyticsService>().Enabled = on;
        Write(engine, AnalyticsService.SettingsFileName, on ? "{\"enabled\": true}\n" : "{\"enabled\": false}\n");
    }

    private static readonly AdMode[] AdModes = [AdMode.StandIn, AdMode.Instant, AdMode.Off];

    public static string AdsName(Engine engine) => engine.Service<RunChoices>().Ads switch
    {
        AdMode.Instant => "Instant", AdMode.Off => "Off", _ => "Stand-in",
    };

    /// <summary>Changes how ads behave now and for later runs, in the file the ad setup reads.</summary>
    public static void StepAds(Engine engine, int dir)
    {
        var state = engine.Service<RunChoices>();
        var i = Array.IndexOf(AdModes, state.Ads);
        state.Ads = AdModes[((i < 0 ? 0 : i) + dir + AdModes.Length) % AdModes.Length];
        AdSetup.Use(engine, state.Ads);
        var name = state.Ads switch { AdMode.Instant => "instant", AdMode.Off => "off", _ => "standin" };
        Write(engine, AdSettings.FileName, $"{{\"mode\": \"{name}\"}}\n");
    }

    private static void Write(Engine engine, string file, string text)
    {
        if (engine.DataDir == null || !engine.Settings.SavingOn) return;
        var path = Path.Combine(engine.DataDir, file);
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"{path} could not be written ({e.Message})");
        }
    }
}

/// <summary>What the run started with that the settings screen steps from: the system language and the ad mode.</summary>
public sealed class RunChoices : EngineService
{
    public SystemLanguage System { get; set; } = SystemLanguage.English;
    public AdMode Ads { get; set; } = AdMode.StandIn;
}
