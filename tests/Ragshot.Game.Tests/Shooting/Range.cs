using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Shooting;

public enum Kind { Rifle, Touch, Robot, Test, Scorpion, Ak47, Ump }

/// <summary>A host, the player's rig and one weapon of a kind, plus whatever targets a test adds.</summary>
internal sealed class Range : IDisposable
{
    public required HeadlessHost Host;
    public required WeaponRig Rig;
    public required Behaviour Weapon;
    public required Kind Kind;

    /// <summary>The weapon's public fields, whatever its class.</summary>
    public dynamic W => Weapon;

    public Scene Scene => Host.Scene;

    public static Range Create(Kind kind, Action<Scene, WeaponRig>? content = null, int? curAmmo = null, string? dataDir = null, BuildList? buildList = null)
    {
        var host = WeaponRig.Host(dataDir, buildList);
        WeaponRig rig = null!;
        Behaviour weapon = null!;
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
            if (curAmmo != null) ((dynamic)weapon).curAmmo = curAmmo.Value;
            content?.Invoke(s, rig);
        });
        return new Range { Host = host, Rig = rig, Weapon = weapon, Kind = kind };
    }

    public void HoldTrigger()
    {
        switch (Kind)
        {
            case Kind.Test: Host.Input.ButtonDown("Fire2"); break;
            case Kind.Scorpion or Kind.Ak47 or Kind.Ump: Host.Input.ButtonDown("Fire1"); break;
            default: Host.Input.TouchDown(1, ShootingFixture.ButtonCentre); break;
        }
    }

    public void ReleaseTrigger()
    {
        Host.Input.ButtonUp("Fire1");
        Host.Input.ButtonUp("Fire2");
        Host.Input.TouchUp(1);
    }

    /// <summary>Holds the trigger until one more cartridge is spent (fails after two seconds).</summary>
    public void FireOnce()
    {
        int before = W.curAmmo;
        HoldTrigger();
        Host.RunUntil(() => (int)W.curAmmo < before, (int)(2 / WeaponRig.Dt), "a shot");
        ReleaseTrigger();
        Host.Frame();
    }

    public void PressReload()
    {
        Host.Input.ButtonDown("Reload");
        Host.Frame();
        Host.Input.ButtonUp("Reload");
    }

    public int Count<T>() where T : class => Scene.FindComponents<T>().Count;

    public void Dispose() => Host.Dispose();
}
