using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The field names of each message type as Lua strings made once, in a table per type ({ name1, name2, ... } in
/// field order). Encoding and decoding then reach a key with one array read instead of hashing and interning its
/// text on every field of every message. The tables hang off one root per Lua state, under a light userdata key:
/// the root names the schema and the round it was made for, so a load, a clear or another schema made current
/// starts a new root and the old one is simply collected.
/// </summary>
internal sealed class PbKeys
{
    private const int OwnerSlot = 0;
    private const int RoundSlot = -1;

    private static readonly IntPtr RootKey = ModuleStateData.NewKey();

    // Which round of roots this schema's types' slots belong to, and for which schema generation it was made.
    private int _round;
    private int _generation = -1;
    private int _nextSlot;

    /// <summary>
    /// Pushes the root of this schema's key tables (made anew when it is another's or out of date) and returns its
    /// slot: a walk keeps it on the stack, so each message's key table is then one look-up away.
    /// </summary>
    public int PushRoot(Lua state, PbSchema schema)
    {
        var l = state.Handle;
        if ((LuaType)ModuleNative.lua_rawgetp(l, (int)LuaRegistry.Index, RootKey) == LuaType.Table
            && _generation == schema.Generation && IsOwn(l, schema))
        {
            return LuaFast.lua_gettop(l);
        }

        LuaFast.Pop(l, 1);
        _round++;
        _generation = schema.Generation;
        _nextSlot = 0;
        state.CreateTable(0, 2);
        state.PushInteger(schema.Id);
        state.RawSetInteger(-2, OwnerSlot);
        state.PushInteger(_round);
        state.RawSetInteger(-2, RoundSlot);
        ModuleNative.lua_pushvalue(l, -1);
        ModuleNative.lua_rawsetp(l, (int)LuaRegistry.Index, RootKey);
        return LuaFast.lua_gettop(l);
    }

    private bool IsOwn(IntPtr l, PbSchema schema)
    {
        LuaFast.lua_rawgeti(l, -1, OwnerSlot);
        LuaFast.lua_rawgeti(l, -2, RoundSlot);
        var own = LuaFast.lua_tointegerx(l, -2, IntPtr.Zero) == schema.Id && LuaFast.lua_tointegerx(l, -1, IntPtr.Zero) == _round;
        LuaFast.Pop(l, 2);
        return own;
    }

    /// <summary>Pushes the key table of <paramref name="type"/> (its field names at their field index + 1) from the root at <paramref name="root"/>.</summary>
    public void Push(Lua state, PbType type, int root)
    {
        var l = state.Handle;
        if (type.KeyRound == _round && type.KeySlot > 0)
        {
            if ((LuaType)LuaFast.lua_rawgeti(l, root, type.KeySlot) == LuaType.Table)
            {
                return;
            }

            LuaFast.Pop(l, 1);
        }

        var fields = type.Fields;
        state.CreateTable(fields.Count, 0);
        for (var i = 0; i < fields.Count; i++)
        {
            LuaStrings.Push(state, fields[i].NameBytes);
            state.RawSetInteger(-2, i + 1);
        }
        type.KeySlot = ++_nextSlot;
        type.KeyRound = _round;
        ModuleNative.lua_pushvalue(l, -1);
        state.RawSetInteger(root, type.KeySlot);
    }
}
