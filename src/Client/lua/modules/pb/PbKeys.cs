using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The field names of each message type as Lua strings made once, in a table per type ({ name1, name2, ... } in
/// field order) held in one registry table per schema generation. Encoding and decoding then reach a key with
/// one array read instead of hashing and interning its text on every field of every message.
/// </summary>
internal sealed class PbKeys
{
    private const int NoReference = -2;

    private int _root = NoReference;
    private int _generation = -1;
    private int _nextSlot;

    /// <summary>
    /// Pushes the root of the key tables (made anew after a load or clear) and returns its slot: a walk keeps it
    /// on the stack, so each message's key table is then one look-up away.
    /// </summary>
    public int PushRoot(Lua state, PbSchema schema)
    {
        if (_root == NoReference || _generation != schema.Generation)
        {
            // A load or clear may have replaced types or renumbered fields: start a new root, the old one goes.
            if (_root != NoReference)
            {
                state.Unref(LuaRegistry.Index, _root);
            }
            state.CreateTable(0, 0);
            _root = state.Ref(LuaRegistry.Index);
            _generation = schema.Generation;
            _nextSlot = 0;
        }
        LuaFast.lua_rawgeti(state.Handle, (int)LuaRegistry.Index, _root);
        return LuaFast.lua_gettop(state.Handle);
    }

    /// <summary>Pushes the key table of <paramref name="type"/> (its field names at their field index + 1) from the root at <paramref name="root"/>.</summary>
    public void Push(Lua state, PbType type, int root)
    {
        var l = state.Handle;
        if (type.KeyGeneration == _generation && type.KeySlot > 0)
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
        type.KeyGeneration = _generation;
        ModuleNative.lua_pushvalue(l, -1);
        state.RawSetInteger(root, type.KeySlot);
    }
}
