using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The 4-by-2 grid of the eight ragdoll characters, shared by the selection menus.</summary>
public static class RagdollGrid
{
    /// <summary>The display labels of <see cref="menustartselectragdoll"/>, in drawing order.</summary>
    public static readonly IReadOnlyList<string> DisplayLabels =
        ["Monster", "Robot", "Zombie III", "Monster II", "Skeleton", "Zombie II", "A zombie", "A alien"];

    /// <summary>The plain labels of <see cref="buttonmenu"/>, in drawing order.</summary>
    public static readonly IReadOnlyList<string> PlainLabels =
        ["A man", "A gorilla", "A soldier", "A horse", "A knight", "A woman", "A zombie", "A alien"];

    /// <summary>The character each button loads, in drawing order.</summary>
    public static readonly IReadOnlyList<CharacterScenes> Characters =
    [
        SceneCatalogue.Man, SceneCatalogue.Gorilla, SceneCatalogue.Soldier, SceneCatalogue.Horse,
        SceneCatalogue.Knight, SceneCatalogue.Woman, SceneCatalogue.Zombie, SceneCatalogue.Alien,
    ];

    private static readonly int[] Left = [-280, -280, 0, 0, 280, 280, -560, -560];

    public static Rect ButtonRect(int i, int screenWidth, int screenHeight) =>
        new(screenWidth / 2 + Left[i], screenHeight / 2 + (i % 2 == 0 ? -50 : 95), 280, 80);

    /// <summary>Draws the grid; returns the index of the button clicked in this pass, or -1.</summary>
    public static int Draw(Gui gui, IReadOnlyList<string> labels)
    {
        var sw = gui.ScreenWidth;
        var sh = gui.ScreenHeight;
        for (var i = 0; i < labels.Count; i++)
        {
            if (gui.Button(ButtonRect(i, sw, sh), gui.Engine.T(labels[i]))) return i;
        }
        return -1;
    }
}

/// <summary>The ragdoll selection screen: the grid with the characters' display labels, shown from the start.</summary>
public sealed class menustartselectragdoll : Behaviour
{
    internal bool menu = true;
    public GuiSkin? customSkin;
    public SceneObject weapons = null!;
    public SceneObject gui = null!;
    public MenuLook? look;

    public bool IsOpen => menu;

    private void menu_off()
    {
        gui.SetActive(true);
        Engine.CursorVisible = true;
    }

    protected override void OnUpdate()
    {
        if (menu && MenuKeys.Back(Input) && !MenuActions.CloseSettings(Scene)) MenuActions.ToMainMenu(Engine);
    }

    protected override void OnGui()
    {
        Gui.Skin = customSkin!;
        if (!menu) return;
        if (GridPick.Pass(this, RagdollGrid.DisplayLabels))
        {
            // The close steps still act on this scene: the load happens after the pass.
            menu = false;
            menu_off();
            return;
        }
        var l = look ??= MenuLook.Create();
        MenuChrome.CornerTitle(Gui, l, "Choose your ragdoll", "Eight characters, six scenes each");
        MenuChrome.Leave(Engine, MenuChrome.Corner(Gui, l));
        MenuChrome.Hint(Gui, l, "Arrow keys or d-pad choose   Enter / A opens   Esc / B main menu");
    }
}

/// <summary>The same grid with plain labels, hidden until a control opens it over a running scene.</summary>
public sealed class buttonmenu : Behaviour, ISceneMenu
{
    internal bool menu;
    public GuiSkin? customSkin;
    public SceneObject weapons = null!;
    public SceneObject gui = null!;
    public Camera? camera1;
    public MenuLook? look;

    private FreezeSnapshot _before;
    private SceneObject? _settings;

    public bool IsOpen => menu;

    protected override void OnStart() => _settings = MenuActions.SettingsPanel(Scene);
    public long ClosedOnFrame { get; private set; } = -1;

    void ISceneMenu.Open() => menu_on();
    void ISceneMenu.Close() => Resume();

    public void menu_on()
    {
        if (!menu) _before = FreezeSnapshot.Take(this);
        _openedOnFrame = Time.FrameCount;
        LookSwitch.Off(this);
        weapons.SetActive(false);
        gui.SetActive(true);
        Engine.CursorVisible = true;
        menu = true;
        Time.TimeScale = 0;
    }

    public void menu_off()
    {
        LookSwitch.CameraOn(this);
        weapons.SetActive(true);
        gui.SetActive(true);
        Engine.CursorVisible = true;
    }

    /// <summary>Closes the grid and puts the scene back as it was when it opened.</summary>
    public void Resume()
    {
        if (!menu) return;
        menu = false;
        ClosedOnFrame = Time.FrameCount;
        weapons.SetActive(true);
        _before.Restore(this, gui);
    }

    /// <summary>The frame the grid last opened: the Escape that opened it must not also close it.</summary>
    private long _openedOnFrame = -1;

    protected override void OnUpdate()
    {
        if (menu && _openedOnFrame != Time.FrameCount && MenuKeys.Back(Input) && !MenuActions.CloseSettings(Scene)) Resume();
    }

    protected override void OnGui()
    {
        Gui.Skin = customSkin!;
        if (!menu) return;
        Gui.Box(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), null, (look ??= MenuLook.Create()).Veil);
        if (GridPick.Pass(this, RagdollGrid.PlainLabels))
        {
            // The close steps still act on this scene: the load happens after the pass.
            menu = false;
            menu_off();
            return;
        }
        var l = look ??= MenuLook.Create();
        MenuChrome.Title(Gui, l, "Choose a ragdoll", null, Gui.ScreenHeight / 2 - 230);
        var choice = MenuChrome.Row(Gui, l, Gui.ScreenHeight / 2 - 140, _settings != null);
        if (choice == MenuChrome.Choice.Resume) Resume();
        else if (choice == MenuChrome.Choice.Settings) _settings!.GetComponent<SettingsPanelHost>()!.Toggle();
        else MenuChrome.Leave(Engine, choice);
        MenuChrome.Hint(Gui, l, "Arrow keys or d-pad choose   Enter / A opens   Esc / B resumes", overPlay: true);
    }
}

/// <summary>A selection variant that draws nothing: two handlers for the scene's retained buttons.</summary>
public sealed class menustartselectragdolltest : Behaviour
{
    internal bool menu;
    public GuiSkin? customSkin;
    public SceneObject weapons = null!;
    public SceneObject gui = null!;

    private void menu_off()
    {
        gui.SetActive(true);
        Engine.CursorVisible = true;
    }

    protected override void OnGui() => Gui.Skin = customSkin!;

    /// <summary>Loads the gorilla's menu scene at normal speed.</summary>
    public void robotmenu()
    {
        menu = false;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(SceneCatalogue.GorillaMenu);
        menu_off();
    }

    /// <summary>Loads the test scene and changes nothing else.</summary>
    public void alienmenu() => Engine.Scenes.LoadScene(SceneCatalogue.TestScene);
}
