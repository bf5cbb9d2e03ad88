using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The screens between the games: the title screen, the ragdoll selection, the second start menu,
/// the test room, the eight character menus and the credits. Each is a row: which menu, which set,
/// who stands on it.
/// </summary>
public static class MenuScenes
{
    public static void Register(BuildList list)
    {
        list.SetRecipe(GameBuild.MainMenuScene, MainMenu);
        list.SetRecipe(SceneCatalogue.SelectRagdoll, Selection);
        foreach (var c in SceneCatalogue.Characters) list.SetRecipe(c.MenuScene, s => CharacterMenuScene(s, c));
    }

    /// <summary>Who stands in the menus: each character's design, standing.</summary>
    public static CharacterDesign Design(CharacterScenes c) => Soldier.Standing(Soldier.Woodland, c.Character);

    private static void MainMenu(Scene s)
    {
        MenuStage.Build(s, new Color(0.22f, 0.26f, 0.34f));
        var (_, _, _) = MenuStage.Rig(s, new Vector3(1.6f, 0, 3.2f), 6.2f, 2.2f, 8f);
        var tumbler = s.CreateObject("tumbling ragdoll").AddComponent<RagdollTumbler>();
        tumbler.ragdoll = new Template("title ragdoll", scene =>
            CharacterKit.Build(scene, Design(SceneCatalogue.Soldier), Vector3.Zero, Quaternion.Identity, kinematic: false).Root);
        tumbler.dropAt = new Vector3(2.2f, 3.2f, 3.4f);
        var p = Palette.Range();
        RangeProps.BigCrate(s, p, "landing crate", new Vector3(2.4f, 0, 3.6f), new Vector3(1.6f, 0.8f, 1.2f), 10f);

        var look = MenuLook.Create();
        var menu = s.CreateObject("main menu");
        var script = menu.AddComponent<mainmenuscript>();
        var panel = menu.AddComponent<MainMenuPanel>();
        panel.script = script;
        panel.look = look;
    }

    private static void Selection(Scene s)
    {
        MenuStage.Build(s, new Color(0.2f, 0.24f, 0.3f));
        var (weapons, gui, _) = MenuStage.Rig(s, new Vector3(0, 0, 3.4f), 4.6f, 1.25f, 5f);
        LineUp(s, new Vector3(0, 0, 3.4f));
        var look = MenuLook.Create();
        var menu = s.CreateObject("menustartselectragdoll").AddComponent<menustartselectragdoll>();
        menu.customSkin = look.Skin;
        menu.look = look;
        menu.weapons = weapons;
        menu.gui = gui;
    }

    /// <summary>The eight characters in four pairs, each pair standing above its column of the grid.</summary>
    private static void LineUp(Scene s, Vector3 centre)
    {
        float[] columns = [-2.55f, -0.85f, 0.85f, 2.55f];
        // Grid order: columns left to right hold (zombie, alien), (man, gorilla), (soldier, horse), (knight, woman).
        int[][] byColumn = [[6, 7], [0, 1], [2, 3], [4, 5]];
        for (var col = 0; col < 4; col++)
        {
            for (var k = 0; k < 2; k++)
            {
                var c = RagdollGrid.Characters[byColumn[col][k]];
                var at = centre + new Vector3(columns[col] + (k == 0 ? -0.32f : 0.32f), 0, k * 0.3f);
                CharacterKit.Build(s, Design(c), at, MathUtil.FromEuler(0, 180 + (k == 0 ? 12 : -12), 0), kinematic: true);
            }
        }
    }

    private static void CharacterMenuScene(Scene s, CharacterScenes c)
    {
        MenuStage.Build(s, new Color(0.24f, 0.22f, 0.3f));
        var focus = new Vector3(0, 0, 3.2f);
        var (weapons, gui, _) = MenuStage.Rig(s, focus, 3.4f, 1.35f, 12f);
        CharacterKit.Build(s, Design(c), focus, MathUtil.FromEuler(0, 180, 0), kinematic: true);
        var look = MenuLook.Create();
        var obj = s.CreateObject(c.MenuClass);
        CharacterMenu menu = c.MenuClass switch
        {
            "manmenu" => obj.AddComponent<manmenu>(),
            "gorillamenu" => obj.AddComponent<gorillamenu>(),
            "soldiermenu" => obj.AddComponent<soldiermenu>(),
            "horsemenu" => obj.AddComponent<horsemenu>(),
            "Knightmenu" => obj.AddComponent<Knightmenu>(),
            "womanmenu" => obj.AddComponent<womanmenu>(),
            "zombiemenu" => obj.AddComponent<zombiemenu>(),
            "alienmenu" => obj.AddComponent<alienmenu>(),
            _ => throw new ArgumentException($"no character menu class {c.MenuClass}", nameof(c)),
        };
        menu.customSkin = look.Skin;
        menu.look = look;
        menu.weapons = weapons;
        menu.gui = gui;
    }
}
