using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The stored continue point: it only ever goes up.</summary>
internal static class LevelProgress
{
    public static void Raise(PrefsStore prefs, int buildIndex)
    {
        if (prefs.GetInt(StoredKeys.LevelContinue, 0) < buildIndex) prefs.SetInt(StoredKeys.LevelContinue, buildIndex);
    }
}
