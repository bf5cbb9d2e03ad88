namespace Ragshot.Game;

/// <summary>The build indices the code addresses by position.</summary>
public static class BuildIndex
{
    /// <summary>The main menu; the app opens here.</summary>
    public const int MainMenu = 0;
    /// <summary>The main menu's hard start.</summary>
    public const int HardArena = 1;
    /// <summary>The main menu's sandbox start; enemy bodies linger longer here.</summary>
    public const int CreatureSandbox = 2;
    /// <summary>The pre-level reward offer screen.</summary>
    public const int OfferScreen = 3;
    /// <summary>The first wave level (wave 1).</summary>
    public const int FirstWave = 4;
    /// <summary>The last wave level; winning it loads "finalcredits".</summary>
    public const int LastWave = 44;
    public const int FinalCredits = 45;
    /// <summary>Level-end advertisements from here on.</summary>
    public const int FirstAdvertisedWave = 5;
    /// <summary>The slow-motion button starts slowed and the offer screen shows its controls from here on.</summary>
    public const int FirstSlowStartWave = 6;

    /// <summary>The wave number shown for a wave level: build index minus 3.</summary>
    public static int WaveNumber(int buildIndex) => buildIndex - 3;

    public static bool IsWaveLevel(int buildIndex) => buildIndex >= FirstWave && buildIndex <= LastWave;
}
