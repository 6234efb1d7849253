using System.Collections;
using System.Numerics;
using Embervale.Engine;
using KeraLua;

namespace LuaManager;

/// <summary>Host values pushed in their Lua form: plain values, stored structs and userdata of host objects.</summary>
public sealed unsafe partial class LuaBridge
{
    /// <summary>Pushes a host value in its Lua form.</summary>
    public void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case string s:
                LuaValues.PushString(l, s);
                return;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(l, i);
                return;
            case long n:
                LuaApi.lua_pushinteger(l, n);
                return;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                return;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                return;
            case short or byte or sbyte or ushort or uint:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                LuaApi.lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                LuaApi.lua_pushnumber(l, (double)m);
                return;
            case byte[] bytes:
                fixed (byte* data = bytes)
                {
                    byte empty = 0;
                    LuaApi.lua_pushlstring(l, data == null ? &empty : data, (nuint)bytes.Length);
                }
                return;
            case Enum e:
                LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                PushValue(l, v2);
                return;
            case Vector3 v3:
                PushValue(l, v3);
                return;
            case Vector4 v4:
                PushValue(l, v4);
                return;
            case Quaternion q:
                PushValue(l, q);
                return;
            case Color c:
                PushValue(l, c);
                return;
            case LuaReference reference:
                reference.Push(l);
                return;
            case Delegate { Target: LuaCallbackTarget callback }:
                callback.Push(l);
                return;
            case EngineObject { IsDestroyed: true }:
                LuaApi.lua_pushnil(l);
                return;
            default:
                PushObject(l, value);
                return;
        }
    }

    /// <summary>
    /// Pushes the value of a read-only property: a host list or map arrives as a read-only view of itself (one
    /// userdata per collection, apart from its writable one) whose entry writes and changing operations fail;
    /// the host still gets the collection itself when the view is handed back.
    /// </summary>
    public void PushReadOnly(IntPtr l, object? value)
    {
        if (value is not (IList or IDictionary) || value is byte[])
        {
            PushAny(l, value);
            return;
        }
        PushObject(l, value, readOnlyView: true);
    }

    internal void PushValue<T>(IntPtr l, T value) where T : unmanaged
    {
        var kind = LuaValueKind<T>.Index;
        var binding = _valueBindings[kind] ??= BindingFor(l, typeof(T));
        var block = LuaApi.lua_newuserdatauv(l, (nuint)(Header + sizeof(T)), 0);
        *(long*)block = Token;
        *(int*)(block + 8) = binding.Id;
        *(int*)(block + 12) = 0;
        *(T*)(block + Header) = value;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, binding.Metatable);
        SetValueMetatable(l, -2);
    }

    // A value's metatable has no finalizer, so setting it only links the table: no allocation, no Lua code, and
    // so no need for the GC transition that the general setmetatable takes.
    [System.Runtime.InteropServices.LibraryImport("lua54", EntryPoint = "lua_setmetatable"), System.Runtime.InteropServices.SuppressGCTransition]
    private static partial int SetValueMetatable(IntPtr l, int index);

    private void PushObject(IntPtr l, object value, bool readOnlyView = false)
    {
        if (_objects.TryFind(value, readOnlyView, out var slot) && PushCached(l, slot))
        {
            return;
        }

        var binding = BindingFor(l, value.GetType(), readOnlyView);
        slot = _objects.Take(value, readOnlyView);
        var block = LuaApi.lua_newuserdatauv(l, Header, 0);
        *(long*)block = Token;
        *(int*)(block + 8) = binding.Id;
        *(int*)(block + 12) = slot;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, binding.Metatable);
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawseti(l, -2, slot);
        LuaApi.Pop(l, 1);
    }

    // The userdata Lua still holds for the object in this slot, from the weak cache; false once it was collected.
    private bool PushCached(IntPtr l, int slot)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        if (LuaApi.lua_rawgeti(l, -1, slot) == LuaApi.TUserData)
        {
            LuaApi.lua_rotate(l, -2, 1);
            LuaApi.Pop(l, 1);
            return true;
        }
        LuaApi.Pop(l, 2);
        return false;
    }

    /// <summary>Pushes an exported operation wrapped so its failures raise where the script called it.</summary>
    internal void PushWrapped(IntPtr l, LuaMethodEntry entry) => PushWrappedRaw(l, entry.Function, entry.Results, entry.Arity);

    internal void PushWrappedRaw(IntPtr l, LuaFunction function, int results, int arity = -1)
    {
        // A fixed number of arguments gets a wrapper without varargs, which Lua calls faster.
        var fixedArity = results is >= 0 and <= LuaPrelude.MaxFixedResults && arity is >= 0 and <= LuaPrelude.MaxFixedArity;
        PushPrelude(l, fixedArity ? $"wrap{results}_{arity}" : results switch { 0 => "wrap0", 1 => "wrap1", _ => "wrapn" });
        PushCFunction(l, function);
        LuaApi.PCall(l, 1, 1, 0);
    }

    internal static void PushCFunction(IntPtr l, LuaFunction function) => LuaEntry.Push(l, function);

    /// <summary>table[key] = value on top (raw), popping the value.</summary>
    internal static void SetField(IntPtr l, int table, string key)
    {
        LuaValues.PushString(l, key);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, table);
    }
}
