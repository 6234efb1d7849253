namespace Embervale.Engine.UI;

/// <summary>Called when a press found this object as its drag receiver, before any drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
