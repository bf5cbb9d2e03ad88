using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The creature sandbox (build index 2): an open field where the SPAWN panel drops any of the
/// eight creatures in front of the player; they walk at the player and die as ragdolls that lie
/// for seven seconds.
/// </summary>
public static class CreatureSandbox
{
    public const string MarkerName = "instantiateposition";
    public static readonly Vector3 PlayerStart = new(0, 0, -8f);
    public static readonly Vector3 DropPoint = new(0, 0.03f, 10f);

    public static void Build(Scene s)
    {
        Lighting.Apply(s, LightingPreset.ParkAfternoon);
        Arenas.Build(s, ArenaKind.OpenField);
        var player = SandboxRig.Build(s, PlayerStart, 0f);
        var marker = s.CreateObject(MarkerName, DropPoint);
        marker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var spawner = s.CreateObject("instantiateragdolls").AddComponent<instantiateragdolls>();
        spawner.instantiateposition = marker.Transform;
        CreaturePanel.Build(s, player.Hud.Transform, spawner, soldierShortcut: null);
        InSceneMenus.Attach(s, s.Name, player);
        SandboxTools.Attach(s, player);
        var nav = s.System<NavSurface>();
        nav.Settings.AgentRadius = Creatures.WidestRadius;
        nav.Bake();
    }
}
