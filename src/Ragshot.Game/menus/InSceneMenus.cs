using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Puts the right in-scene menu into a sandbox scene: the character's menu behind a "MENU"
/// button, the alien's panel, or the keyboard pause list for the level-list scenes.
/// </summary>
public static class InSceneMenus
{
    public static void Attach(Scene scene, string sceneName, SandboxRig rig)
    {
    }
}
