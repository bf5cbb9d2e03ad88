using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Menus;

internal static class MenuFixture
{
    /// <summary>A finger: the mouse sits at the centre while a scene has the cursor captured.</summary>
    public const int Finger = 7;

    /// <summary>The whole game on a 1280 by 720 screen, opened at the scene.</summary>
    public static HeadlessHost Open(string scene, int width = 1280, int height = 720, Action<PrefsStore>? prefs = null)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        prefs?.Invoke(host.Engine.Prefs);
        host.LoadScene(scene);
        host.RunFrames(2);
        return host;
    }

    public static HeadlessHost Open(int buildIndex, Action<PrefsStore>? prefs = null)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        prefs?.Invoke(host.Engine.Prefs);
        host.LoadScene(buildIndex);
        host.RunFrames(2);
        return host;
    }

    /// <summary>The retained button of that name in the scene (shown or not).</summary>
    public static UiButton Button(HeadlessHost host, string name) =>
        host.Scene.FindComponents<UiButton>(includeInactive: true).Single(b => b.Object.Name == name);

    /// <summary>Clicks a retained button with a finger (works whether or not the cursor is captured).</summary>
    public static void Tap(HeadlessHost host, UiButton button) => host.Click(button, Finger);

    /// <summary>Opens a sandbox scene's own menu through its on-screen "MENU" button.</summary>
    public static void OpenSceneMenu(HeadlessHost host)
    {
        Tap(host, Button(host, InSceneMenus.MenuButtonName));
        host.Frame();
    }

    /// <summary>Presses what a menu shows under that label, a retained button or a drawn one.</summary>
    public static void Press(HeadlessHost host, string label)
    {
        if (host.Scene.FindComponents<UiButton>().FirstOrDefault(b => b.Object.Name == label) is { } button) Tap(host, button);
        else host.ClickAt(host.CentreOf(label), Finger);
    }

    public static string SceneName(HeadlessHost host) => host.Scene.Name;
}
