/*
 * Pins Lua values in the registry for the host, and shares one callback target per Lua function
 * while it lives, found through a Lua table from function to id, then `_callbacks` from id to a
 * weak reference.
 */
namespace LuaManager;

/// <summary>Lua values the host keeps: registry references, and callback targets shared per Lua function.</summary>
public sealed unsafe partial class LuaBridge
{
    internal int NewReference(IntPtr l, int index)
    {
        // luaL_ref pops what it stores, so a copy is pushed and the caller's stack stays
        // unchanged.
        LuaApi.lua_pushvalue(l, index);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    internal LuaTable NewTableReference(IntPtr l, int index) => new(this, NewReference(l, index));

    internal LuaFunctionHandle NewFunctionReference(IntPtr l, int index) => new(this, NewReference(l, index));

    internal LuaCallbackTarget GetCallback(IntPtr l, int index)
    {
        // After the next push, -1 would mean the cache table instead of the function.
        index = LuaApi.lua_absindex(l, index);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _callbackCacheRef);
        LuaApi.lua_pushvalue(l, index);
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) == LuaApi.TNumber)
        {
            var id = LuaApi.lua_tointegerx(l, -1, null);
            // An id can outlast its target; a collected or released one gets a new id, which
            // overwrites the entry below.
            if (_callbacks.TryGetValue(id, out var weak) && weak.TryGetTarget(out var known) && !known.IsReleased)
            {
                LuaApi.Pop(l, 2);
                return known;
            }
        }
        LuaApi.Pop(l, 1);
        var newId = ++_nextCallback;
        var target = new LuaCallbackTarget(this, NewReference(l, index), newId);
        _callbacks[newId] = new WeakReference<LuaCallbackTarget>(target);
        LuaApi.lua_pushvalue(l, index);
        LuaApi.lua_pushinteger(l, newId);
        LuaApi.lua_rawset(l, -3);
        LuaApi.Pop(l, 1);
        return target;
    }
}
