using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Keys every menu answers besides its buttons.</summary>
public static class MenuKeys
{
    /// <summary>Escape or the pad's B: back out of the menu.</summary>
    public static bool Back(Input input) => input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B);

    /// <summary>Tab or the pad's Select: open or close a scene's own menu.</summary>
    public static bool Toggle(Input input) => input.GetKeyDown(Key.Tab) || input.GetGamepadButtonDown(GamepadButton.Back);
}

/// <summary>What leaves a scene from any menu: to the main menu, or out of the game.</summary>
public static class MenuActions
{
    public static void ToMainMenu(Engine engine)
    {
        engine.Time.TimeScale = 1;
        engine.Scenes.LoadScene(BuildIndex.MainMenu);
    }

    /// <summary>Writes what the player stored, then closes the window (a headless run stops).</summary>
    public static void Quit(Engine engine)
    {
        engine.Prefs.SaveIfDirty();
        engine.RequestQuit();
    }

    /// <summary>Hides the scene's settings panel if it is shown; true when it was (a back key closes it first).</summary>
    public static bool CloseSettings(Scene scene)
    {
        if (SettingsPanel(scene) is not { ActiveSelf: true } panel) return false;
        panel.SetActive(false);
        return true;
    }

    /// <summary>The scene's settings panel (shown or hidden), or null when it has none.</summary>
    public static SceneObject? SettingsPanel(Scene scene)
    {
        var hosts = scene.FindComponents<SettingsPanelHost>(includeInactive: true);
        return hosts.Count > 0 ? hosts[0].Object : null;
    }
}

/// <summary>Marks the root of a scene's settings panel, which the menus' "Settings" button shows and hides.</summary>
public sealed class SettingsPanelHost : Behaviour
{
    /// <summary>Shows the panel over the menu, or hides it again.</summary>
    public void Toggle() => Object.SetActive(!Object.ActiveSelf);
}

/// <summary>Drawing shared by the menus: titles, hints and the row that leaves or resumes.</summary>
public static class MenuChrome
{
    public enum Choice { None, Resume, Settings, MainMenu, Quit }

    /// <summary>A title and subtitle in the top-left corner, clear of the set and the buttons.</summary>
    public static void CornerTitle(Gui gui, MenuLook look, string title, string? subtitle)
    {
        gui.Label(new Rect(60, 14, 760, 80), gui.Engine.T(title), look.TitleLeft);
        if (subtitle != null) gui.Label(new Rect(64, 92, 760, 34), gui.Engine.T(subtitle), look.SubtitleLeft);
    }

    public static void Title(Gui gui, MenuLook look, string title, string? subtitle, float y)
    {
        var w = gui.ScreenWidth;
        gui.Label(new Rect(0, y, w, 70), gui.Engine.T(title), look.Title);
        if (subtitle != null) gui.Label(new Rect(0, y + 70, w, 36), gui.Engine.T(subtitle), look.Subtitle);
    }

    /// <summary>A line of key hints at the foot of the screen; over play, a little higher, clear of the scene's own hints.</summary>
    public static void Hint(Gui gui, MenuLook look, string text, bool overPlay = false)
    {
        gui.Label(new Rect(0, gui.ScreenHeight - (overPlay ? 74 : 40), gui.ScreenWidth, 30), gui.Engine.T(text), look.Hint);
    }

    /// <summary>"Main menu" and "Quit" in the top-right corner of a full-screen menu.</summary>
    public static Choice Corner(Gui gui, MenuLook look, bool mainMenu = true)
    {
        var x = gui.ScreenWidth - 196f;
        if (gui.Button(new Rect(x, 20, 176, 50), gui.Engine.T("Quit"), look.SmallButton)) return Choice.Quit;
        if (mainMenu && gui.Button(new Rect(x - 192, 20, 176, 50), gui.Engine.T("Main menu"), look.SmallButton)) return Choice.MainMenu;
        return Choice.None;
    }

    /// <summary>Resume, Settings, Main menu and Quit in one row centred at <paramref name="y"/>; Settings is dimmed without a panel.</summary>
    public static Choice Row(Gui gui, MenuLook look, float y, bool settings, bool resume = true)
    {
        const float width = 200, gap = 16;
        var count = resume ? 4 : 3;
        var x = gui.ScreenWidth / 2 - (count * width + (count - 1) * gap) / 2;
        var choice = Choice.None;
        if (resume)
        {
            if (gui.Button(new Rect(x, y, width, 56), gui.Engine.T("Resume"), look.SmallButton)) choice = Choice.Resume;
            x += width + gap;
        }
        var enabled = gui.Enabled;
        gui.Enabled = enabled && settings;
        if (gui.Button(new Rect(x, y, width, 56), gui.Engine.T("Settings"), look.SmallButton)) choice = Choice.Settings;
        gui.Enabled = enabled;
        x += width + gap;
        if (gui.Button(new Rect(x, y, width, 56), gui.Engine.T("Main menu"), look.SmallButton)) choice = Choice.MainMenu;
        x += width + gap;
        if (gui.Button(new Rect(x, y, width, 56), gui.Engine.T("Quit"), look.SmallButton)) choice = Choice.Quit;
        return choice;
    }

    /// <summary>Acts on a leaving choice; Resume and Settings are the caller's.</summary>
    public static void Leave(Engine engine, Choice choice)
    {
        if (choice == Choice.MainMenu) MenuActions.ToMainMenu(engine);
        else if (choice == Choice.Quit) MenuActions.Quit(engine);
    }
}
