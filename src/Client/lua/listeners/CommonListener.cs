/*
 * Passes application focus, pause and quit to the object's enabled Lua behaviours through CallLua,
 * whether or not they have started.
 */
namespace LuaManager;

/// <summary>Forwards application focus, pause and quit.</summary>
public sealed class CommonListener : LuaBehaviourMessageListener, ILuaApplicationEvents
{
    public void OnApplicationFocus(bool hasFocus) => CallLua("OnApplicationFocus", hasFocus);

    public void OnApplicationPause(bool paused) => CallLua("OnApplicationPause", paused);

    protected override void OnApplicationQuit() => CallLua("OnApplicationQuit");
}
