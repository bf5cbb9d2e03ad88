namespace Ragshot.Game;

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
