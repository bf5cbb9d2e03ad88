using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

public sealed partial class AutoPlayer
{
    /// <summary>Seconds between steps through a menu, long enough for it to draw.</summary>
    private const float RestartStep = 0.4f;
    private const int RestartTouchId = 9003;
    /// <summary>The keys that open a scene's menus, tried in turn.</summary>
    private static readonly Key[] MenuOpeners = [Key.Tab, Key.Escape];

    private bool _restartHeld;
    private bool _restarting;
    private bool _restartGaveUp;
    private int _restartTries;
    private int _restartSteps;
    private float _restartClock;
    private float _restartNextAt;
    private Key _restartKey;
    private bool _restartMouse, _restartTouch;
    private Vector2 _restartAt;

    /// <summary>The virtual button whose control restarts a sandbox scene.</summary>
    public string RestartButton { get; set; } = "Restart";
    public int Restarts { get; private set; }

    private void ResetRestart()
    {
        _restarting = false;
        _restartGaveUp = false;
        _restartTries = 0;
        _restartSteps = 0;
        _restartKey = Key.None;
        _restartMouse = false;
        _restartTouch = false;
    }

    /// <summary>
    /// Out of cartridges in a sandbox, the built-in player restarts the scene as a person would: a long
    /// soak keeps playing instead of idling in an empty room. The range has a restart control; elsewhere
    /// it opens the scene's menu and picks the scene it is in. True once it has set out through a menu.
    /// </summary>
    private bool RestartWhenEmpty(RawInput into, Scene scene, SnaiperRifle? rifle)
    {
        var empty = rifle != null && !_inLevel && rifle.curAmmo <= 0 && rifle.inventoryAmmo <= 0;
        if (!empty || _restartGaveUp)
        {
            PressOnce(into, RestartButton, ref _restartHeld, false);
            return false;
        }
        if (HasControl(scene, RestartButton))
        {
            if (PressOnce(into, RestartButton, ref _restartHeld, true)) Restarts++;
            return false;
        }
        _restarting = true;
        _restartNextAt = _restartClock + RestartStep;
        return true;
    }

    /// <summary>One frame of working the menus towards a reload of this scene; the scene is frozen meanwhile.</summary>
    private void WorkRestartMenu(RawInput into, Scene scene, Engine engine, float dt)
    {
        _restartClock += dt;
        // A press lasts one frame, where it went down.
        if (_restartKey != Key.None) { into.KeysDown.Remove(_restartKey); _restartKey = Key.None; }
        if (_restartMouse) { into.MousePosition = _restartAt; into.MouseButtons[(int)MouseButton.Left] = false; _restartMouse = false; return; }
        if (_restartTouch) { into.Touches.Remove(RestartTouchId); _restartTouch = false; return; }
        if (_restartClock < _restartNextAt) return;
        _restartNextAt = _restartClock + RestartStep;
        // A menu that did not load anything in a dozen steps will not: play on dry rather than loop.
        if (++_restartSteps > 12) { GiveUpRestart(); return; }

        if (scene.FindComponent<alienmenuinsidescene>() is { IsOpen: true })
        {
            var again = scene.FindComponents<UiButton>().FirstOrDefault(b => b.Object.CompareTag(Tags.Restart) && b.Interactable && b.Object.ActiveInHierarchy);
            if (again?.UiRect is { } rect) { Press(into, rect.ScreenRect.Center, touch: true); Restarts++; return; }
            Close(into);
            return;
        }
        if (TourPlayer.MenuShown(scene, engine))
        {
            var gui = scene.System<UiSystem>().Gui;
            foreach (var c in gui.Controls)
            {
                if (!c.Enabled || c.Text == null || TourPlayer.TargetOf(scene, engine, c.Text) != scene.Name) continue;
                Press(into, gui.ToScreen(c.Rect).Center, touch: false);
                Restarts++;
                return;
            }
            Close(into);
            return;
        }
        if (_restartTries >= MenuOpeners.Length) { GiveUpRestart(); return; }
        Tap(into, MenuOpeners[_restartTries]);
    }

    /// <summary>This menu has no way back into the scene: shut it and try the next key.</summary>
    private void Close(RawInput into)
    {
        _restartTries++;
        Tap(into, Key.Escape);
    }

    private void GiveUpRestart()
    {
        _restarting = false;
        _restartGaveUp = true;
    }

    private void Tap(RawInput into, Key key)
    {
        into.KeysDown.Add(key);
        _restartKey = key;
    }

    private void Press(RawInput into, Vector2 at, bool touch)
    {
        _restartAt = at;
        if (touch) { into.Touches[RestartTouchId] = at; _restartTouch = true; }
        else { into.MousePosition = at; into.MouseButtons[(int)MouseButton.Left] = true; _restartMouse = true; }
    }

    private static bool HasControl(Scene scene, string button)
    {
        foreach (var rect in scene.System<UiSystem>().Shortcuts)
        {
            if (rect.Shortcut == button && !rect.IsDestroyed && rect.Object.ActiveInHierarchy) return true;
        }
        return false;
    }
}
