using System.Runtime.InteropServices;

namespace LuaManager.Interop;

/// <summary>
/// The few raw Lua entry points the bridge needs without KeraLua's copying or encoding layers. None of them
/// raises a Lua error (only an out-of-memory could, as with every push), so they are safe inside callbacks.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library)]
    internal static partial byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library)]
    internal static partial IntPtr lua_pushlstring(IntPtr state, byte* text, nuint length);

    [LibraryImport(Library)]
    internal static partial void lua_settop(IntPtr state, int index);

    [LibraryImport(Library)]
    internal static partial void lua_pushlightuserdata(IntPtr state, IntPtr pointer);

    [LibraryImport(Library)]
    internal static partial int lua_checkstack(IntPtr state, int extra);
}
