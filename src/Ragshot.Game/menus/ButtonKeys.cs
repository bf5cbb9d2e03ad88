using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Arrow keys or the d-pad move a visible focus between a retained menu's shown buttons, Enter or
/// the pad's A presses the focused one: the alien panel works without a mouse like the GUI menus.
/// The ring follows the focus; the mouse moving hides it.
/// </summary>
public sealed class ButtonKeys : Behaviour
{
    public List<UiButton> buttons = new();
    /// <summary>The focus ring (four bars under one object), moved onto the focused button.</summary>
    public SceneObject? ring;

    private UiButton? _focus;
    private bool _visible;

    public UiButton? Focused => _visible ? _focus : null;

    protected override void OnUpdate()
    {
        if (!Engine.CursorVisible || !AnyShown())
        {
            Hide();
            return;
        }
        if (Input.MouseDelta != Vector2.Zero || Input.PrimaryPointerPressed) Hide();
        var dir = FocusNavigation.Direction(Input);
        if (dir != Vector2.Zero)
        {
            if (!_visible || !Usable(_focus)) Show(_focus is { } f && Usable(f) ? f : First());
            else Show(Next(_focus!, dir) ?? _focus);
        }
        else if (FocusNavigation.Submit(Input))
        {
            if (_visible && Usable(_focus)) _focus!.Click();
            else Show(First());
        }
    }

    private static bool Usable(UiButton? b) => b != null && !b.IsDestroyed && b.Interactable && b.IsActiveAndEnabled;

    private bool AnyShown()
    {
        foreach (var b in buttons) if (Usable(b)) return true;
        return false;
    }

    private UiButton? First()
    {
        foreach (var b in buttons) if (Usable(b)) return b;
        return null;
    }

    private UiButton? Next(UiButton from, Vector2 dir)
    {
        var at = from.UiRect!.ScreenRect;
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from || !Usable(b)) continue;
            var score = FocusNavigation.Score(at, b.UiRect!.ScreenRect, dir);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void Show(UiButton? b)
    {
        _focus = b;
        _visible = b != null;
        if (ring == null) return;
        if (b == null)
        {
            ring.SetActive(false);
            return;
        }
        ring.Transform.SetParent(b.Transform, worldPositionStays: false);
        ring.GetComponent<UiRect>()!.Stretch(-4);
        ring.SetActive(true);
    }

    private void Hide()
    {
        _visible = false;
        ring?.SetActive(false);
    }

    /// <summary>A ring of four bars in the menus' accent colour, hidden until a key moves the focus.</summary>
    public static SceneObject Ring(Transform parent)
    {
        var ring = UiBuild.Rect(parent, "focus ring", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ring.Stretch(-4);
        const float t = 4;
        (Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        [
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, t)), (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, t)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(t, 0)), (new Vector2(1, 0), new Vector2(1, 1), new Vector2(t, 0)),
        ];
        foreach (var (min, max, size) in bars)
        {
            var bar = UiBuild.Image(ring.Transform, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, MenuLook.Accent);
            bar.UiRect!.Place(min, max, Vector2.Zero, size, new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f));
            bar.RaycastTarget = false;
        }
        ring.Object.SetActive(false);
        return ring.Object;
    }
}
