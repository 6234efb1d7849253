namespace Embervale.Engine.UI;

/// <summary>Called when a pointer went down and up on the object without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
