namespace Ragshot.Game;

/// <summary>Every key of the prefs store. Integer keys hold 32-bit ints, float keys single floats.</summary>
public static class StoredKeys
{
    /// <summary>int: the build index the continue button resumes at.</summary>
    public const string LevelContinue = "levelcontinue";
    /// <summary>int: the kill total.</summary>
    public const string Score = "score";
    /// <summary>int: the headshot total.</summary>
    public const string Headshots = "headshots";
    /// <summary>float: the volume slider's value.</summary>
    public const string Volume = "volume";
    /// <summary>float: the look-sensitivity slider's value.</summary>
    public const string SensitivityFloat = "sensitivityfloat";
    /// <summary>float: the move-sensitivity slider's value.</summary>
    public const string MoveSensitivity = "movesensitivity";
    /// <summary>int: 1 once the first-run analytics check has sent its event.</summary>
    public const string Amazon = "amazon";
    /// <summary>int: read by the main menu's play button; nothing writes it.</summary>
    public const string StartOver = "startover";
    /// <summary>int: read by the main menu's play button; nothing writes it.</summary>
    public const string ContinueGame = "continuegame";
    /// <summary>int: read by the main menu's play button; nothing writes it.</summary>
    public const string SandboxMode = "sandboxmode";

    /// <summary>int: the save slot last saved into or loaded, which quick save and quick load use.</summary>
    public const string LastSaveSlot = "lastsaveslot";

    public static readonly IReadOnlyList<string> IntKeys = [LevelContinue, Score, Headshots, Amazon, StartOver, ContinueGame, SandboxMode, LastSaveSlot];
    public static readonly IReadOnlyList<string> FloatKeys = [Volume, SensitivityFloat, MoveSensitivity];
    public static readonly IReadOnlyList<string> All = [.. IntKeys, .. FloatKeys];
}
