using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Turns a wave row into its scene: the arena, the player with the rifle and the level clock,
/// the spawners of the row's creatures (with its multipliers), the cap, and a navigation surface
/// baked for the widest creature.
/// </summary>
public static class LevelBuilder
{
    public static void Build(Scene s, WaveRow row)
    {
        var player = Arena(s, row);
        // The level clock starts the ad service with the build's advertising identifier.
        var hud = LevelHud.Build(s, player.Rig, s.Engine.Service<BuildSettings>().AdsGameId);
        // The reward offer and its buttons; a loss switches them off again.
        var offer = LevelOffers.Add(s, hud.Alarm);
        hud.Loss.rewardbuton = offer.RewardButton;
        hud.Loss.nothanks = offer.NoThanksImage;
        hud.Loss.nothankstext = offer.NoThanksText;
    }

    /// <summary>
    /// What every fight in an arena has: the place in its light, the player with the rifle and the
    /// scene's menus, the row's spawners under its cap, and the navigation surface baked for the
    /// widest creature.
    /// </summary>
    internal static SandboxRig Arena(Scene s, WaveRow row)
    {
        Lighting.Apply(s, row.Lighting);
        Arenas.Build(s, row.Arena);
        var player = SandboxRig.Build(s, row.PlayerStart, row.PlayerYaw);
        InSceneMenus.Attach(s, s.Name, player);
        s.System<EnemyCensus>().Cap = row.Cap;

        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var spawner in row.Spawners)
        {
            if (!templates.TryGetValue(spawner.Creature, out var template))
            {
                template = Scaled(Creatures.Design(spawner.Creature), row);
                templates[spawner.Creature] = template;
            }
            var obj = s.CreateObject("spawner " + spawner.Creature, spawner.Position);
            var sm = obj.AddComponent<spawn_manager>();
            sm.spawn2 = template;
            sm.spawntimer = spawner.Interval;
        }

        var nav = s.System<NavSurface>();
        nav.Settings.AgentRadius = Creatures.WidestRadius;
        nav.Bake();
        return player;
    }

    /// <summary>
    /// The creature as this wave makes it: tougher and faster by the row's multipliers. Health stays
    /// within one headshot: the rifle marks a creature dead after any head hit, so one that lived
    /// on would walk on unharmed by further shots.
    /// </summary>
    internal static Template Scaled(CreatureDesign design, WaveRow row)
    {
        var health = Math.Min(WeaponSteps.HeadshotDamage, (int)MathF.Round(design.Health * row.HealthMultiplier));
        var speed = Math.Max(1, (int)MathF.Round(design.Speed * row.SpeedMultiplier));
        if (health == design.Health && speed == design.Speed) return Prefabs.Get(design.Name);
        return CreatureKit.Template(design with { Health = health, Speed = speed });
    }
}
