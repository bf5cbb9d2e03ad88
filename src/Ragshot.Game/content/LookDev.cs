using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A lit room with one of everything the renderer draws, for checking the look.</summary>
public static class LookDev
{
    public const string SceneName = "lookdev";

    public static void Build(Scene scene)
    {
    }
}
