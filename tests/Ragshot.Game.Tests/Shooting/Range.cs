using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Shooting;

public enum Kind { Rifle, Touch, Robot, Test, Scorpion, Ak47, Ump }

/// <summary>A host, the player's rig and one weapon of a kind, plus whatever targets a test adds.</summary>
internal sealed class Range : IDisposable
{
    public required HeadlessHost Host;
    public required WeaponRig Rig;
    /// <summary>The weapon, whatever its class.</summary>
    public required Weapon W;
    public required Kind Kind;

    /// <summary>The weapon as its own class, for the fields only that class has.</summary>
    public T As<T>() where T : Weapon => (T)W;

    /// <summary>The latest hit record of the classes that keep one in public.</summary>
    public RayHit Hit => W switch
    {
        SnaiperRifle w => w.Hit,
        SnaiperRifle1testtouch w => w.Hit,
        SnaiperRiflerobot w => w.Hit,
        SnaiperRifletest w => w.Hit,
        umpscript w => w.Hit,
        _ => throw new InvalidOperationException($"{Kind} keeps its hit record private"),
    };

    /// <summary>The ammunition text of the guns that show one.</summary>
    public ScreenText AmmoText => W switch
    {
        ak47script w => w.bulletGUI!,
        scorpionscript w => w.bulletGUI!,
        _ => throw new InvalidOperationException($"{Kind} shows no ammunition text"),
    };

    public Scene Scene => Host.Scene;

    public static Range Create(Kind kind, Action<Scene, WeaponRig>? content = null, int? curAmmo = null, string? dataDir = null, BuildList? buildList = null)
    {
        var host = WeaponRig.Host(dataDir, buildList);
        WeaponRig rig = null!;
        Weapon weapon = null!;
        host.Build(s =>
        {
            rig = WeaponRig.Build(s);
            weapon = kind switch
            {
                Kind.Rifle => rig.Rifle(),
                Kind.Touch => rig.TouchRifle(),
                Kind.Robot => rig.RobotRifle(),
                Kind.Test => rig.TestRifle(),
                Kind.Scorpion => rig.Scorpion(),
                Kind.Ak47 => rig.Ak47(),
                _ => rig.Ump(),
            };
            if (curAmmo != null) weapon.curAmmo = curAmmo.Value;
            content?.Invoke(s, rig);
        });
        return new Range { Host = host, Rig = rig, W = weapon, Kind = kind };
    }

    public void HoldTrigger()
    {
        switch (Kind)
        {
            case Kind.Test: Host.Input.ButtonDown("Fire2"); break;
            case Kind.Scorpion or Kind.Ak47 or Kind.Ump: Host.Input.ButtonDown("Fire1"); break;
            default: Host.Press(Rig.Button!, pointer: 1); break;
        }
    }

    public void ReleaseTrigger()
    {
        Host.Input.ButtonUp("Fire1");
        Host.Input.ButtonUp("Fire2");
        Host.Release(pointer: 1);
    }

    /// <summary>Holds the trigger until one more cartridge is spent (fails after two seconds).</summary>
    public void FireOnce()
    {
        int before = W.curAmmo;
        HoldTrigger();
        Host.RunUntil(() => W.curAmmo < before, (int)(2 / WeaponRig.Dt), "a shot");
        ReleaseTrigger();
        Host.Frame();
    }

    /// <summary>Presses "Reload" for one frame; the release shows in the test's next frame, so its timings count from the press.</summary>
    public void PressReload()
    {
        Host.Input.ButtonDown("Reload");
        Host.Frame();
        Host.Input.ButtonUp("Reload");
    }

    public int Count<T>() where T : class => Scene.FindComponents<T>().Count;

    public void Dispose() => Host.Dispose();
}
