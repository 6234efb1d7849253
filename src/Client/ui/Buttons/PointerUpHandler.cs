using Embervale.Engine;
using Embervale.Engine.UI;

namespace UI.Components.EventReceiver;

/// <summary>Relays a pointer coming up after going down on its rectangle.</summary>
public class PointerUpHandler : Behaviour, IPointerUpHandler
{
    public UIEvent<PointerEventData> onTrigger = new();

    public void OnPointerUp(PointerEventData eventData) => onTrigger.Invoke(eventData);
}
