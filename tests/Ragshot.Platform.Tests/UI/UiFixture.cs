using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.UI;

/// <summary>Writes down every pointer event it gets, as "kind:id".</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragPositions = new();
    public PointerEventData? Last;

    public void OnPointerDown(PointerEventData e) { Events.Add($"down:{e.PointerId}"); Last = e; }
    public void OnPointerUp(PointerEventData e) { Events.Add($"up:{e.PointerId}"); Last = e; }
    public void OnPointerClick(PointerEventData e) { Events.Add($"click:{e.PointerId}"); Last = e; }
    public void OnBeginDrag(PointerEventData e) { Events.Add($"begin:{e.PointerId}"); DragPositions.Add(e.Position); }
    public void OnDrag(PointerEventData e) { Events.Add($"drag:{e.PointerId}"); DragPositions.Add(e.Position); }
    public void OnEndDrag(PointerEventData e) { Events.Add($"end:{e.PointerId}"); DragPositions.Add(e.Position); }
}

/// <summary>A game-style hold button: the first pointer holds it, only that pointer lets it go.</summary>
internal sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Touched;
    public int PointerId;

    public void OnPointerDown(PointerEventData e)
    {
        if (Touched) return;
        Touched = true;
        PointerId = e.PointerId;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == PointerId) Touched = false;
    }
}

internal static class UiFixture
{
    /// <summary>
    /// A host with an 800x600 screen and a canvas of the same reference size (one unit = one pixel);
    /// the immediate-mode GUI works in window pixels too unless a test asks for its virtual screen.
    /// </summary>
    public static HeadlessHost Host(int width = 800, int height = 600, bool guiVirtualScreen = false)
    {
        var host = new HeadlessHost(width: width, height: height);
        if (!guiVirtualScreen) host.Engine.Service<UiSettings>().GuiMinimumSize = Vector2.Zero;
        return host;
    }

    public static Canvas Canvas(Scene scene, float refW = 800, float refH = 600) => Platform.Canvas.Create(scene, "Canvas", refW, refH);
}
