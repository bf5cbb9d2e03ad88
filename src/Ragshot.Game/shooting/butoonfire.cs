using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The on-screen fire button. The first pointer that presses it holds it; only that pointer's
/// release lets it go, so a second finger can neither take it over nor release it.
/// </summary>
public class butoonfire : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool touched;
    public int pointerID;
    public bool canFire;

    protected override void OnCreate()
    {
        touched = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (touched) return;
        touched = true;
        pointerID = eventData.PointerId;
        canFire = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != pointerID) return;
        canFire = false;
        touched = false;
    }

    /// <summary>
    /// Hidden or switched off while held (the pause menu hides it), the button never hears its release:
    /// let it go here so fire stops instead of carrying on after the menu closes.
    /// </summary>
    protected override void OnDisable()
    {
        touched = false;
        canFire = false;
    }

    public bool CanFire() => canFire;
}
