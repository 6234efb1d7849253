using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>The native modules every game state has: "pb", "rapidjson" and "zlib", found by <c>require</c>.</summary>
public static class BuiltInModules
{
    /// <summary>
    /// Puts the three modules into <c>package.preload</c>. The state needs its base and package libraries
    /// open. Call from the host (not from inside a Lua callback); calling again is harmless.
    /// </summary>
    public static void Register(Lua state)
    {
        LuaInterop.Install(state);
        LuaInterop.Preload(state, "pb", PbModule.Open);
        LuaInterop.Preload(state, "rapidjson", JsonModule.Open);
        LuaInterop.Preload(state, "zlib", ZlibModule.Open);
    }
}
