namespace Embervale.Engine.UI;

/// <summary>Called when the pointer moved onto the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
