namespace LuaManager;

/// <summary>Forwards scrolls over this object to started behaviours.</summary>
public sealed class OnScrollListener : LuaBehaviourMessageListener
{
    public void OnScroll(object eventData) => WaitStartedCallLua("OnScroll", eventData);
}
