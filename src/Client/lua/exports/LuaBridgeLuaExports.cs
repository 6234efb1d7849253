/*
 * Gives scripts the Lua host, through its static Instance, and the behaviour that binds a Lua
 * table to the engine's life cycle. Register lists their names in the registry; luaEnv can be read
 * but not replaced.
 */
namespace LuaManager;

/// <summary>The Lua host and the Lua behaviour, as scripts reach them.</summary>
internal sealed class LuaBridgeLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        exports.Class<LuaManager>("LuaManager.LuaManager").StaticReadOnly("Instance")
            .Methods("Init", "AddUpdate", "RemoveUpdate", "AddLateUpdate", "RemoveLateUpdate", "DoString", "ForceLuaGC",
                "AddPendingGCTable", "RemovePendingGCTable", "Cleanup", "Preload", "LoadProtoPB", "CreateScriptEnvironment")
            .ReadOnly("luaEnv")
            .Properties("luaMonoScript");
        // The life cycle entries rename: a script's Awake reaches the host method LuaAwake, and
        // likewise for the others, so a change to the left side breaks script calls.
        exports.Class<LuaBehaviour>("LuaManager.LuaBehaviour")
            .Methods("CreateSelfTable", "SendLuaMessage", "RegisterAction", "RegisterActionWithOneArg", "RegisterActionWithTwoArg",
                "CallMonoBindLuaFunction", "ProxyCallLua", "SetValue", "Reload", "FreeLua", "CopyLuaBindingText",
                "Awake=LuaAwake", "OnEnable=LuaOnEnable", "Start=LuaStart", "OnDisable=LuaOnDisable", "OnDestroy=LuaOnDestroy",
                "OnDrawGizmos=LuaOnDrawGizmos", "OnDrawGizmosSelected=LuaOnDrawGizmosSelected")
            .ReadOnly("LuaActions", "LuaSelfTable", "LuaSelfTableInitialized")
            .Properties("moduleName", "luaInvokeFunc");
    }
}
