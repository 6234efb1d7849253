using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Forwards drags: begin and end to all enabled behaviours, each movement only to started ones.</summary>
public sealed class OnDragListener : LuaBehaviourMessageListener, ILuaDragEvents, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(object eventData) => CallLua("OnBeginDrag", eventData);

    public void OnDrag(object eventData) => WaitStartedCallLua("OnDrag", eventData);

    public void OnEndDrag(object eventData) => CallLua("OnEndDrag", eventData);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => OnBeginDrag(eventData);

    void IDragHandler.OnDrag(PointerEventData eventData) => OnDrag(eventData);

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => OnEndDrag(eventData);
}
