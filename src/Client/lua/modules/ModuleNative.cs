using System.Runtime.InteropServices;

namespace LuaManager.Modules;

/// <summary>
/// The Lua entry points the modules need beyond the interop layer's. Those bound without the GC transition
/// neither allocate nor run code; <c>lua_next</c> raises only for a key the table no longer holds, which the
/// walks in <see cref="LuaPairs"/> rule out by never allocating between two calls.
/// </summary>
internal static partial class ModuleNative
{
    private const string Library = "lua54";

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_next(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushvalue(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushnil(IntPtr state);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawequal(IntPtr state, int first, int second);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_getmetatable(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial int lua_rawgetp(IntPtr state, int index, IntPtr key);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_rawseti(IntPtr state, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_rawset(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_copy(IntPtr state, int from, int to);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial void lua_pushcclosure(IntPtr state, IntPtr function, int upvalues);

    [LibraryImport(Library), SuppressGCTransition]
    internal static partial IntPtr lua_touserdata(IntPtr state, int index);

    // Only for a value known to be a string: a number would be converted in place, which allocates.
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static unsafe partial byte* StringBytes(IntPtr state, int index, out nuint length);

    /// <summary>The bytes of the string at <paramref name="index"/> (its type must be string), valid while it stays on the stack.</summary>
    internal static unsafe ReadOnlySpan<byte> StringSpan(IntPtr state, int index)
    {
        var data = StringBytes(state, index, out var length);
        return data == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(data, checked((int)length));
    }

    // May allocate (stack growth, a new table or slot): never between two lua_next calls of one walk.
    [LibraryImport(Library)]
    internal static partial void lua_rawsetp(IntPtr state, int index, IntPtr key);

    [LibraryImport(Library)]
    internal static partial int lua_checkstack(IntPtr state, int extra);

    [LibraryImport(Library)]
    internal static partial void lua_createtable(IntPtr state, int arraySize, int hashSize);
}
