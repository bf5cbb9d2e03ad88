using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Puts the right in-scene menu into a scene with a player: the character's menu behind a "MENU"
/// button, or the alien's panel and scene buttons; the eighteen level-list scenes keep the pause
/// list on Escape as well, the others open their menu on Escape. A scene of nobody's (a wave level)
/// gets the escape panel.
/// </summary>
public static class InSceneMenus
{
    public const string MenuButtonName = "MENU";
    public const string MenuObjectName = "in-scene menu";

    /// <summary>The level-list scenes that are nobody's sandbox scene, with the character each shows.</summary>
    private static readonly Dictionary<string, CharacterScenes> ExtraLevelScenes = new(StringComparer.Ordinal)
    {
        ["Scene01_sofasuitman"] = SceneCatalogue.Man,
        ["Scene03giantsoldier"] = SceneCatalogue.Soldier,
        ["Scene04rangesoldier"] = SceneCatalogue.Soldier,
        ["Scene05rangethreesoldiers"] = SceneCatalogue.Soldier,
        ["Scene08rangesoldierscorpion"] = SceneCatalogue.Soldier,
        ["Scene09rangesoldierUMP45"] = SceneCatalogue.Soldier,
    };

    /// <summary>The character whose menu a sandbox or level-list scene carries, or null.</summary>
    public static CharacterScenes? CharacterOf(string sceneName)
    {
        foreach (var c in SceneCatalogue.Characters)
        {
            foreach (var s in c.SandboxScenes) if (s == sceneName) return c;
        }
        return ExtraLevelScenes.GetValueOrDefault(sceneName);
    }

    public static void Attach(Scene scene, string sceneName, SandboxRig rig)
    {
        var character = CharacterOf(sceneName);
        if (character == null)
        {
            // No menu of its own (a wave level, say): Escape opens the way out instead of the level list.
            rig.Rig.Pause.Enabled = false;
            var panel = scene.CreateObject("escape").AddComponent<EscapePanel>();
            panel.look = MenuLook.Create();
            panel.capturesCursor = true;
            return;
        }
        var levelList = SceneCatalogue.LevelList.Contains(sceneName);
        // Only the level-list scenes keep the pause list; elsewhere Escape is the menu's.
        rig.Rig.Pause.Enabled = levelList;
        var look = MenuLook.Create();
        rig.Rig.Pause.look = look;
        rig.Rig.Pause.customSkin = look.Skin;

        var opener = scene.CreateObject("menu keys").AddComponent<InSceneMenuOpener>();
        opener.escapeOpens = !levelList;
        if (character == SceneCatalogue.Alien) opener.menu = AlienPanel.Build(scene, rig);
        else
        {
            var menu = AddMenu(scene.CreateObject(MenuObjectName), character);
            menu.gui = rig.Hud;
            menu.customSkin = look.Skin;
            menu.look = look;
            opener.menu = menu;
        }
        var label = levelList ? "MENU  [Tab]" : "MENU  [Esc]";
        UiBuild.Button(rig.Hud.Transform, MenuButtonName, label, new Vector2(0, 1), new Vector2(24, -128), new Vector2(170, 44),
            opener.Open, new Color(0.1f, 0.14f, 0.22f, 0.85f), 20).Localized();
    }

    private static InSceneMenu AddMenu(SceneObject obj, CharacterScenes c)
    {
        if (c == SceneCatalogue.Man) return obj.AddComponent<manmenuinsidescene>();
        if (c == SceneCatalogue.Gorilla) return obj.AddComponent<gorillamenuinsidescene>();
        if (c == SceneCatalogue.Soldier) return obj.AddComponent<soldiermenuinsidescene>();
        if (c == SceneCatalogue.Horse) return obj.AddComponent<horsemenuinsidescene>();
        if (c == SceneCatalogue.Knight) return obj.AddComponent<Knightmenuinsidescene>();
        if (c == SceneCatalogue.Woman) return obj.AddComponent<womanmenuinsidescene>();
        if (c == SceneCatalogue.Zombie) return obj.AddComponent<zombiemenuinsidescene>();
        throw new ArgumentException($"the {c.Character} has no in-scene menu of this kind", nameof(c));
    }
}
