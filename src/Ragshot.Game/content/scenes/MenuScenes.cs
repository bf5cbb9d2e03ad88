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
        list.SetRecipe(SceneCatalogue.StartMenu1, StartMenu1);
        list.SetRecipe(SceneCatalogue.TestScene, TestScene);
        list.SetRecipe(SceneCatalogue.FinalCredits, FinalCredits);
    }

    /// <summary>
    /// Gives every scene that has no content yet a placeholder with the way back, so no click in
    /// the menus ever strands the player in an empty scene.
    /// </summary>
    public static void FillUnbuilt(BuildList list)
    {
        foreach (var r in list.Scenes.ToList())
        {
            if (r.Build == null) list.SetRecipe(r.Name, UnbuiltRecipe);
        }
    }

    private static readonly Action<Scene> UnbuiltRecipe = Unbuilt;

    /// <summary>Whether the recipe is the placeholder of a scene not built yet.</summary>
    public static bool IsPlaceholder(SceneRecipe? recipe) => ReferenceEquals(recipe?.Build, UnbuiltRecipe);

    public const string UnbuiltText = "This part of the game is not built yet.";

    private static void Unbuilt(Scene s)
    {
        MenuStage.Build(s, new Color(0.2f, 0.22f, 0.28f));
        MenuStage.Rig(s, new Vector3(0, 0, 3.2f), 5f, 1.6f);
        var credits = s.CreateObject("placeholder").AddComponent<CreditsRoll>();
        credits.look = MenuLook.Create();
        credits.lines = [s.Name, "", UnbuiltText, "", "Main menu, top right, takes you back."];
        credits.speed = 0;
    }

    public const string ChooseRagdollButton = "Choose ragdoll";
    public const string GorillaMenuButton = "Gorilla menu";
    public const string TestRoomButton = "Test room";
    public const string PreviewName = "preview creature";

    /// <summary>Who stands in the menus: each character's design, standing.</summary>
    public static CharacterDesign Design(CharacterScenes c) => Cast.Design(c, CharacterPose.Standing, c.Character);

    /// <summary>The second start menu: a small room to walk about in, the ragdoll grid behind an on-screen button.</summary>
    private static void StartMenu1(Scene s)
    {
        MenuStage.Build(s, new Color(0.26f, 0.3f, 0.26f));
        var rig = PlayerRig.Build(s, new Vector3(0, 0, -2f), 0);
        rig.Pause.Enabled = false;
        SettingsPanel.Build(s);
        var look = MenuLook.Create();
        var grid = s.CreateObject("buttonmenu").AddComponent<buttonmenu>();
        grid.customSkin = look.Skin;
        grid.look = look;
        grid.weapons = rig.Weapons;
        grid.gui = rig.Gui;
        grid.camera1 = rig.Camera;
        var keys = s.CreateObject("menu keys").AddComponent<InSceneMenuOpener>();
        keys.menu = grid;
        keys.escapeOpens = true;
        var hud = rig.Gui.Transform;
        UiBuild.Button(hud, ChooseRagdollButton, ChooseRagdollButton + "  [Esc]", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 60),
            grid.menu_on, MenuLook.ButtonFill, 26).Localized();
        var test = s.CreateObject("menustartselectragdolltest").AddComponent<menustartselectragdolltest>();
        test.customSkin = look.Skin;
        test.weapons = rig.Weapons;
        test.gui = rig.Gui;
        UiBuild.Button(hud, GorillaMenuButton, GorillaMenuButton, new Vector2(0, 1), new Vector2(24, -24), new Vector2(200, 50), test.robotmenu, MenuLook.ButtonFill, 22).Localized();
        UiBuild.Button(hud, TestRoomButton, TestRoomButton, new Vector2(0, 1), new Vector2(24, -84), new Vector2(200, 50), test.alienmenu, MenuLook.ButtonFill, 22).Localized();
        ControlsHint.On(UiBuild.Text(hud, "hint", "WASD walk   mouse look   Esc choose a ragdoll", 18, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(900, 26),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f)).Localized());
    }

    /// <summary>A plain room with a creature whose clips the keyboard plays (arrows walk and turn it, letters play clips).</summary>
    private static void TestScene(Scene s)
    {
        MenuStage.Build(s, new Color(0.3f, 0.3f, 0.32f));
        var clips = CreatureClips.Build(CreatureKind.Humanoid);
        var (root, bones, _) = CreatureClips.MakeAnimated(s, PreviewName, clips, new Vector3(0, 0, 2.5f));
        root.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        root.AddComponent<Move>();
        var skin = new Material(new Color(0.75f, 0.7f, 0.62f)) { Smoothness = 0.3f };
        // Limbs from each joint to the next, so the clips move a figure rather than a cloud of dots.
        var joints = bones.Values.ToHashSet();
        foreach (var bone in bones.Values)
        {
            foreach (var child in bone.Transform.Children.Where(c => joints.Contains(c.Object)).ToList())
            {
                var d = child.LocalPosition;
                var length = d.Length();
                if (length < 0.02f) continue;
                RangeProps.Piece(s, bone.Name + " limb", bone.Transform, Mesh.Cylinder, skin, d * 0.5f, new Vector3(0.07f, length * 0.5f, 0.07f), FromUp(d / length));
            }
        }
        foreach (var bone in bones.Values) RangeProps.Piece(s, bone.Name + " joint", bone.Transform, Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.14f));
        var cam = s.CreateObject("camera", new Vector3(0, 1.5f, -2.5f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        cam.AddComponent<SoundListener>();
        cam.Transform.LookAt(new Vector3(0, 1f, 2.5f));
        var look = MenuLook.Create();
        s.CreateObject("escape").AddComponent<EscapePanel>().look = look;
        // Its way in leaves the time scale as it found it (a frozen start menu stays frozen): run at speed.
        s.CreateObject("normal speed").AddComponent<RunAtStart>().call = () => s.Engine.Time.TimeScale = 1;
        var canvas = Canvas.Create(s, "hint canvas", 1280, 720);
        UiBuild.Text(canvas.Transform, "hint", "Up walks (hold to run)   Left / Right turn   Q W E attack   S V damage   X C die   A Z drop and sit up   D idle   Esc menu",
            18, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1240, 26), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f)).Localized();
    }

    /// <summary>The turn that takes the up axis onto the unit direction.</summary>
    private static Quaternion FromUp(Vector3 to)
    {
        var dot = Vector3.Dot(Vector3.UnitY, to);
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(axis, 1 + dot));
    }

    private static readonly string[] CreditLines =
    [
        "RAGSHOT", "", "You made it through all forty waves.", "", "Design and code:", "The Ragshot team", "",
        "Physics:", "Jitter2", "", "Window, drawing and sound:", "Raylib", "", "Characters, rooms and sounds:", "made in code, here", "",
        "Thanks for playing!",
    ];

    /// <summary>The credits roll over the living room, a character on the sofa, the camera swinging slowly.</summary>
    private static void FinalCredits(Scene s)
    {
        var layout = Rooms.Build(s, SceneKind.WatchTv, SceneExtras.None);
        var spot = layout.Spots[0];
        Cast.Place(s, SceneCatalogue.Soldier, spot, "soldier");
        var player = s.CreateObject("Player", spot.Middle);
        var cam = s.CreateObject("credits camera", player.Transform);
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<SoundListener>();
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.focus = spot.Middle;
        orbit.distance = 3.6f;
        orbit.height = 1.2f;
        orbit.swing = 25f;
        orbit.yaw = 180f - MathUtil.ToEuler(spot.Facing).Y;
        var roll = s.CreateObject("credits").AddComponent<CreditsRoll>();
        roll.look = MenuLook.Create();
        roll.lines = CreditLines;
    }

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
        var settings = SettingsPanel.Build(s);
        panel.settings = settings.Script;
        // The panel's own menu button starts the ragdoll sandbox too, so "Play" comes back to it.
        settings.MenuButton.OnClick.AddListener(() => mainmenuscript.Remember(s.Engine.Prefs, mainmenuscript.Mode.Sandbox));
        var links = Canvas.Create(s, "links canvas", 1280, 720);
        LinkButtons.Build(s, links.Transform, new Vector2(0.5f, 0), new Vector2(0, 92), buttonWidth: 140, height: 40);
        ServiceRigs.InstallCheck(s);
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
        var highlight = s.CreateObject("line-up").AddComponent<LineupHighlight>();
        highlight.characters = new SceneObject[8];
        highlight.rest = new Quaternion[8];
        for (var col = 0; col < 4; col++)
        {
            for (var k = 0; k < 2; k++)
            {
                var i = byColumn[col][k];
                var at = centre + new Vector3(columns[col] + (k == 0 ? -0.32f : 0.32f), 0, k * 0.3f);
                var turn = MathUtil.FromEuler(0, 180 + (k == 0 ? 12 : -12), 0);
                highlight.characters[i] = CharacterKit.Build(s, Design(RagdollGrid.Characters[i]), at, turn, kinematic: true).Root;
                highlight.rest[i] = turn;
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
