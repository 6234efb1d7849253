namespace LuaManager;

/// <summary>Forwards trigger contacts with the other collider.</summary>
public sealed class OnTriggerListener : LuaBehaviourMessageListener, ILuaTriggerEvents
{
    public void OnTriggerEnter(object other) => CallLua("OnTriggerEnter", other);

    public void OnTriggerExit(object other) => CallLua("OnTriggerExit", other);
}
