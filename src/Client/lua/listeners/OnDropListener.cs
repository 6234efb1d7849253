namespace LuaManager;

/// <summary>Forwards a drop of a dragged object onto this one.</summary>
public sealed class OnDropListener : LuaBehaviourMessageListener
{
    public void OnDrop(object eventData) => CallLua("OnDrop", eventData);
}
