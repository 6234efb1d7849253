using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager;

/// <summary>
/// The one native entry point of the binding layer's functions: a C closure whose upvalue is the function's index
/// here. Entering through an unmanaged-callable method costs less than a marshalled delegate per function.
/// </summary>
internal static unsafe class LuaEntry
{
    private const int FirstUpvalue = LuaApi.RegistryIndex - 1;
    private static readonly Dictionary<LuaFunction, int> Ids = new(ReferenceEqualityComparer.Instance);
    private static readonly Lock Gate = new();
    private static LuaFunction[] _functions = new LuaFunction[256];
    private static int _count;

    /// <summary>Pushes <paramref name="function"/> as a C closure over its index.</summary>
    public static void Push(IntPtr l, LuaFunction function)
    {
        LuaApi.lua_pushinteger(l, IdOf(function));
        LuaApi.lua_pushcclosure(l, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Enter, 1);
    }

    private static int IdOf(LuaFunction function)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(function, out var id))
            {
                return id;
            }

            if (_count == _functions.Length)
            {
                var grown = new LuaFunction[_functions.Length * 2];
                Array.Copy(_functions, grown, _count);
                _functions = grown;
            }
            id = _count++;
            _functions[id] = function;
            Ids[function] = id;
            return id;
        }
    }

    [UnmanagedCallersOnly]
    [SkipLocalsInit]
    private static int Enter(IntPtr l)
    {
        using var host = Interop.LuaStateGuard.EnterHost(l);
        try
        {
            return _functions[(int)LuaApi.lua_tointegerx(l, FirstUpvalue, null)](l);
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "host function", failure);
        }
    }
}
