namespace Embervale.Engine.UI;

/// <summary>Called when the dragging pointer moved.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
