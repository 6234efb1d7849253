using System.Runtime.InteropServices;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// A module's per-state object on every call without hashing its name: the object is kept by
/// <see cref="LuaStateData"/> under its name, and the same holder is also filed in the registry under a light
/// userdata key (an address no script can make), found with one raw look-up.
/// </summary>
internal static class ModuleStateData
{
    /// <summary>A fresh registry key: the address of a byte this process owns for good.</summary>
    public static IntPtr NewKey() => Marshal.AllocHGlobal(1);

    public static T Get<T>(Lua state, IntPtr key, string name, Func<T> create) where T : class
    {
        var l = state.Handle;
        if ((LuaType)ModuleNative.lua_rawgetp(l, (int)LuaRegistry.Index, key) == LuaType.UserData)
        {
            var block = ModuleNative.lua_touserdata(l, -1);
            LuaFast.Pop(l, 1);
            var handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
            if (handle != IntPtr.Zero && GCHandle.FromIntPtr(handle).Target is T found)
            {
                return found;
            }
        }
        else
        {
            LuaFast.Pop(l, 1);
        }

        var value = LuaStateData.Get(state, name, create);
        LuaStrings.Push(state, name);
        if (state.RawGet(LuaRegistry.Index) == LuaType.UserData)
        {
            ModuleNative.lua_rawsetp(l, (int)LuaRegistry.Index, key);
        }
        else
        {
            state.Pop(1);
        }

        return value;
    }
}
