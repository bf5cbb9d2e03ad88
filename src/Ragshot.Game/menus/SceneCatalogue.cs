namespace Ragshot.Game;

/// <summary>The six kinds of sandbox scene, in the order every character menu shows them.</summary>
public enum SceneKind
{
    Cooking,
    ShootingRange,
    AtSpace,
    InThePark,
    WatchTv,
    Nightmare,
}

/// <summary>One ragdoll character: its menu class, its menu scene and its six sandbox scenes.</summary>
public sealed record CharacterScenes(
    string Character,
    string MenuClass,
    string MenuScene,
    string Cooking,
    string ShootingRange,
    string AtSpace,
    string InThePark,
    string WatchTv,
    string Nightmare)
{
    public string this[SceneKind kind] => kind switch
    {
        SceneKind.Cooking => Cooking,
        SceneKind.ShootingRange => ShootingRange,
        SceneKind.AtSpace => AtSpace,
        SceneKind.InThePark => InThePark,
        SceneKind.WatchTv => WatchTv,
        SceneKind.Nightmare => Nightmare,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The six sandbox scenes in menu order.</summary>
    public IEnumerable<string> SandboxScenes => SceneCatalogue.Kinds.Select(k => this[k]);
}

/// <summary>
/// Every scene name the game loads by name. Names are exact strings, spaces and case included;
/// content and menus refer to these constants, never to literals of their own.
/// </summary>
public static class SceneCatalogue
{
    // Screens outside the character loop.
    public const string SelectRagdoll = "_StartMenu select ragdoll";
    public const string StartMenu1 = "_StartMenu1";
    public const string TestScene = "__test scene";
    public const string FinalCredits = "finalcredits";

    // Character menu scenes. The knight's scene is lower case although its menu class is `Knightmenu`.
    public const string ManMenu = "_manmenu";
    public const string GorillaMenu = "_gorillamenu";
    public const string SoldierMenu = "_soldiermenu";
    public const string HorseMenu = "_horsemenu";
    public const string KnightMenu = "_knightmenu";
    public const string WomanMenu = "_womanmenu";
    public const string ZombieMenu = "_zombiemenu";
    public const string AlienMenu = "_alienmenu";

    /// <summary>The labels of the six scene kinds, as the menus show them.</summary>
    public static string Label(SceneKind kind) => kind switch
    {
        SceneKind.Cooking => "Cooking",
        SceneKind.ShootingRange => "Shooting Range",
        SceneKind.AtSpace => "At space",
        SceneKind.InThePark => "In the park",
        SceneKind.WatchTv => "Watch TV",
        SceneKind.Nightmare => "Nightmare",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static readonly IReadOnlyList<SceneKind> Kinds =
    [
        SceneKind.Cooking, SceneKind.ShootingRange, SceneKind.AtSpace,
        SceneKind.InThePark, SceneKind.WatchTv, SceneKind.Nightmare,
    ];

    public static readonly CharacterScenes Man = new("man", "manmenu", ManMenu,
        "Scene19mansuitedkitchen", "manshootingrange", "Scene18spacegravitymansuit", "mangiantspace", "mansofatv", "manbednightmare");

    public static readonly CharacterScenes Gorilla = new("gorilla", "gorillamenu", GorillaMenu,
        "gorillakitchen", "gorillarange", "Scene21spacegravitygorilla", "spacegiantgorilla", "gorillatv", "Scene22gorillabed");

    public static readonly CharacterScenes Soldier = new("soldier", "soldiermenu", SoldierMenu,
        "Scene10soldierkitchen", "Scene02rangesoldiercrates", "Scene16spacegravitysoldier", "soldier giant space", "Scene11soldiersofatv", "Scene13soldierbed");

    public static readonly CharacterScenes Horse = new("horse", "horsemenu", HorseMenu,
        "Scene27horsekitchen", "Scene29horserange", "Scene30horsespace", "horsespacegiant", "Scene28horsetv", "Scene26horsebed");

    public static readonly CharacterScenes Knight = new("knight", "Knightmenu", KnightMenu,
        "knightkitchencooking", "knightrange", "knightspace", "knightspacegiant", "knighttvsofa", "knightbed");

    public static readonly CharacterScenes Woman = new("woman", "womanmenu", WomanMenu,
        "womankitchen", "Scene34womaninrange", "Scene32womanspace", "womangiantspace", "Scene33womanwatchingtv", "Scene31womanbed");

    public static readonly CharacterScenes Zombie = new("zombie", "zombiemenu", ZombieMenu,
        "zombiekitchen", "Scene06rangezombie", "Scene17spacegravityzombie", "spacegiantzombie", "zombiesofatv", "Scene14zombiebed");

    public static readonly CharacterScenes Alien = new("alien", "alienmenu", AlienMenu,
        "Scene20alienkitchen", "Scene07rangealien", "Scene15spacegravityalien", "aliengiantspace", "alientvsofa", "Scene12alienbed");

    /// <summary>The eight characters in the order of the selection screen.</summary>
    public static readonly IReadOnlyList<CharacterScenes> Characters = [Man, Gorilla, Soldier, Horse, Knight, Woman, Zombie, Alien];

    /// <summary>The character whose menu class or character name this is, or null.</summary>
    public static CharacterScenes? Character(string nameOrMenuClass) =>
        Characters.FirstOrDefault(c => c.Character == nameOrMenuClass || c.MenuClass == nameOrMenuClass);

    /// <summary>
    /// The eighteen scenes of the keyboard pause menu's level list: entry i is level number i + 1.
    /// Twelve of them are also character sandbox scenes.
    /// </summary>
    public static readonly IReadOnlyList<string> LevelList =
    [
        "Scene01_sofasuitman",
        "Scene02rangesoldiercrates",
        "Scene03giantsoldier",
        "Scene04rangesoldier",
        "Scene05rangethreesoldiers",
        "Scene06rangezombie",
        "Scene07rangealien",
        "Scene08rangesoldierscorpion",
        "Scene09rangesoldierUMP45",
        "Scene10soldierkitchen",
        "Scene11soldiersofatv",
        "Scene12alienbed",
        "Scene13soldierbed",
        "Scene14zombiebed",
        "Scene15spacegravityalien",
        "Scene16spacegravitysoldier",
        "Scene17spacegravityzombie",
        "Scene18spacegravitymansuit",
    ];

    /// <summary>Every scene the code loads by name, each once: the other screens, the character menus and sandboxes, the level list.</summary>
    public static IEnumerable<string> AllNamedScenes()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> All()
        {
            yield return FinalCredits;
            yield return SelectRagdoll;
            yield return StartMenu1;
            yield return TestScene;
            foreach (var c in Characters)
            {
                yield return c.MenuScene;
                foreach (var s in c.SandboxScenes) yield return s;
            }
            foreach (var s in LevelList) yield return s;
        }
        foreach (var s in All())
        {
            if (seen.Add(s)) yield return s;
        }
    }
}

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

    public static readonly IReadOnlyList<string> IntKeys = [LevelContinue, Score, Headshots, Amazon, StartOver, ContinueGame, SandboxMode];
    public static readonly IReadOnlyList<string> FloatKeys = [Volume, SensitivityFloat, MoveSensitivity];
    public static readonly IReadOnlyList<string> All = [.. IntKeys, .. FloatKeys];
}

/// <summary>Every tag the code looks up, compares or sets.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string Enemy = "Enemy";
    public const string Head = "head";
    public const string Reset = "Reset";
    public const string Low = "Low";
    public const string Light = "light";
    public const string Guns = "Guns";
    public const string LoseGame = "losegame";
    public const string Blocky = "blocky";
    public const string Canvas = "canvas";
    public const string DeathScream = "deathscream";
    public const string Alarm = "alarm";
    public const string WinSoundSource = "winsoundsource";
    public const string RewardButton = "rewardbutton";
    public const string Music = "music";
    public const string Resume = "resume";
    public const string GoToMainMenu = "gotomainmenu";
    public const string Restart = "restart";
    public const string RateUs = "rateus";

    public static readonly IReadOnlyList<string> All =
    [
        Player, MainCamera, Enemy, Head, Reset, Low, Light, Guns, LoseGame, Blocky, Canvas,
        DeathScream, Alarm, WinSoundSource, RewardButton, Music, Resume, GoToMainMenu, Restart, RateUs,
    ];
}
