namespace LuaManager;

/// <summary>Forwards the step after each frame's updates to started behaviours.</summary>
public sealed class LateUpdateListener : LuaBehaviourMessageListener
{
    protected override void LateUpdate() => WaitStartedCallLua("LateUpdate");
}
