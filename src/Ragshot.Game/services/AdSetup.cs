using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Picks the run's ad provider from ads.json and reads the build settings shipped with the game.</summary>
public static class AdSetup
{
    public static AdMode Configure(Engine engine, string? buildSettingsPath)
    {
        if (buildSettingsPath != null) engine.Service<BuildSettings>().Load(buildSettingsPath);
        var mode = AdSettings.Load(engine.DataDir, engine.Log);
        Use(engine, mode);
        return mode;
    }

    /// <summary>Backs the ad service with the provider of a mode (a replay uses the recorded one).</summary>
    public static void Use(Engine engine, AdMode mode) =>
        engine.Service<AdService>().Provider = mode switch
        {
            AdMode.Instant => new InstantAdProvider(),
            AdMode.Off => new NoAdProvider(),
            _ => new StandInAdProvider { Poster = AdPoster.Build },
        };
}
