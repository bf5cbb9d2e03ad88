using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Which of a scene's menus hold the keys right now.</summary>
public static class SceneMenus
{
    /// <summary>
    /// Whether an in-scene menu, the ragdoll grid or the alien panel is open, or closed during this
    /// frame (the key that closed it must not also open the pause list).
    /// </summary>
    public static bool OtherMenuOpen(Scene scene, long frame)
    {
        foreach (var m in scene.FindComponents<CharacterSceneMenu>())
        {
            if (m.IsInScene && (m.IsOpen || m.ClosedOnFrame == frame)) return true;
        }
        foreach (var m in scene.FindComponents<buttonmenu>())
        {
            if (m.IsOpen) return true;
        }
        foreach (var p in scene.FindComponents<alienmenuinsidescene>())
        {
            if (p.IsOpen || p.ClosedOnFrame == frame) return true;
        }
        return false;
    }

    /// <summary>Whether the keyboard pause list is open.</summary>
    public static bool PauseOpen(Scene scene) => scene.FindComponent<Pause>() is { IsOpen: true };
}
