/*
 * Turns the optional Lua option table into an immutable record, using raw reads that run no
 * metamethods and leave the stack as it was.
 */
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>The option table of <c>rapidjson.encode</c>.</summary>
internal sealed record JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray, int MaxDepth)
{
    public const int DefaultMaxDepth = 128;

    public static JsonEncodeOptions Read(Lua state, int index)
    {
        var type = state.Type(index);
        if (type is LuaType.None or LuaType.Nil)
        {
            return new JsonEncodeOptions(false, false, false, DefaultMaxDepth);
        }

        if (type != LuaType.Table)
        {
            throw LuaArgs.Expected(state, index, "encode", "table");
        }

        var depth = DefaultMaxDepth;
        LuaStrings.Push(state, "max_depth");
        // Anything but an integer, including the float 5.0, keeps the default. Integers are
        // clamped: 0 becomes 1 and 50000 becomes 10000.
        if (state.RawGet(index) == LuaType.Number && state.IsInteger(-1))
        {
            depth = (int)Math.Clamp(state.ToInteger(-1), 1, 10_000);
        }

        state.Pop(1);
        return new JsonEncodeOptions(Flag(state, index, "pretty"), Flag(state, index, "sort_keys"),
            Flag(state, index, "empty_table_as_array"), depth);
    }

    /// <summary>
    /// Follows Lua truth: absent, nil and false are off, while 0 and "" are on. The index must be
    /// absolute, since the name is pushed before the table is read.
    /// </summary>
    private static bool Flag(Lua state, int index, string name)
    {
        LuaStrings.Push(state, name);
        state.RawGet(index);
        var value = state.ToBoolean(-1);
        state.Pop(1);
        return value;
    }
}
