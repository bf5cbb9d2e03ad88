using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The keyboard pause menu: "Pause" toggles it; while open the scene is frozen, the look and the
/// crosshair are off, the view is blurred and a list of eighteen scenes and "More levels" is drawn.
/// </summary>
public sealed class Pause : Behaviour
{
    internal bool menu;
    /// <summary>The style of the list; set in the scene.</summary>
    public GuiSkin? customSkin;
    /// <summary>The root of the player's weapons; set in the scene.</summary>
    public SceneObject weapons = null!;
    /// <summary>The root of the on-screen controls and read-outs; set in the scene.</summary>
    public SceneObject gui = null!;
    /// <summary>Title and the row of Resume, Settings, Main menu and Quit; the scene sets it with the skin.</summary>
    public MenuLook? look;

    private float _timeScaleBefore = 1;
    private SceneObject? _settings;

    public bool IsOpen => menu;
    /// <summary>The frame the list last closed, so the key that closed it opens nothing else.</summary>
    public long ClosedOnFrame { get; private set; } = -1;

    /// <summary>Labels and the scene each loads, in drawing order; the last is "More levels".</summary>
    internal static readonly string[] Labels =
    [
        "Watch TV", "Some crates", "We were giants", "Another range", "Three soldiers", "A zombie",
        "Alien", "Another Soldier", "Another soldier yet", "Cooking", "Soldier TV", "Alien sleeping",
        "Soldier sleeping", "Zombie sleeping", "Alien in space", "Soldier in space", "Zombie in space", "Suit in space",
    ];

    private static readonly int[] ColumnLeft = [-140, 140, -420];
    private static readonly int[] RowTop = [-150, -85, -20, 45, 105, 165];

    /// <summary>The rectangle of list entry i (0..17) or, for i = 18, of "More levels", on a screen of w by h.</summary>
    internal static Rect ButtonRect(int i, int screenWidth, int screenHeight)
    {
        var w = screenWidth / 2;
        var h = screenHeight / 2;
        if (i == 18) return new Rect(w - 195, h + 240, 392, 112);
        return new Rect(w + ColumnLeft[i / 6], h + RowTop[i % 6], 280, 80);
    }

    protected override void OnStart()
    {
        _settings = MenuActions.SettingsPanel(Scene);
        menu_off();
    }

    protected override void OnUpdate()
    {
        var back = menu && Input.GetGamepadButtonDown(GamepadButton.B);
        if (!Input.GetButtonDown("Pause") && !back) return;
        if (menu && MenuActions.CloseSettings(Scene)) return;
        if (menu) Close();
        else if (!SceneMenus.OtherMenuOpen(Scene, Time.FrameCount))
        {
            // Two freezes never fight: with a scene menu open the key is that menu's.
            menu = true;
            _timeScaleBefore = Time.TimeScale;
            menu_on();
            Time.TimeScale = 0;
        }
    }

    /// <summary>Closes the list and gives back the time scale it found (a game-over freeze or slow motion stays).</summary>
    public void Close()
    {
        if (!menu) return;
        menu = false;
        ClosedOnFrame = Time.FrameCount;
        Time.TimeScale = _timeScaleBefore;
        menu_off();
    }

    private void menu_on()
    {
        LookSwitch.Off(this);
        weapons.SetActive(false);
        gui.SetActive(false);
        Engine.CursorVisible = true;
    }

    private void menu_off()
    {
        FindWithTag(Tags.Player)!.GetComponent<MouseLook>()!.Enabled = true;
        LookSwitch.CameraOn(this);
        weapons.SetActive(true);
        gui.SetActive(true);
        Engine.CursorVisible = false;
    }

    protected override void OnGui()
    {
        Gui.Skin = customSkin!;
        if (!menu) return;
        var sw = Gui.ScreenWidth;
        var sh = Gui.ScreenHeight;
        Gui.Box(new Rect(0, 0, sw, sh), null, (look ??= MenuLook.Create()).Veil);
        for (var i = 0; i <= Labels.Length; i++)
        {
            var label = Engine.T(i < Labels.Length ? Labels[i] : "More levels");
            if (!Gui.Button(ButtonRect(i, sw, sh), label)) continue;
            menu = false;
            Time.TimeScale = 1;
            Engine.Scenes.LoadScene(i < Labels.Length ? SceneCatalogue.LevelList[i] : SceneCatalogue.StartMenu1);
            menu_off();
            return;
        }
        // Drawn after the list, apart from it, so the list's presses and overlaps stay its own.
        var l = look ??= MenuLook.Create();
        MenuChrome.Title(Gui, l, "Paused", null, sh / 2 - 345);
        var choice = MenuChrome.Row(Gui, l, sh / 2 - 250, _settings != null);
        if (choice == MenuChrome.Choice.Resume) Close();
        else if (choice == MenuChrome.Choice.Settings) _settings!.GetComponent<SettingsPanelHost>()!.Toggle();
        else if (choice != MenuChrome.Choice.None)
        {
            menu = false;
            MenuChrome.Leave(Engine, choice);
        }
    }
}
