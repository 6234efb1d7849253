using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Argument checks for callbacks that never raise: a wrong argument throws <see cref="LuaScriptException"/> with
/// the message Lua's own checks would give ("bad argument #1 to 'f' (string expected, got nil)").
/// </summary>
public static class LuaArgs
{
    public static LuaScriptException Bad(int index, string function, string detail) =>
        new($"bad argument #{index} to '{function}' ({detail})");

    public static LuaScriptException Expected(Lua state, int index, string function, string expected) =>
        Bad(index, function, $"{expected} expected, got {TypeName(state, index)}");

    /// <summary>The Lua type name of the value, "no value" for an absent argument.</summary>
    public static string TypeName(Lua state, int index)
    {
        var type = state.Type(index);
        return type == LuaType.None ? "no value" : state.TypeName(type);
    }

    /// <summary>A string argument (numbers are not converted: the callers all want real strings).</summary>
    public static ReadOnlySpan<byte> String(Lua state, int index, string function)
    {
        if (state.Type(index) != LuaType.String)
        {
            throw Expected(state, index, function, "string");
        }

        return LuaStrings.Span(state, index);
    }

    public static string? OptionalText(Lua state, int index, string function)
    {
        var type = state.Type(index);
        if (type is LuaType.None or LuaType.Nil)
        {
            return null;
        }

        if (type != LuaType.String)
        {
            throw Expected(state, index, function, "string");
        }

        return LuaStrings.Read(state, index);
    }

    /// <summary>An integer argument, or <paramref name="fallback"/> when absent or nil; floats must be integral.</summary>
    public static long OptionalInteger(Lua state, int index, string function, long fallback)
    {
        var type = state.Type(index);
        if (type is LuaType.None or LuaType.Nil)
        {
            return fallback;
        }

        if (type != LuaType.Number)
        {
            throw Expected(state, index, function, "number");
        }

        if (state.IsInteger(index))
        {
            return state.ToInteger(index);
        }

        var value = state.ToNumber(index);
        if (Math.Floor(value) != value || value < long.MinValue || value >= 9.2233720368547758e18)
        {
            throw Bad(index, function, "number has no integer representation");
        }

        return (long)value;
    }

    public static void Table(Lua state, int index, string function)
    {
        if (state.Type(index) != LuaType.Table)
        {
            throw Expected(state, index, function, "table");
        }
    }
}
