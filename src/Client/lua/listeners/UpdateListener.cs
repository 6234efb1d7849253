namespace LuaManager;

/// <summary>Forwards each frame's update to started behaviours; only objects whose scripts ask for it pay for it.</summary>
public sealed class UpdateListener : LuaBehaviourMessageListener
{
    protected override void Update() => WaitStartedCallLua("Update");
}
