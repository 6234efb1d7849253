namespace Embervale.Engine.UI;

/// <summary>Called when a dragging pointer was released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
