using LuaManager.Interop;

namespace LuaManager;

/// <summary>A Lua table the host holds: keys read (metatables included) and written, functions of it called.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaBridge bridge, int reference) : base(bridge, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary><c>t[key]</c> with the table's metatable consulted; nil (null) when it fails.</summary>
    public object? Get(string key)
    {
        if (IsReleased)
        {
            return null;
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            Bridge.ProtectedGet(l, -1, key, out _);
            return LuaValues.ReadAny(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The Lua type of <c>t[key]</c>: "nil", "function", "table", ...</summary>
    public string TypeOf(string key)
    {
        if (IsReleased)
        {
            return "nil";
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        Push(l);
        Bridge.ProtectedGet(l, -1, key, out _);
        var type = LuaValues.TypeName(l, -1);
        LuaApi.lua_settop(l, top);
        return type;
    }

    /// <summary>Sets the key without metamethods (the host's own keys: <c>com</c> and the named fields).</summary>
    public void Set(string key, object? value)
    {
        if (IsReleased)
        {
            return;
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        Push(l);
        LuaValues.PushString(l, key);
        Bridge.PushAny(l, value);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>
    /// Calls <c>t[function](t, arguments...)</c>. False when the function is missing or failed (the failure is
    /// logged under <paramref name="label"/>); <paramref name="results"/> holds every result otherwise.
    /// </summary>
    public bool TryCallMethod(string function, string label, out object?[] results, params object?[] arguments) =>
        TryCallMethod(function, label, out results, out _, arguments);

    /// <summary>
    /// As <see cref="TryCallMethod(string, string, out object?[], object?[])"/>, and gives the failure it reported
    /// in <paramref name="error"/> (null when it succeeded or the function is missing).
    /// </summary>
    internal bool TryCallMethod(string function, string label, out object?[] results, out LuaScriptError? error, params object?[] arguments)
    {
        results = [];
        error = null;
        if (IsReleased)
        {
            return false;
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            var self = LuaApi.lua_gettop(l);
            Bridge.ProtectedGet(l, self, function, out _);
            if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
            {
                return false;
            }

            LuaApi.lua_pushvalue(l, self);
            foreach (var argument in arguments)
            {
                Bridge.PushAny(l, argument);
            }

            if (!Bridge.Call(l, arguments.Length + 1, -1, out var message))
            {
                error = Bridge.Errors.Report(label, message);
                return false;
            }
            results = ReadResults(l, self + 1);
            return true;
        }
        catch (LuaScriptException failure)
        {
            error = Bridge.Errors.Report(label, failure.Message);
            return false;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private static object?[] ReadResults(IntPtr l, int first)
    {
        var results = new object?[LuaApi.lua_gettop(l) - first + 1];
        for (var i = 0; i < results.Length; i++)
        {
            results[i] = LuaValues.ReadAny(l, first + i);
        }

        return results;
    }

    /// <summary>
    /// The table's own entries (no metatable), keys and values in their host forms: what other managers read of
    /// configuration tables such as the pool settings. Nested tables and functions come back as references.
    /// </summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        if (IsReleased)
        {
            return pairs;
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Push(l);
            var table = LuaApi.lua_gettop(l);
            LuaApi.lua_pushnil(l);
            while (LuaApi.lua_next(l, table) != 0)
            {
                // Keys are read without converting them in place, so the walk stays valid.
                var key = LuaApi.lua_type(l, -2) == LuaApi.TString ? LuaValues.ReadRawString(l, -2) : LuaValues.ReadAny(l, -2);
                if (key is not null)
                {
                    pairs.Add(new KeyValuePair<object, object?>(key, LuaValues.ReadAny(l, -1)));
                }

                LuaApi.Pop(l, 1);
            }
            return pairs;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public override string ToString() => IsReleased ? "LuaTable (released)" : "LuaTable";
}
