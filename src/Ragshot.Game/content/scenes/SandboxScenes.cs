using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What a sandbox scene adds to its room beyond the character and the player.</summary>
[Flags]
public enum SceneExtras
{
    None = 0,
    /// <summary>The chrome robot figure in the range; the player gets the robot rifle beside the main one.</summary>
    RobotFigure = 1,
    /// <summary>The SPAWN panel that drops creatures to hunt.</summary>
    CreaturePanel = 2,
}

/// <summary>One sandbox scene: its name, its room, who is in it, what the player carries and what else it holds.</summary>
public sealed record SandboxScene(string Name, SceneKind Room, IReadOnlyList<CharacterScenes> Cast, IReadOnlyList<WeaponKind> Loadout, SceneExtras Extras);

/// <summary>
/// The table of sandbox scenes: every character in each of the six rooms, and the extra scenes of
/// the level list. Each row is built the same way: the room, its characters at the room's spots,
/// the player with the row's weapons, and the in-scene menu.
/// </summary>
public static class SandboxScenes
{
    private const SceneExtras RangeExtras = SceneExtras.RobotFigure | SceneExtras.CreaturePanel;

    public static readonly IReadOnlyList<SandboxScene> Rows = [.. Table()];

    private static IEnumerable<SandboxScene> Table()
    {
        foreach (var who in SceneCatalogue.Characters)
        {
            foreach (var room in SceneCatalogue.Kinds) yield return Standard(who[room], room, who);
        }
        var soldier = SceneCatalogue.Soldier;
        var rifle = SandboxRig.RifleOnly;
        yield return new("Scene01_sofasuitman", SceneKind.WatchTv, [SceneCatalogue.Man], rifle, SceneExtras.None);
        yield return new("Scene03giantsoldier", SceneKind.InThePark, [soldier], rifle, SceneExtras.None);
        yield return new("Scene04rangesoldier", SceneKind.ShootingRange, [soldier], rifle, SceneExtras.CreaturePanel);
        yield return new("Scene05rangethreesoldiers", SceneKind.ShootingRange, [soldier, soldier, soldier], [WeaponKind.ak47script], SceneExtras.CreaturePanel);
        // The scorpion wants a sound on every body it hits, which dropped creatures lack: no panel here.
        yield return new("Scene08rangesoldierscorpion", SceneKind.ShootingRange, [soldier], [WeaponKind.scorpionscript], SceneExtras.None);
        yield return new("Scene09rangesoldierUMP45", SceneKind.ShootingRange, [soldier], [WeaponKind.umpscript], SceneExtras.CreaturePanel);
    }

    /// <summary>A character's own scene of a kind: ranges with the robot and the panel, the bedroom with the wake-up rifle.</summary>
    private static SandboxScene Standard(string name, SceneKind room, CharacterScenes who) => room switch
    {
        SceneKind.ShootingRange => new(name, room, [who], [WeaponKind.SnaiperRifle, WeaponKind.SnaiperRiflerobot], RangeExtras),
        SceneKind.Nightmare => new(name, room, [who], [WeaponKind.SnaiperRifle, WeaponKind.SnaiperRifletest], SceneExtras.None),
        _ => new(name, room, [who], SandboxRig.RifleOnly, SceneExtras.None),
    };

    public static SandboxScene Row(string sceneName) =>
        Rows.FirstOrDefault(r => r.Name == sceneName) ?? throw new KeyNotFoundException($"no sandbox scene \"{sceneName}\"");

    /// <summary>Gives every row its recipe in the build list.</summary>
    public static void Register(BuildList list)
    {
        foreach (var row in Rows) list.SetRecipe(row.Name, s => Build(s, row));
    }

    public static void Build(Scene s, SandboxScene row)
    {
        var layout = Rooms.Build(s, row.Room, row.Extras);
        if (row.Cast.Count > layout.Spots.Count)
            throw new InvalidOperationException($"{row.Name}: {row.Cast.Count} characters but the room has {layout.Spots.Count} places");
        var cast = new List<Character>(row.Cast.Count);
        for (var i = 0; i < row.Cast.Count; i++)
        {
            var who = row.Cast[i];
            var name = i == 0 ? who.Character : who.Character + " " + (i + 1);
            cast.Add(Cast.Place(s, who, layout.Spots[i], name));
        }
        layout.WithCast?.Invoke(cast);
        var rig = SandboxRig.Build(s, layout.PlayerFeet, layout.PlayerYaw, row.Loadout);
        layout.WithPlayer?.Invoke(rig);
        MeetWeaponNeeds(s.FindComponents<PhysicsBody>(includeInactive: true), row.Loadout);
        InSceneMenus.Attach(s, row.Name, rig);
        SandboxTools.Attach(s, rig, spawned => MeetWeaponNeeds(spawned.GetComponentsInChildren<PhysicsBody>(true), row.Loadout));
        ServiceRigs.TimedAds(s);
    }

    /// <summary>
    /// What the loadout's weapons expect of every body they can hit: the scorpion restarts the
    /// body's own audio source, the robot rifle sounds on the body or its nearest ancestor, and the
    /// wake-up rifle switches on an animation player there. Bodies without one get a quiet one.
    /// </summary>
    private static void MeetWeaponNeeds(IEnumerable<PhysicsBody> bodies, IReadOnlyList<WeaponKind> loadout)
    {
        var ownSound = loadout.Contains(WeaponKind.scorpionscript);
        var nearSound = loadout.Contains(WeaponKind.SnaiperRiflerobot);
        var nearClips = loadout.Contains(WeaponKind.SnaiperRifletest);
        if (!ownSound && !nearSound && !nearClips) return;
        foreach (var body in bodies)
        {
            var obj = body.Object;
            if (ownSound ? obj.GetComponent<AudioSource>() == null : nearSound && obj.GetComponentInParent<AudioSource>(true) == null)
                obj.AddComponent<AudioSource>().Spatial = true;
            if (nearClips && obj.GetComponentInParent<ClipPlayer>(true) == null)
            {
                var clips = obj.AddComponent<ClipPlayer>();
                clips.Enabled = false;
            }
        }
    }
}
