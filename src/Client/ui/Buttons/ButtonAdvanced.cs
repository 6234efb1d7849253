using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>
/// A button that publishes every pointer and drag event it receives on an event of the same name. The four
/// pointer events are then handled as by an ordinary button; drags and drops have no further handling.
/// </summary>
public class ButtonAdvanced : Button, IDragHandler, IDropHandler, IBeginDragHandler, IEndDragHandler
{
    public UIEvent<PointerEventData> onPointerDown = new();
    public UIEvent<PointerEventData> onPointerUp = new();
    public UIEvent<PointerEventData> onPointerEnter = new();
    public UIEvent<PointerEventData> onPointerExit = new();
    public UIEvent<PointerEventData> onDrag = new();
    public UIEvent<PointerEventData> onDrop = new();
    public UIEvent<PointerEventData> onBeginDrag = new();
    public UIEvent<PointerEventData> onEndDrag = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown.Invoke(eventData);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp.Invoke(eventData);
        base.OnPointerUp(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        onPointerEnter.Invoke(eventData);
        base.OnPointerEnter(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        onPointerExit.Invoke(eventData);
        base.OnPointerExit(eventData);
    }

    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);

    public void OnDrop(PointerEventData eventData) => onDrop.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);
}
