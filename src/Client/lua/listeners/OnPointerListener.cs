/*
 * Takes click, press and release from the UI through explicit handlers that call the public
 * object-typed methods, which pass the event record on with CallLua.
 */
using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Forwards UI pointer click, press and release with the event record.</summary>
public sealed class OnPointerListener : LuaBehaviourMessageListener, ILuaPointerEvents, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerClick(object eventData) => CallLua("OnPointerClick", eventData);

    public void OnPointerDown(object eventData) => CallLua("OnPointerDown", eventData);

    public void OnPointerUp(object eventData) => CallLua("OnPointerUp", eventData);

    /// <summary>
    /// Explicit implementations cannot be called by simple name, so this reaches the object
    /// overload, not itself.
    /// </summary>
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => OnPointerClick(eventData);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp(eventData);
}
