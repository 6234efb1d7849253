namespace LuaManager;

/// <summary>One compiled overload: its body and what it accepts (argument counts from the first Lua argument).</summary>
internal sealed class LuaOverload(HostCall call, int firstArgument, int minArguments, int maxArguments, Type[] types, string signature)
{
    // Worked out when the overloads of a member are first chosen among: a member with one overload never needs them.
    private LuaArgKind[]? _kinds;

    public HostCall Call { get; } = call;

    public int Results { get; init; }

    public string Signature { get; } = signature;

    /// <summary>How many Lua arguments the overload takes in all (self included) when that is fixed, else -1.</summary>
    public int FixedArity => minArguments == maxArguments ? firstArgument - 1 + maxArguments : -1;

    private LuaArgKind[] Kinds => _kinds ??= Array.ConvertAll(types, LuaMemberCompiler.KindOf);

    /// <summary>Whether the arguments on the stack fit this overload's count and kinds.</summary>
    public bool Accepts(IntPtr l, int top)
    {
        var given = top - firstArgument + 1;
        if (given < minArguments || given > maxArguments)
        {
            return false;
        }

        var kinds = Kinds;
        for (var i = 0; i < kinds.Length && i < given; i++)
        {
            if (!Fits(l, firstArgument + i, kinds[i], types[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How many arguments match exactly (a tie-break: an int overload loses to a float one only on floats).</summary>
    public int Exactness(IntPtr l, int top)
    {
        var kinds = Kinds;
        var score = top - firstArgument + 1 == kinds.Length ? 1 : 0;
        for (var i = 0; i < kinds.Length && firstArgument + i <= top; i++)
        {
            var index = firstArgument + i;
            var type = types[i];
            if (kinds[i] == LuaArgKind.Number && LuaApi.lua_isinteger(l, index) != 0 == IsIntegral(type))
            {
                score += 2;
            }
            else if (kinds[i] is LuaArgKind.Object or LuaArgKind.List && LuaApi.lua_type(l, index) == LuaApi.TUserData && LuaBridge.Of(l).ReadUserData(l, index)?.GetType() == type)
            {
                score += 2;
            }
            else if (kinds[i] == LuaArgKind.List && LuaApi.lua_type(l, index) == LuaApi.TTable && LuaLists.TryShape(type, out var element, out _) && LuaLists.FirstElementIsExact(l, index, element))
            {
                score += 2; // {1, 2} goes to a list of numbers before a list of strings
            }
            else if (kinds[i] == LuaArgKind.Table && LuaApi.lua_type(l, index) == LuaApi.TTable)
            {
                score += 3; // a table handed over as itself beats one converted to a host list
            }
            else if (kinds[i] != LuaArgKind.Any)
            {
                score += 1;
            }
        }
        return score;
    }

    private static bool IsIntegral(Type type) => type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong) || type.IsEnum;

    private static bool Fits(IntPtr l, int index, LuaArgKind kind, Type type)
    {
        var luaType = LuaApi.lua_type(l, index);
        var nil = luaType is LuaApi.TNil or LuaApi.TNone;
        switch (kind)
        {
            case LuaArgKind.Any:
                return true;
            case LuaArgKind.Number:
                return luaType == LuaApi.TNumber;
            case LuaArgKind.Boolean:
                return luaType == LuaApi.TBoolean || nil;
            case LuaArgKind.String:
                return luaType == LuaApi.TString || nil;
            case LuaArgKind.Function:
                return luaType == LuaApi.TFunction || nil;
            case LuaArgKind.Table:
                return luaType == LuaApi.TTable || nil;
            case LuaArgKind.List:
                if (luaType == LuaApi.TTable)
                {
                    return LuaLists.TryShape(type, out var element, out _) && LuaLists.FirstElementFits(l, index, element);
                }

                if (nil)
                {
                    return true;
                }

                return luaType == LuaApi.TUserData && LuaBridge.Of(l).ReadUserData(l, index) is { } list && type.IsInstanceOfType(list);
            default:
                if (nil)
                {
                    return !type.IsValueType;
                }

                if (luaType != LuaApi.TUserData)
                {
                    return false;
                }

                var value = LuaBridge.Of(l).ReadUserData(l, index);
                return value is not null && type.IsInstanceOfType(value);
        }
    }
}
