/*
 * Declares the Lua C functions that the binding layer calls directly, plus a few stack helpers
 * built on them. Values travel over the stack of the given state: arguments are pushed, a call
 * consumes or reads them, and results are left on top. Callers must therefore keep pushes and pops
 * balanced. Positive indexes count from the bottom of the current frame, negative ones from the
 * top.
 */
using System.Runtime.InteropServices;

namespace LuaManager;

/// <summary>
/// Raw Lua entry points for the binding layer's hot paths, called on the state pointer a callback receives. Those marked to skip the GC transition neither allocate nor run
/// code (no metamethods, no collection steps), so they never call back into managed code. None of
/// them raises (only an out-of-memory could, as with every push), so they are safe inside host callbacks.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    /// <summary>
    /// A pseudo-index that addresses the registry table instead of a stack slot. It follows from
    /// Lua 5.4's default stack limit, -1000000 - 1000, so it has to match the native build.
    /// </summary>
    internal const int RegistryIndex = -1001000;
    /// <summary>
    /// TNone means that the index holds no value at all, as for an argument that was not passed;
    /// TNil is an actual nil.
    /// </summary>
    internal const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_gettop(IntPtr l);
    [LibraryImport(Library)] internal static partial void lua_settop(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_type(IntPtr l, int index);
    /// <summary>
    /// Also converts numeric strings, so "10" gives 10. Failure gives 0, which only the isNumber
    /// flag tells from a real zero; the pointer may be null when that does not matter.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] internal static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);
    /// <summary>
    /// Accepts floats with an exact integer value: 3.0 gives 3, while 3.5 fails with 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] internal static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_isinteger(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_toboolean(IntPtr l, int index);
    /// <summary>
    /// A number is turned into a string in its stack slot, which would confuse lua_next if done to
    /// a key during a traversal. The pointer is null for other types and is only good while Lua
    /// still holds the string. Use the length, since strings may contain zero bytes.
    /// </summary>
    [LibraryImport(Library)] internal static partial byte* lua_tolstring(IntPtr l, int index, out nuint length);
    [LibraryImport(Library), SuppressGCTransition] internal static partial IntPtr lua_touserdata(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushnumber(IntPtr l, double value);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushinteger(IntPtr l, long value);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushboolean(IntPtr l, int value);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Library)] internal static partial IntPtr lua_pushlstring(IntPtr l, byte* text, nuint length);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushvalue(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial void lua_pushlightuserdata(IntPtr l, IntPtr pointer);
    [LibraryImport(Library)] internal static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int userValues);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_rawgeti(IntPtr l, int index, long n);
    [LibraryImport(Library)] internal static partial void lua_rawseti(IntPtr l, int index, long n);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_rawgetp(IntPtr l, int index, IntPtr key);
    [LibraryImport(Library)] internal static partial int lua_rawget(IntPtr l, int index);
    [LibraryImport(Library)] internal static partial void lua_rawset(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_rawequal(IntPtr l, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_getmetatable(IntPtr l, int index);
    [LibraryImport(Library)] internal static partial int lua_setmetatable(IntPtr l, int index);
    [LibraryImport(Library)] internal static partial void lua_createtable(IntPtr l, int arrayCount, int hashCount);
    /// <summary>
    /// Returns 0 when the stack cannot grow; call it before pushing an unbounded number of values.
    /// </summary>
    [LibraryImport(Library)] internal static partial int lua_checkstack(IntPtr l, int extra);
    [LibraryImport(Library), SuppressGCTransition] internal static partial nuint lua_rawlen(IntPtr l, int index);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    [LibraryImport(Library)] internal static partial int lua_next(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] internal static partial int lua_absindex(IntPtr l, int index);
    [LibraryImport(Library)] internal static partial void lua_copy(IntPtr l, int from, int to);
    [LibraryImport(Library)] internal static partial void lua_rotate(IntPtr l, int index, int n);

    [LibraryImport(Library)] internal static partial void lua_pushcclosure(IntPtr l, IntPtr function, int upvalues);
    [LibraryImport(Library)] internal static partial int lua_pcallk(IntPtr l, int arguments, int results, int handler, IntPtr context, IntPtr continuation);
    /// <summary>
    /// Pops the value on top and returns the number that lua_rawgeti fetches it with. The value
    /// stays alive until luaL_unref releases that number.
    /// </summary>
    [LibraryImport(Library)] internal static partial int luaL_ref(IntPtr l, int table);
    [LibraryImport(Library)] internal static partial void luaL_unref(IntPtr l, int table, int reference);
    /// <summary>
    /// Only compiles: on success (0) the chunk is left on the stack as a function to call,
    /// otherwise an error message is.
    /// </summary>
    [LibraryImport(Library)] internal static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);
    [LibraryImport(Library)] internal static partial int lua_gc(IntPtr l, int what, int data);

    [LibraryImport(Library)] internal static partial IntPtr lua_setupvalue(IntPtr l, int function, int n);

    // Lowering the top over values this code pushed itself closes no to-be-closed variable and so runs no code:
    // safe without the GC transition, unlike a general lua_settop.
    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition] private static partial void lua_settop_pushed(IntPtr l, int index);

    /// <summary>Pops <paramref name="n"/> values the caller pushed itself (never a script's values).</summary>
    internal static void PopPushed(IntPtr l, int n) => lua_settop_pushed(l, -n - 1);

    /// <summary>
    /// Protected calls go through LuaStateGuard here, not straight to lua_pcallk.
    /// </summary>
    internal static int PCall(IntPtr l, int arguments, int results, int handler) => Interop.LuaStateGuard.PCall(l, arguments, results, handler);

    /// <summary>
    /// A negative top counts from the end: n = 2 gives -3, so the third value from the top becomes
    /// the top.
    /// </summary>
    internal static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// Moves the top value down to the index and shifts the rest up: a, b, c with index 1 becomes
    /// c, a, b.
    /// </summary>
    internal static void Insert(IntPtr l, int index) => lua_rotate(l, index, 1);
}
