/*
 * Checks the table of sandbox scenes from two sides. One test loads each row by name in a headless
 * host and compares the running scene with the row's cast and loadout. The other loads nothing and
 * compares the table's names, rooms and first characters with the scene catalogue, so a row that
 * is missing, extra or misplaced shows up there.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Scenes;

/// <summary>The table of sandbox scenes: every row builds into a playable place.</summary>
public class SandboxTableTests
{
    public static TheoryData<string> RowNames()
    {
        var data = new TheoryData<string>();
        foreach (var row in SandboxScenes.Rows) data.Add(row.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Every_row_runs_120_frames_with_one_player_one_camera_and_its_characters(string sceneName)
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        host.LoadScene(sceneName);
        host.RunFrames(120);
        var s = host.Scene;
        Assert.Equal(sceneName, s.Name);
        // The filter counts active objects only, so a second tagged object may exist as long as it
        // is switched off. The camera is held to the same rule.
        Assert.Single(s.FindAllWithTag(Tags.Player), o => o.ActiveInHierarchy);
        Assert.Single(s.FindAllWithTag(Tags.MainCamera), o => o.ActiveInHierarchy);

        var row = SandboxScenes.Row(sceneName);
        Assert.Equal(row.Cast[0].Character, s.Find(row.Cast[0].Character)?.Name);
        // A limp toy: dynamic, no health, its head still counts as a head.
        var heads = s.FindAllWithTag(Tags.Head);
        Assert.Equal(row.Cast.Count, heads.Count);
        Assert.All(heads, h => Assert.Null(h.GetComponentInParent<EnemyHealth>()));
        Assert.All(heads, h => Assert.False(h.GetComponent<PhysicsBody>()!.IsKinematic));
        var weapons = s.FindComponents<Weapon>(includeInactive: true).Select(w => w.Object.Name).ToList();
        // Inactive weapons are included because those not in hand may be switched off. Both lists
        // are sorted, so order does not matter but a missing, extra or doubled weapon does.
        Assert.Equal(row.Loadout.Select(k => k.ToString()).Order(), weapons.Order());
    }

    [Fact]
    public void The_table_holds_every_character_scene_and_every_level_list_scene_once()
    {
        var names = SandboxScenes.Rows.Select(r => r.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // A scene may be named both by a character and by the level list, so duplicates are
        // removed before counting and comparing.
        var wanted = SceneCatalogue.Characters.SelectMany(c => c.SandboxScenes).Concat(SceneCatalogue.LevelList).Distinct().ToList();
        Assert.Equal(54, wanted.Count);
        Assert.Equal(wanted.Order(), names.Order());
        // Each character's own scene of a kind is in the room of that kind, with that character.
        foreach (var c in SceneCatalogue.Characters)
        {
            foreach (var kind in SceneCatalogue.Kinds)
            {
                var row = SandboxScenes.Row(c[kind]);
                Assert.Equal(kind, row.Room);
                Assert.Equal(c, row.Cast[0]);
            }
        }
    }
}
