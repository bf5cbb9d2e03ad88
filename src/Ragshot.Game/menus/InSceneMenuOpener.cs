using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Opens a scene's own menu from the keys: Tab or the pad's Select, and in scenes without the pause
/// list Escape or Start too. Tab closes it again (the menus themselves resume on Escape or B). Hides
/// the cursor at start where no pause list does, so the mouse looks.
/// </summary>
public sealed class InSceneMenuOpener : Behaviour
{
    /// <summary>The menu: an in-scene menu, the ragdoll grid or the alien panel.</summary>
    public ISceneMenu? menu;
    /// <summary>Escape and Start open the menu too (the scene has no pause list).</summary>
    public bool escapeOpens;

    public bool IsOpen => menu?.IsOpen ?? false;

    protected override void OnStart()
    {
        if (escapeOpens && SceneController.DefaultScheme(Engine) == ControlScheme.windows) Engine.CursorVisible = false;
    }

    /// <summary>What the on-screen "MENU" button does.</summary>
    public void Open() => menu?.Open();

    protected override void OnUpdate()
    {
        if (menu == null) return;
        var toggle = MenuKeys.Toggle(Input);
        var escape = Input.GetButtonDown("Pause");
        if (menu.IsOpen)
        {
            // The alien panel has no keys of its own: Escape and B close it here.
            if ((toggle || (menu is alienmenuinsidescene && (escape || MenuKeys.Back(Input)))) && !MenuActions.CloseSettings(Scene)) menu.Close();
            return;
        }
        if (!toggle && !(escapeOpens && escape)) return;
        var frame = Time.FrameCount;
        // Not over the replay, the spawn menu or photo mode, nor on the frame this menu closed.
        if (SceneMenus.OtherMenuOpen(Scene, frame)) return;
        if (Scene.FindComponent<Pause>() is { } p && (p.IsOpen || p.ClosedOnFrame == frame)) return;
        Open();
    }
}
