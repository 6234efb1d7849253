using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>Forwards scrolls over this object to started behaviours.</summary>
public sealed class OnScrollListener : LuaBehaviourMessageListener, IScrollHandler
{
    public void OnScroll(object eventData) => WaitStartedCallLua("OnScroll", eventData);

    void IScrollHandler.OnScroll(PointerEventData eventData) => OnScroll(eventData);
}
