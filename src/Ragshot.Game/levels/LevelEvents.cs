using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The level's analytics events: a name with the one entry "level".</summary>
internal static class LevelEvents
{
    public static void Send(Engine engine, string name, int level) =>
        engine.Service<AnalyticsService>().CustomEvent(name, new Dictionary<string, object> { ["level"] = level });
}
