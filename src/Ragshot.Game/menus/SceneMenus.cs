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
    public static bool OtherMenuOpen(Scene scene, long frame) => scene.System<MenuCensus>().AnyMenu(frame);

    /// <summary>Whether any menu, the pause list or the escape panel holds the scene's keys this frame.</summary>
    public static bool Held(Behaviour b) => b.Scene.System<MenuCensus>().Held(b.Time.FrameCount);
}

/// <summary>
/// The scene's menus, found again only when the scene's make-up changes: asked several times a frame,
/// a walk of a scene of a hundred ragdolls each time cost more than the rest of the game's frame.
/// </summary>
public sealed class MenuCensus : SceneSystem
{
    private readonly List<ISceneMenu> _menus = new();
    private readonly List<Pause> _pauses = new();
    private readonly List<EscapePanel> _panels = new();
    private long _census = -1;

    public bool AnyMenu(long frame)
    {
        Refresh();
        foreach (var m in _menus)
        {
            if (m is Component c && Live(c) && (m.IsOpen || m.ClosedOnFrame == frame)) return true;
        }
        return false;
    }

    public bool Held(long frame)
    {
        if (AnyMenu(frame)) return true;
        foreach (var p in _pauses) if (Live(p) && (p.IsOpen || p.ClosedOnFrame == frame)) return true;
        foreach (var e in _panels) if (Live(e) && e.IsOpen) return true;
        return false;
    }

    // What a search of the scene would have found: a component on a shown object.
    private static bool Live(Component c) => !c.IsDestroyed && c.Object.ActiveInHierarchy;

    private void Refresh()
    {
        if (_census == Scene.Census) return;
        _census = Scene.Census;
        _menus.Clear();
        _pauses.Clear();
        _panels.Clear();
        Scene.FindComponents(_menus, includeInactive: true);
        Scene.FindComponents(_pauses, includeInactive: true);
        Scene.FindComponents(_panels, includeInactive: true);
    }
}
