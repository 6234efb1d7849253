using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Forwards a drop of a dragged object onto this one.</summary>
public sealed class OnDropListener : LuaBehaviourMessageListener, IDropHandler
{
    public void OnDrop(object eventData) => CallLua("OnDrop", eventData);

    void IDropHandler.OnDrop(PointerEventData eventData) => OnDrop(eventData);
}
