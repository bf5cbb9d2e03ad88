using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The seven buttons of a character's menu, shared by the eight character menus (shown from their
/// scene's start) and the seven in-scene menus (hidden until a control of the sandbox scene opens
/// them, which freezes and blurs it). Each menu class names its character and its differences.
/// </summary>
public abstract class CharacterSceneMenu : Behaviour
{
    /// <summary>How a member's close steps differ from the full set.</summary>
    private protected enum CloseSteps
    {
        All,
        /// <summary>The camera's look is left as it is.</summary>
        KeepCameraLook,
        /// <summary>Only the read-outs come back and the cursor shows.</summary>
        GuiAndCursorOnly,
    }

    internal bool menu;
    /// <summary>The style the buttons draw with; set in the scene.</summary>
    public GuiSkin? customSkin;
    /// <summary>The root of the scene's on-screen controls and read-outs; set in the scene.</summary>
    public SceneObject gui = null!;
    /// <summary>Titles, hints and small buttons around the seven; the scene sets it with the skin.</summary>
    public MenuLook? look;

    private readonly bool _inScene;
    private readonly CloseSteps _close;
    private FreezeSnapshot _before;

    private protected CharacterSceneMenu(CharacterScenes scenes, bool inScene, CloseSteps close = CloseSteps.All)
    {
        Scenes = scenes;
        _inScene = inScene;
        _close = close;
        menu = !inScene;
    }

    public CharacterScenes Scenes { get; }
    public bool IsInScene => _inScene;
    public bool IsOpen => menu;
    /// <summary>The frame an in-scene menu was last resumed from, so the same key press does not also open the pause list.</summary>
    public long ClosedOnFrame { get; private set; } = -1;

    /// <summary>The root of the player's weapons; character menus only.</summary>
    private protected virtual SceneObject? WeaponsRoot => null;

    /// <summary>The labels in drawing order; the sixth goes back to the ragdoll selection.</summary>
    public static readonly IReadOnlyList<string> Labels =
        ["Cooking", "Shooting Range", "At space", "In the park", "Watch TV", "Select Another Ragdoll", "Nightmare"];

    private static readonly SceneKind?[] Kinds =
        [SceneKind.Cooking, SceneKind.ShootingRange, SceneKind.AtSpace, SceneKind.InThePark, SceneKind.WatchTv, null, SceneKind.Nightmare];

    /// <summary>The rectangle of button i (0..6) on a screen of w by h: integer halves plus fixed offsets.</summary>
    public static Rect ButtonRect(int i, int screenWidth, int screenHeight)
    {
        var w = screenWidth / 2;
        var h = screenHeight / 2;
        return i switch
        {
            0 => new Rect(w - 150, h - 50, 280, 80),
            1 => new Rect(w - 150, h + 95, 280, 80),
            2 => new Rect(w + 150, h - 50, 280, 80),
            3 => new Rect(w + 150, h + 95, 280, 80),
            4 => new Rect(w - 460, h - 50, 280, 80),
            5 => new Rect(w - 210, h + 200, 400, 80),
            6 => new Rect(w - 460, h + 95, 280, 80),
            _ => throw new ArgumentOutOfRangeException(nameof(i)),
        };
    }

    /// <summary>The scene button i loads.</summary>
    public string Target(int i) => Kinds[i] is { } k ? Scenes[k] : SceneCatalogue.SelectRagdoll;

    private protected void MenuOn()
    {
        if (_inScene && !menu) _before = FreezeSnapshot.Take(this);
        _openedOnFrame = Time.FrameCount;
        LookSwitch.Off(this);
        if (!_inScene) WeaponsRoot!.SetActive(false);
        gui.SetActive(true);
        Engine.CursorVisible = true;
        if (_inScene)
        {
            menu = true;
            Time.TimeScale = 0;
        }
    }

    private protected void MenuOff()
    {
        if (_close != CloseSteps.GuiAndCursorOnly)
        {
            LookSwitch.CameraOn(this, cameraLook: _close != CloseSteps.KeepCameraLook);
            if (!_inScene) WeaponsRoot!.SetActive(true);
        }
        gui.SetActive(true);
        Engine.CursorVisible = true;
    }

    /// <summary>Closes an open in-scene menu and puts the scene back as it was when it opened.</summary>
    public void Resume()
    {
        if (!_inScene || !menu) return;
        menu = false;
        ClosedOnFrame = Time.FrameCount;
        _before.Restore(this, gui);
    }

    private void Choose(int i)
    {
        menu = false;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(Target(i));
        MenuOff();
    }

    /// <summary>The frame the menu last opened: the Escape that opened it must not also close it.</summary>
    private long _openedOnFrame = -1;

    protected override void OnUpdate()
    {
        if (!menu || _openedOnFrame == Time.FrameCount || !MenuKeys.Back(Input) || MenuActions.CloseSettings(Scene)) return;
        if (_inScene) Resume();
        else Choose(5);
    }

    protected override void OnGui()
    {
        Gui.Skin = customSkin!;
        if (!menu) return;
        var sw = Gui.ScreenWidth;
        var sh = Gui.ScreenHeight;
        // Over a running scene, a veil keeps the buttons clear of the read-outs behind them.
        if (_inScene) Gui.Box(new Rect(0, 0, sw, sh), null, (look ??= MenuLook.Create()).Veil);
        for (var i = 0; i < Labels.Count; i++)
        {
            if (!Gui.Button(ButtonRect(i, sw, sh), Engine.T(Labels[i]))) continue;
            Choose(i);
            return;
        }
        var l = look ??= MenuLook.Create();
        var title = char.ToUpperInvariant(Scenes.Character[0]) + Scenes.Character[1..];
        if (_inScene)
        {
            MenuChrome.Title(Gui, l, title, "Pick another scene, or carry on", sh / 2 - 334);
            var choice = MenuChrome.Row(Gui, l, sh / 2 - 192, _settings != null);
            if (SceneTools.Row(Gui, l, Scene, sh / 2 - 118, Resume)) return;
            if (choice == MenuChrome.Choice.Resume) Resume();
            else if (choice == MenuChrome.Choice.Settings) _settings!.GetComponent<SettingsPanelHost>()!.Toggle();
            else MenuChrome.Leave(Engine, choice);
            MenuChrome.Hint(Gui, l, "Arrow keys or d-pad choose   Enter / A opens   Esc / B resumes", overPlay: true);
        }
        else
        {
            MenuChrome.CornerTitle(Gui, l, title, "Where shall we play?");
            MenuChrome.Leave(Engine, MenuChrome.Corner(Gui, l));
            MenuChrome.Hint(Gui, l, "Arrow keys or d-pad choose   Enter / A opens   Esc / B back to the ragdolls");
        }
    }

    private SceneObject? _settings;

    protected override void OnStart()
    {
        if (_inScene) _settings = MenuActions.SettingsPanel(Scene);
    }
}

/// <summary>A character menu: shown from the start of the character's menu scene.</summary>
public abstract class CharacterMenu : CharacterSceneMenu
{
    /// <summary>The root of the player's weapons; set in the scene.</summary>
    public SceneObject weapons = null!;

    private protected CharacterMenu(CharacterScenes scenes, CloseSteps close = CloseSteps.All) : base(scenes, inScene: false, close) { }

    private protected override SceneObject? WeaponsRoot => weapons;
}

/// <summary>An in-scene menu: hidden until a control of the sandbox scene opens it.</summary>
public abstract class InSceneMenu : CharacterSceneMenu, ISceneMenu
{
    void ISceneMenu.Open() => MenuOn();
    void ISceneMenu.Close() => Resume();

    private protected InSceneMenu(CharacterScenes scenes, CloseSteps close = CloseSteps.All) : base(scenes, inScene: true, close) { }

    /// <summary>Opens the menu: freezes the scene, stops the looks and the crosshair, blurs the view.</summary>
    public void menu_on() => MenuOn();
}

public sealed class manmenu() : CharacterMenu(SceneCatalogue.Man)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

public sealed class gorillamenu() : CharacterMenu(SceneCatalogue.Gorilla)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

public sealed class soldiermenu() : CharacterMenu(SceneCatalogue.Soldier)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

public sealed class horsemenu() : CharacterMenu(SceneCatalogue.Horse)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

public sealed class Knightmenu() : CharacterMenu(SceneCatalogue.Knight)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

public sealed class womanmenu() : CharacterMenu(SceneCatalogue.Woman)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

/// <summary>Closing leaves the camera's look as it is.</summary>
public sealed class zombiemenu() : CharacterMenu(SceneCatalogue.Zombie, CloseSteps.KeepCameraLook)
{
    internal void menu_on() => MenuOn();
    internal void menu_off() => MenuOff();
}

/// <summary>Both operations are open to the scene's controls.</summary>
public sealed class alienmenu() : CharacterMenu(SceneCatalogue.Alien)
{
    public void menu_on() => MenuOn();
    public void menu_off() => MenuOff();
}

public sealed class manmenuinsidescene() : InSceneMenu(SceneCatalogue.Man)
{
    public void menu_off() => MenuOff();
}

public sealed class gorillamenuinsidescene() : InSceneMenu(SceneCatalogue.Gorilla)
{
    public void menu_off() => MenuOff();
}

/// <summary>Closing only brings the read-outs back and shows the cursor.</summary>
public sealed class soldiermenuinsidescene() : InSceneMenu(SceneCatalogue.Soldier, CloseSteps.GuiAndCursorOnly)
{
    public void menu_off() => MenuOff();
}

public sealed class horsemenuinsidescene() : InSceneMenu(SceneCatalogue.Horse)
{
    internal void menu_off() => MenuOff();
}

public sealed class Knightmenuinsidescene() : InSceneMenu(SceneCatalogue.Knight)
{
    public void menu_off() => MenuOff();
}

public sealed class womanmenuinsidescene() : InSceneMenu(SceneCatalogue.Woman)
{
    public void menu_off() => MenuOff();
}

public sealed class zombiemenuinsidescene() : InSceneMenu(SceneCatalogue.Zombie)
{
    internal void menu_off() => MenuOff();
}
