using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A menu that opens over a running scene and freezes it.</summary>
public interface ISceneMenu
{
    bool IsOpen { get; }
    /// <summary>The frame it last closed (-1 before), so the key that closed it opens nothing else.</summary>
    long ClosedOnFrame { get; }
    void Open();
    /// <summary>Closes it and lets the scene run on.</summary>
    void Close();
}

/// <summary>Which of a scene's menus hold the keys right now.</summary>
public static class SceneMenus
{
    /// <summary>
    /// Whether an in-scene menu, the ragdoll grid or the alien panel is open, or closed during this
    /// frame (the key that closed it must not also open the pause list).
    /// </summary>
    public static bool OtherMenuOpen(Scene scene, long frame) =>
        scene.FindComponent<ISceneMenu, long>(frame, static (m, f) => m.IsOpen || m.ClosedOnFrame == f) != null;

    /// <summary>Whether any menu, the pause list or the escape panel holds the scene's keys this frame.</summary>
    public static bool Held(Behaviour b) =>
        OtherMenuOpen(b.Scene, b.Time.FrameCount)
        || b.Scene.FindComponent<Pause>() is { } p && (p.IsOpen || p.ClosedOnFrame == b.Time.FrameCount)
        || b.Scene.FindComponent<EscapePanel>() is { IsOpen: true };
}
