/*
 * Fills a Lua state's globals table from the export registry: Install places classes first, then
 * enums, then plain values, so a later entry lands inside or over what an earlier one left at its
 * path. One pattern repeats: a push leaves a single value on top of the stack, then Place stores
 * it at its dotted path and pops it. PushClassTable builds a class's table and metatable from its
 * LuaCompiledClass, and PlaceFunction adds a single host function by the same route. Table
 * positions are kept as absolute indexes from lua_gettop, because each push shifts relative ones.
 */
using KeraLua;

namespace LuaManager;

/// <summary>
/// Puts every exported class, enum and value of the registry into the state under its dotted path: class tables
/// carry the class operations and properties (and construct when called), enums are tables of integers.
/// </summary>
internal static class LuaGlobals
{
    public static void Install(LuaBridge bridge)
    {
        var l = bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            // A generic definition has no class table of its own: its values carry its members, whatever their type arguments.
            foreach (var export in bridge.Exports.Classes.Values.Where(e => !e.Type.IsGenericTypeDefinition).OrderBy(e => e.Path, StringComparer.Ordinal))
            {
                // Ordinal order puts a path before the longer ones it begins: A.B is placed first,
                // and the class A.B.C is then stored inside its table. The other way round, A.B
                // would replace the namespace table that already held C.
                PushClassTable(bridge, l, LuaCompiledClass.For(export));
                Place(l, export.Path);
            }
            foreach (var (path, type) in bridge.Exports.Enums)
            {
                var names = Enum.GetNames(type);
                LuaApi.lua_createtable(l, 0, names.Length);
                var table = LuaApi.lua_gettop(l);
                foreach (var name in names)
                {
                    // Names that share one value each get their own entry. A ulong-based value
                    // above long.MaxValue overflows here and stops the install.
                    LuaApi.lua_pushinteger(l, Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
                    LuaBridge.SetField(l, table, name);
                }
                Place(l, path);
            }
            foreach (var (path, value) in bridge.Exports.Values)
            {
                // The delegate runs here, once per Install; the global keeps what it returned
                // then.
                bridge.PushAny(l, value());
                Place(l, path);
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Pushes a function that the host implements directly (no compiled member) at a dotted path.</summary>
    public static void PlaceFunction(LuaBridge bridge, string path, LuaFunction function, int results)
    {
        var l = bridge.Main;
        var top = LuaApi.lua_gettop(l);
        bridge.PushWrappedRaw(l, function, results);
        Place(l, path);
        LuaApi.lua_settop(l, top);
    }

    private static void PushClassTable(LuaBridge bridge, IntPtr l, LuaCompiledClass compiled)
    {
        LuaApi.lua_createtable(l, 0, 0);
        var table = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 4);
        var metatable = LuaApi.lua_gettop(l);
        // The prelude function takes its arguments in the order pushed below: path, methods,
        // getters, setters, read-only names and two nils. That makes the 7 passed to PCall, so the
        // two must change together.
        bridge.PushPrelude(l, "members");
        LuaValues.PushString(l, compiled.Export.Path);
        LuaApi.lua_createtable(l, 0, compiled.StaticMethods.Count);
        var methods = LuaApi.lua_gettop(l);
        foreach (var (name, entry) in compiled.StaticMethods)
        {
            bridge.PushWrapped(l, entry);
            LuaBridge.SetField(l, methods, name);
        }
        LuaApi.lua_createtable(l, 0, compiled.StaticGetters.Count);
        var getters = LuaApi.lua_gettop(l);
        foreach (var (name, getter) in compiled.StaticGetters)
        {
            LuaBridge.PushCFunction(l, getter);
            LuaBridge.SetField(l, getters, name);
        }
        LuaApi.lua_createtable(l, 0, compiled.StaticSetters.Count);
        var setters = LuaApi.lua_gettop(l);
        foreach (var (name, setter) in compiled.StaticSetters)
        {
            LuaBridge.PushCFunction(l, setter);
            LuaBridge.SetField(l, setters, name);
        }
        LuaApi.lua_createtable(l, 0, compiled.StaticReadOnlyNames.Count);
        var readOnly = LuaApi.lua_gettop(l);
        foreach (var name in compiled.StaticReadOnlyNames)
        {
            LuaApi.lua_pushboolean(l, 1);
            LuaBridge.SetField(l, readOnly, name);
        }
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        if (LuaApi.PCall(l, 7, 2, 0) != 0)
        {
            throw new InvalidOperationException("Building the Lua class table of " + compiled.Export.Path + " failed: " + LuaValues.ReadRawString(l, -1));
        }

        // The second result is on top of the stack, so it is taken first, as __newindex; the first
        // result then becomes __index.
        LuaBridge.SetField(l, metatable, "__newindex");
        LuaBridge.SetField(l, metatable, "__index");
        // Lua passes the called table itself as the first argument of __call, which is why
        // constructor bodies read their arguments from index 2.
        if (compiled.Constructor is { } constructor)
        {
            bridge.PushWrapped(l, constructor);
            LuaBridge.SetField(l, metatable, "__call");
        }
        // With a __metatable field, getmetatable returns this string and setmetatable refuses the
        // table.
        LuaValues.PushString(l, "host class");
        LuaBridge.SetField(l, metatable, "__metatable");
        LuaApi.lua_setmetatable(l, table);
    }

    /// <summary>Stores the value on top at the dotted path (making namespace tables on the way) and pops it.</summary>
    private static void Place(IntPtr l, string path)
    {
        var parts = path.Split('.');
        var value = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, 2); // the globals table
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var parent = LuaApi.lua_gettop(l);
            LuaValues.PushString(l, parts[i]);
            // A segment that is missing, or holds something other than a table, is replaced by a
            // new table. Raw access keeps a class table's metamethods out of it when the path
            // leads through one.
            if (LuaApi.lua_rawget(l, parent) != LuaApi.TTable)
            {
                LuaApi.Pop(l, 1);
                LuaApi.lua_createtable(l, 0, 4);
                LuaValues.PushString(l, parts[i]);
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_rawset(l, parent);
            }
        }
        LuaValues.PushString(l, parts[^1]);
        LuaApi.lua_pushvalue(l, value);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, value - 1);
    }
}
