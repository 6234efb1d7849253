using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaManager.Interop;

/// <summary>
/// Lua API calls for the hottest paths (the modules' encoders and decoders), bound without the GC transition.
/// Only calls that neither allocate (so no collection and no finalizer can run), nor run metamethods, nor
/// raise are listed here; everything else goes through KeraLua or <see cref="LuaNative"/>. Table arguments
/// must be tables.
/// </summary>
internal static partial class LuaFast
{
    private const string Library = "lua54";

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_type(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawget(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawgeti(IntPtr state, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial nuint lua_rawlen(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_isinteger(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial long lua_tointegerx(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial double lua_tonumberx(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_toboolean(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushinteger(IntPtr state, long value);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushnumber(IntPtr state, double value);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushboolean(IntPtr state, int value);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_gettop(IntPtr state);

    // Safe without the transition because the bridge never marks to-be-closed slots, whose closing is the only
    // way lua_settop runs code.
    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_settop(IntPtr state, int index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Pop(IntPtr state, int count) => lua_settop(state, -count - 1);
}
