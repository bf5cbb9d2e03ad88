namespace Ragshot.Platform;

/// <summary>
/// Binds a UI object's pointer events to code set up by the scene (a touch area's begin-drag and
/// end-drag to its controller, a knob's press to an action). It takes every kind of pointer event, so
/// events on its object do not go on to a parent's handlers.
/// </summary>
public sealed class UiEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler
{
    public UiEventTrigger()
    {
        PointerDown = new(this, "PointerDown");
        PointerUp = new(this, "PointerUp");
        Click = new(this, "Click");
        BeginDrag = new(this, "BeginDrag");
        Drag = new(this, "Drag");
        EndDrag = new(this, "EndDrag");
        Select = new(this, "Select");
        Deselect = new(this, "Deselect");
    }

    public UiEvent<PointerEventData> PointerDown { get; }
    public UiEvent<PointerEventData> PointerUp { get; }
    public UiEvent<PointerEventData> Click { get; }
    public UiEvent<PointerEventData> BeginDrag { get; }
    public UiEvent<PointerEventData> Drag { get; }
    public UiEvent<PointerEventData> EndDrag { get; }
    /// <summary>Raised with null when the selection was set from code.</summary>
    public UiEvent<PointerEventData?> Select { get; }
    public UiEvent<PointerEventData?> Deselect { get; }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => PointerDown.Invoke(eventData);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => PointerUp.Invoke(eventData);
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click.Invoke(eventData);
    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => BeginDrag.Invoke(eventData);
    void IDragHandler.OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);
    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => EndDrag.Invoke(eventData);
    void ISelectHandler.OnSelect(PointerEventData? eventData) => Select.Invoke(eventData);
    void IDeselectHandler.OnDeselect(PointerEventData? eventData) => Deselect.Invoke(eventData);
}
