using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components.EventReceiver;

/// <summary>Relays a pointer going down on its rectangle.</summary>
public class PointerDownHandler : Behaviour, IPointerDownHandler
{
    public UIEvent<PointerEventData> onTrigger = new();

    public void OnPointerDown(PointerEventData eventData) => onTrigger.Invoke(eventData);
}
