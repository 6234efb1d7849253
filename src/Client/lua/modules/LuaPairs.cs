using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// A copy of a table's key/value pairs taken before anything else runs, so that walking them cannot fail.
/// <para>
/// Any allocation may run a collection step and with it a <c>__gc</c> finalizer, which may empty and refill the
/// table being walked; after such a rehash <c>lua_next</c> raises "invalid key to 'next'", and a raise inside a
/// host callback unwinds across managed frames. So the pairs are copied first with nothing but <c>lua_next</c>
/// and stack copies between two steps (no allocation, hence no finalizer): onto the stack for ordinary tables,
/// into the array part of a table made to size beforehand for large ones. The encoders then work from the copy,
/// whatever finalizers do to the original meanwhile.
/// </para>
/// </summary>
internal readonly struct LuaPairs
{
    /// <summary>Up to this many pairs are copied onto the stack, so nested walks stay far below its limit.</summary>
    private const int StackPairs = 256;

    private readonly IntPtr _l;
    private readonly int _base;
    private readonly bool _inTable;

    private LuaPairs(IntPtr l, int @base, int count, bool inTable)
    {
        _l = l;
        _base = @base;
        Count = count;
        _inTable = inTable;
    }

    public int Count { get; }

    /// <summary>Copies the pairs of the table at the absolute <paramref name="table"/> index to the top of the stack.</summary>
    public static LuaPairs Take(IntPtr l, int table)
    {
        var top = LuaFast.lua_gettop(l);
        var count = CountPairs(l, table);
        if (count <= StackPairs && ModuleNative.lua_checkstack(l, 2 * count + 2) != 0)
        {
            // Growing the stack collects nothing that runs finalizers, so the count still holds.
            var copied = CopyToStack(l, table, count);
            return new LuaPairs(l, top + 1, copied, false);
        }
        while (true)
        {
            // Making the copy may run a finalizer that changes the table; then count again and retry.
            ModuleNative.lua_createtable(l, 2 * count, 0);
            var copy = LuaFast.lua_gettop(l);
            var copied = CopyToTable(l, table, copy, count);
            if (copied >= 0)
            {
                return new LuaPairs(l, copy, copied, true);
            }

            LuaFast.lua_settop(l, top);
            count = CountPairs(l, table);
        }
    }

    /// <summary>Pushes pair <paramref name="index"/> (0-based): key, then value.</summary>
    public void Push(int index)
    {
        if (_inTable)
        {
            LuaFast.lua_rawgeti(_l, _base, 2L * index + 1);
            LuaFast.lua_rawgeti(_l, _base, 2L * index + 2);
            return;
        }
        ModuleNative.lua_pushvalue(_l, _base + 2 * index);
        ModuleNative.lua_pushvalue(_l, _base + 2 * index + 1);
    }

    /// <summary>The type of pair <paramref name="index"/>'s key, pushing nothing.</summary>
    public KeraLua.LuaType KeyType(int index)
    {
        if (!_inTable)
        {
            return (KeraLua.LuaType)LuaFast.lua_type(_l, _base + 2 * index);
        }

        var type = (KeraLua.LuaType)LuaFast.lua_rawgeti(_l, _base, 2L * index + 1);
        LuaFast.Pop(_l, 1);
        return type;
    }

    /// <summary>The absolute stack index of a pair's key when the copy is on the stack, else 0.</summary>
    public int KeySlot(int index) => _inTable ? 0 : _base + 2 * index;

    /// <summary>Drops the copy (and anything pushed above it).</summary>
    public void Release() => LuaFast.lua_settop(_l, _base - 1);

    private static int CountPairs(IntPtr l, int table)
    {
        var count = 0;
        ModuleNative.lua_pushnil(l);
        while (ModuleNative.lua_next(l, table) != 0)
        {
            LuaFast.Pop(l, 1);
            count++;
        }
        return count;
    }

    private static int CopyToStack(IntPtr l, int table, int count)
    {
        var copied = 0;
        ModuleNative.lua_pushnil(l);
        while (copied < count && ModuleNative.lua_next(l, table) != 0)
        {
            ModuleNative.lua_pushvalue(l, -2);
            copied++;
        }
        // The last key copy is still on top unless the walk itself ended.
        if (copied == count)
        {
            LuaFast.Pop(l, 1);
        }

        return copied;
    }

    /// <summary>The pairs copied, or -1 when the table holds more than <paramref name="capacity"/>.</summary>
    private static int CopyToTable(IntPtr l, int table, int copy, int capacity)
    {
        var copied = 0;
        ModuleNative.lua_pushnil(l);
        while (ModuleNative.lua_next(l, table) != 0)
        {
            if (copied == capacity)
            {
                LuaFast.Pop(l, 2);
                return -1;
            }
            ModuleNative.lua_rawseti(l, copy, 2L * copied + 2);
            ModuleNative.lua_pushvalue(l, -1);
            ModuleNative.lua_rawseti(l, copy, 2L * copied + 1);
            copied++;
        }
        return copied;
    }
}
