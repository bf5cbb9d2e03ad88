using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The steps every menu takes on the tagged player's looks: both mouse looks, the camera's crosshair
/// and its blur, found on "Player" and "MainCamera" and used as present.
/// </summary>
internal static class LookSwitch
{
    /// <summary>Stops both looks and the crosshair and blurs the view, in that order.</summary>
    public static void Off(Component c)
    {
        var player = c.Scene.FindWithTag(Tags.Player)!;
        var camera = c.Scene.FindWithTag(Tags.MainCamera)!;
        player.GetComponent<MouseLook>()!.Enabled = false;
        camera.GetComponent<MouseLook>()!.Enabled = false;
        camera.GetComponent<CrosshairOverlay>()!.Enabled = false;
        camera.GetComponent<BlurEffect>()!.Enabled = true;
    }

    /// <summary>The camera's look (unless kept as it is), its crosshair back and the blur off, in that order.</summary>
    public static void CameraOn(Component c, bool cameraLook = true)
    {
        var camera = c.Scene.FindWithTag(Tags.MainCamera)!;
        if (cameraLook) camera.GetComponent<MouseLook>()!.Enabled = true;
        camera.GetComponent<CrosshairOverlay>()!.Enabled = true;
        camera.GetComponent<BlurEffect>()!.Enabled = false;
    }
}

/// <summary>What the ragdoll grids do when a character is picked: leave at normal speed for its menu scene.</summary>
internal static class GridPick
{
    /// <summary>Draws the grid; on a click asks for the character's menu scene at normal speed. True when it did.</summary>
    public static bool Pass(Behaviour menu, IReadOnlyList<string> labels)
    {
        var i = RagdollGrid.Draw(menu.Gui, labels);
        if (i < 0) return false;
        menu.Time.TimeScale = 1;
        menu.Engine.Scenes.LoadScene(RagdollGrid.Characters[i].MenuScene);
        return true;
    }
}
