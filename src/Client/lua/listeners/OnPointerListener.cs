namespace LuaManager;

/// <summary>Forwards UI pointer click, press and release with the event record.</summary>
public sealed class OnPointerListener : LuaBehaviourMessageListener, ILuaPointerEvents
{
    public void OnPointerClick(object eventData) => CallLua("OnPointerClick", eventData);

    public void OnPointerDown(object eventData) => CallLua("OnPointerDown", eventData);

    public void OnPointerUp(object eventData) => CallLua("OnPointerUp", eventData);
}
