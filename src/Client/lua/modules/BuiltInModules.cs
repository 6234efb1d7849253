using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The native modules every game state has, found by <c>require</c>: "pb" (with its parts "pb.buffer",
/// "pb.slice" and "pb.conv"), "rapidjson" and "zlib".
/// </summary>
public static class BuiltInModules
{
    /// <summary>
    /// Puts the modules into <c>package.preload</c>. The state needs its base and package libraries
    /// open. Call from the host (not from inside a Lua callback); calling again is harmless.
    /// </summary>
    public static void Register(Lua state)
    {
        LuaInterop.Install(state);
        LuaInterop.Preload(state, "pb", PbModule.Open);
        LuaInterop.Preload(state, "pb.buffer", PbBufferModule.Open);
        LuaInterop.Preload(state, "pb.slice", PbSliceModule.Open);
        LuaInterop.Preload(state, "pb.conv", PbConvModule.Open);
        LuaInterop.Preload(state, "rapidjson", JsonModule.Open);
        LuaInterop.Preload(state, "zlib", ZlibModule.Open);
    }
}
