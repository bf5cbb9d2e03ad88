using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The way out of a scene that has no menu of its own: Escape (or the pad's Start) opens a small
/// panel with Resume, Settings, Main menu and Quit over the frozen scene; Escape or B closes it.
/// </summary>
public sealed class EscapePanel : Behaviour
{
    public MenuLook look = null!;
    /// <summary>Whether the scene hides the cursor while it runs (a scene with a first-person player).</summary>
    public bool capturesCursor;

    private bool _open;
    private FreezeSnapshot _before;
    private SceneObject? _settings;

    public bool IsOpen => _open;

    protected override void OnStart()
    {
        _settings = MenuActions.SettingsPanel(Scene);
        if (capturesCursor && SceneController.DefaultScheme(Engine) == ControlScheme.windows) Engine.CursorVisible = false;
    }

    protected override void OnUpdate()
    {
        if (_open)
        {
            if ((Input.GetButtonDown("Pause") || MenuKeys.Back(Input)) && !MenuActions.CloseSettings(Scene)) Close();
        }
        else if (Input.GetButtonDown("Pause") && !SceneMenus.OtherMenuOpen(Scene, Time.FrameCount)) Open();
    }

    public void Open()
    {
        if (_open) return;
        _before = FreezeSnapshot.Take(this);
        _open = true;
        var camera = FindWithTag(Tags.MainCamera);
        if (camera?.GetComponent<BlurEffect>() is { } blur) blur.Enabled = true;
        if (FindWithTag(Tags.Player)?.GetComponent<MouseLook>() is { } pl) pl.Enabled = false;
        if (camera?.GetComponent<MouseLook>() is { } cl) cl.Enabled = false;
        if (camera?.GetComponent<CrosshairOverlay>() is { } c) c.Enabled = false;
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _before.Restore(this, null);
    }

    protected override void OnGui()
    {
        Gui.Skin = look.Skin;
        if (!_open) return;
        var w = Gui.ScreenWidth;
        var h = Gui.ScreenHeight;
        // A sandbox of its own (the creature sandbox) offers its tools here too.
        var tools = SceneTools.AnyIn(Scene);
        var extra = tools ? 64 : 0;
        var boxWidth = tools ? MathF.Min(w - 40, SceneTools.MaxRowWidth + 60) : 920;
        // The wide panel reaches the sandbox's side panels: a veil keeps it clear of them.
        if (tools) Gui.Box(new Rect(0, 0, w, h), null, look.Veil);
        Gui.Box(new Rect(w / 2 - boxWidth / 2, h / 2 - 130, boxWidth, 250 + extra));
        MenuChrome.Title(Gui, look, "Paused", null, h / 2 - 110);
        var choice = MenuChrome.Row(Gui, look, h / 2 - 10, _settings != null);
        if (tools && SceneTools.Row(Gui, look, Scene, h / 2 + 56, Close)) return;
        if (choice == MenuChrome.Choice.Resume) Close();
        else if (choice == MenuChrome.Choice.Settings) _settings!.GetComponent<SettingsPanelHost>()!.Toggle();
        else if (choice != MenuChrome.Choice.None)
        {
            _open = false;
            MenuChrome.Leave(Engine, choice);
        }
        Gui.Label(new Rect(0, h / 2 + 70 + extra, w, 30), Engine.T("Arrow keys or d-pad choose   Enter / A presses   Esc / B resumes"), look.Hint);
    }
}
