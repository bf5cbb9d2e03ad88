/*
 * Pins the scene names, their build positions and the stored strings against lists typed into the
 * tests. The first tests compare the build list and SceneCatalogue with those lists, and the last
 * one loads the scenes in turn through a headless host. Scenes are looked up by exact name and by
 * index, so a renamed or moved scene has to be changed here as well. The order inside the lists
 * counts too, because several checks compare whole sequences.
 */
using Ragshot.Platform;

namespace Ragshot.Game.Tests;

public class SceneCatalogueTests
{
    // Written out by hand, not taken from the catalogue, so a typo there shows up here.
    private static readonly string[] CharacterScenes =
    [
        "_manmenu", "Scene19mansuitedkitchen", "manshootingrange", "Scene18spacegravitymansuit", "mangiantspace", "mansofatv", "manbednightmare",
        "_gorillamenu", "gorillakitchen", "gorillarange", "Scene21spacegravitygorilla", "spacegiantgorilla", "gorillatv", "Scene22gorillabed",
        "_soldiermenu", "Scene10soldierkitchen", "Scene02rangesoldiercrates", "Scene16spacegravitysoldier", "soldier giant space", "Scene11soldiersofatv", "Scene13soldierbed",
        "_horsemenu", "Scene27horsekitchen", "Scene29horserange", "Scene30horsespace", "horsespacegiant", "Scene28horsetv", "Scene26horsebed",
        "_knightmenu", "knightkitchencooking", "knightrange", "knightspace", "knightspacegiant", "knighttvsofa", "knightbed",
        "_womanmenu", "womankitchen", "Scene34womaninrange", "Scene32womanspace", "womangiantspace", "Scene33womanwatchingtv", "Scene31womanbed",
        "_zombiemenu", "zombiekitchen", "Scene06rangezombie", "Scene17spacegravityzombie", "spacegiantzombie", "zombiesofatv", "Scene14zombiebed",
        "_alienmenu", "Scene20alienkitchen", "Scene07rangealien", "Scene15spacegravityalien", "aliengiantspace", "alientvsofa", "Scene12alienbed",
    ];

    /// <summary>
    /// Twelve of these 18 names also stand in CharacterScenes; only Scene01, 03, 04, 05, 08 and 09
    /// are new. The tests that join the lists must therefore remove duplicates before counting.
    /// </summary>
    private static readonly string[] LevelList =
    [
        "Scene01_sofasuitman", "Scene02rangesoldiercrates", "Scene03giantsoldier", "Scene04rangesoldier", "Scene05rangethreesoldiers",
        "Scene06rangezombie", "Scene07rangealien", "Scene08rangesoldierscorpion", "Scene09rangesoldierUMP45", "Scene10soldierkitchen",
        "Scene11soldiersofatv", "Scene12alienbed", "Scene13soldierbed", "Scene14zombiebed", "Scene15spacegravityalien",
        "Scene16spacegravitysoldier", "Scene17spacegravityzombie", "Scene18spacegravitymansuit",
    ];

    private static readonly string[] OtherScenes = ["_StartMenu select ragdoll", "_StartMenu1", "__test scene", "finalcredits", "lookdev", "creaturelineup"];

    [Fact]
    public void Build_list_holds_every_named_scene_once_with_its_exact_name()
    {
        var list = GameBuild.CreateBuildList();
        var names = list.Scenes.Select(s => s.Name).ToList();
        // Ordinal comparison, so names that differ only in case count as two scenes.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        foreach (var name in CharacterScenes.Concat(LevelList).Concat(OtherScenes))
        {
            Assert.True(list.Contains(name), $"'{name}' is missing from the build list");
        }
        // Nothing beyond the fixed positions and the named scenes.
        var named = CharacterScenes.Concat(LevelList).Concat(OtherScenes).ToHashSet(StringComparer.Ordinal);
        // The union holds 56 character scenes, 6 more from the level list and 6 others, 68 in all.
        // Subtracting 45 drops positions 0 to 44 but keeps finalcredits, which is itself a named
        // scene, so the list must have 113 entries.
        Assert.Equal(named.Count, names.Count - BuildIndex.FinalCredits);
    }

    [Fact]
    public void Fixed_positions_of_the_build_list()
    {
        var list = GameBuild.CreateBuildList();
        Assert.Equal("finalcredits", list[45]!.Name);
        // The constant is checked against a literal because the count in the test above is worked
        // out from it.
        Assert.Equal(45, BuildIndex.FinalCredits);
        Assert.Equal(GameBuild.MainMenuScene, list[0]!.Name);
        Assert.Equal(GameBuild.HardArenaScene, list[1]!.Name);
        Assert.Equal(GameBuild.CreatureSandboxScene, list[2]!.Name);
        Assert.Equal(GameBuild.OfferScreenScene, list[3]!.Name);
        // Position 4 is wave01 and position 44 is wave41; the format pads to two digits.
        for (var i = 4; i <= 44; i++) Assert.Equal($"wave{i - 3:00}", list[i]!.Name);
        Assert.Equal("wave01", GameBuild.WaveScene(BuildIndex.FirstWave));
        Assert.Equal("wave41", GameBuild.WaveScene(BuildIndex.LastWave));
    }

    [Fact]
    public void Characters_map_each_scene_kind_to_its_scene()
    {
        Assert.Equal(8, SceneCatalogue.Characters.Count);
        // Puts each character's menu before its sandbox scenes, giving eight groups of seven in
        // the order of the rows in CharacterScenes. A swapped pair fails even when all names are
        // present.
        var flat = SceneCatalogue.Characters.SelectMany(c => new[] { c.MenuScene }.Concat(c.SandboxScenes)).ToArray();
        Assert.Equal(CharacterScenes, flat);
        // The lookup key is the character's name, which here differs from the scene name in its
        // capital and its missing underscore.
        Assert.Equal("_knightmenu", SceneCatalogue.Character("Knightmenu")!.MenuScene);
        Assert.Equal("soldier giant space", SceneCatalogue.Soldier[SceneKind.InThePark]);
        // The labels follow the column order of CharacterScenes after the menu: the fourth, "In
        // the park", belongs to the giant space scenes, as the soldier's line above shows.
        Assert.Equal(["Cooking", "Shooting Range", "At space", "In the park", "Watch TV", "Nightmare"],
            SceneCatalogue.Kinds.Select(SceneCatalogue.Label));
        Assert.Equal(LevelList, SceneCatalogue.LevelList);
    }

    [Fact]
    public void Stored_keys_and_tags_are_the_exact_strings()
    {
        // These keys name values in the player's stored preferences, so a changed spelling would
        // no longer find what was saved under the old one. The sequence is compared as well as the
        // content.
        Assert.Equal(["levelcontinue", "score", "headshots", "amazon", "startover", "continuegame", "sandboxmode", "lastsaveslot"], StoredKeys.IntKeys);
        Assert.Equal(["volume", "sensitivityfloat", "movesensitivity"], StoredKeys.FloatKeys);
        Assert.Equal(
            ["Player", "MainCamera", "Enemy", "head", "Reset", "Low", "light", "Guns", "losegame", "blocky", "canvas", "deathscream",
             "alarm", "winsoundsource", "rewardbutton", "music", "resume", "gotomainmenu", "restart", "rateus"],
            Tags.All);
    }

    [Fact]
    public void Every_scene_of_the_build_list_loads()
    {
        // One host serves the whole sweep, so each scene is loaded over the one before it and
        // leftovers from an earlier scene can show up as errors.
        using var host = new Platform.Testing.HeadlessHost(GameBuild.CreateBuildList());
        for (var i = 0; i < host.Engine.Scenes.BuildList.Count; i++)
        {
            host.Engine.Scenes.LoadScene(i);
            // One frame runs before the check, so the scene has to survive an update and not only
            // be built.
            host.Frame();
            Assert.Equal(i, host.Engine.Scenes.ActiveBuildIndex);
        }
        // Checked once at the end, so a failure here does not tell which scene logged the error.
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
