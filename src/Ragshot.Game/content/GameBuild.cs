using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The build list: 0 the main menu, 1 the hard arena, 2 the creature sandbox, 3 the pre-level
/// offer screen, 4 to 44 the wave levels in rising difficulty, 45 "finalcredits", then every
/// other named scene. A scene whose content is not built yet has an empty recipe.
/// </summary>
public static class GameBuild
{
    public const string MainMenuScene = "mainmenu";
    public const string HardArenaScene = "hardarena";
    public const string CreatureSandboxScene = "creaturesandbox";
    public const string OfferScreenScene = "offerscreen";

    /// <summary>The scene name of a wave level: "wave01" at build index 4 up to "wave41" at 44.</summary>
    public static string WaveScene(int buildIndex)
    {
        if (!BuildIndex.IsWaveLevel(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        return "wave" + BuildIndex.WaveNumber(buildIndex).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Content that gives scenes their recipes, each a call to <see cref="BuildList.SetRecipe"/>.
    /// New content adds its registration here.
    /// </summary>
    private static readonly Action<BuildList>[] Content =
    [
        list => list.SetRecipe(LookDev.SceneName, LookDev.Build),
        SandboxScenes.Register,
        MenuScenes.Register,
        list => list.SetRecipe(OfferScreenScene, OfferScreen.Build),
        list => list.SetRecipe(CreatureLineup.SceneName, CreatureLineup.Build),
        list => list.SetRecipe(CreatureSandboxScene, CreatureSandbox.Build),
        WaveTable.Register,
        list => list.SetRecipe(HardArenaScene, HardArena.Build),
    ];

    /// <summary>A fresh build list with every recipe registered.</summary>
    public static BuildList CreateBuildList()
    {
        var list = CreateEmptyBuildList();
        foreach (var register in Content) register(list);
        MenuScenes.FillUnbuilt(list);
        return list;
    }

    /// <summary>Every scene at its build index, all recipes empty.</summary>
    public static BuildList CreateEmptyBuildList()
    {
        var list = new BuildList();
        list.Add(MainMenuScene);
        list.Add(HardArenaScene);
        list.Add(CreatureSandboxScene);
        list.Add(OfferScreenScene);
        for (var i = BuildIndex.FirstWave; i <= BuildIndex.LastWave; i++) list.Add(WaveScene(i));
        foreach (var name in SceneCatalogue.AllNamedScenes()) list.Add(name);
        list.Add(LookDev.SceneName);
        list.Add(CreatureLineup.SceneName);
        return list;
    }
}
