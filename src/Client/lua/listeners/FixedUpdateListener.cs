namespace LuaManager;

/// <summary>Forwards each fixed step to started behaviours.</summary>
public sealed class FixedUpdateListener : LuaBehaviourMessageListener
{
    protected override void FixedUpdate() => WaitStartedCallLua("FixedUpdate");
}
