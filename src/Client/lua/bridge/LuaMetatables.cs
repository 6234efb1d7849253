using System.Collections;
using System.Collections.Frozen;
using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager;

/// <summary>
/// Builds the metatable of one host type in one state: the type id under a private key, text and length
/// metamethods, the finalizer of objects' userdata, the exported operators, and the member lookup the prelude
/// makes from the type's exported classes (most derived last, so it wins).
/// </summary>
internal static class LuaMetatables
{
    // The key of the type id in each metatable: an address nobody else can hand out.
    private static readonly IntPtr Marker = Marshal.AllocHGlobal(1);

    // What a read-only view of a host collection refuses: the collection operations that change it.
    private static readonly FrozenSet<string> Mutators = new[]
    {
        "Add", "AddRange", "Insert", "InsertRange", "Remove", "RemoveAt", "RemoveAll", "RemoveRange", "Clear", "Sort",
        "Reverse", "TryAdd", "Push", "Pop", "Enqueue", "Dequeue", "SetValue", "EnsureCapacity", "TrimExcess",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Builds the metatable of <paramref name="type"/> under binding <paramref name="id"/> and references it.</summary>
    public static LuaTypeBinding Build(LuaBridge bridge, IntPtr l, Type type, int id, bool readOnlyView)
    {
        var isValue = LuaValues.IsValueKind(type);
        var size = isValue ? Marshal.SizeOf(type) : 0;
        var chain = bridge.ExportChain(type);
        var name = NameOf(type, chain, readOnlyView);
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 16);
        LuaApi.lua_createtable(l, 0, 12);
        var metatable = LuaApi.lua_gettop(l);
        AddBaseEntries(l, metatable, id, type, isValue);
        AddOperators(bridge, l, metatable, chain);
        AddMemberLookup(bridge, l, metatable, name, chain, type, readOnlyView, top);
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return new LuaTypeBinding(id, type, isValue, size, reference, name) { ReadOnlyView = readOnlyView };
    }

    private static string NameOf(Type type, List<LuaCompiledClass> chain, bool readOnlyView)
    {
        var name = chain.Count > 0 && !chain[0].Export.Type.IsGenericTypeDefinition ? chain[0].Export.Path : LuaTypeNames.Of(type);
        return readOnlyView ? name + " (read-only)" : name;
    }

    private static bool IsCollection(Type type) => typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type);

    private static void AddBaseEntries(IntPtr l, int metatable, int id, Type type, bool isValue)
    {
        LuaApi.lua_pushinteger(l, id);
        SetPointer(l, metatable, Marker);
        SetFunction(l, metatable, "__tostring", LuaMetamethods.ToText);
        LuaValues.PushString(l, "host object");
        LuaBridge.SetField(l, metatable, "__metatable");
        if (!isValue)
        {
            SetFunction(l, metatable, "__gc", LuaMetamethods.CollectObject);
        }

        if (IsCollection(type))
        {
            SetFunction(l, metatable, "__len", LuaMetamethods.Length);
        }
    }

    private static void AddOperators(LuaBridge bridge, IntPtr l, int metatable, List<LuaCompiledClass> chain)
    {
        foreach (var compiled in Enumerable.Reverse(chain))
        {
            foreach (var (op, entry) in compiled.Operators)
            {
                bridge.PushWrapped(l, entry);
                LuaBridge.SetField(l, metatable, op);
            }
        }
    }

    /// <summary>Sets <c>__index</c> and <c>__newindex</c> to the prelude's lookup over the members of <paramref name="chain"/>.</summary>
    private static void AddMemberLookup(LuaBridge bridge, IntPtr l, int metatable, string name, List<LuaCompiledClass> chain, Type type, bool readOnlyView, int top)
    {
        bridge.PushPrelude(l, "members");
        LuaValues.PushString(l, name);
        PushMemberTables(bridge, l, chain, readOnlyView);
        PushFallbacks(l, IsCollection(type), readOnlyView);
        if (LuaApi.PCall(l, 7, 2, 0) != 0)
        {
            var message = LuaValues.ReadRawString(l, -1);
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException("Building the Lua metatable of " + name + " failed: " + message);
        }

        LuaBridge.SetField(l, metatable, "__newindex");
        LuaBridge.SetField(l, metatable, "__index");
    }

    // Pushes the methods, getters, setters and read-only names tables, in that order.
    private static void PushMemberTables(LuaBridge bridge, IntPtr l, List<LuaCompiledClass> chain, bool readOnlyView)
    {
        var methods = NewTable(l, 8);
        var getters = NewTable(l, 8);
        var setters = NewTable(l, 8);
        var readOnly = NewTable(l, 4);
        bridge.PushWrappedRaw(l, LuaMetamethods.IsNull, 1);
        LuaBridge.SetField(l, methods, "IsNull");
        foreach (var compiled in Enumerable.Reverse(chain))
        {
            AddMethods(bridge, l, methods, compiled, readOnlyView);
            foreach (var (key, getter) in compiled.Getters)
            {
                SetFunction(l, getters, key, getter);
            }

            if (!readOnlyView)
            {
                foreach (var (key, setter) in compiled.Setters)
                {
                    SetFunction(l, setters, key, setter);
                }
            }

            foreach (var key in readOnlyView ? compiled.Getters.Keys.Concat(compiled.Setters.Keys) : compiled.ReadOnlyNames)
            {
                LuaApi.lua_pushboolean(l, 1);
                LuaBridge.SetField(l, readOnly, key);
            }
        }
    }

    private static void AddMethods(LuaBridge bridge, IntPtr l, int methods, LuaCompiledClass compiled, bool readOnlyView)
    {
        foreach (var (key, entry) in compiled.Methods)
        {
            if (readOnlyView && Mutators.Contains(entry.HostName))
            {
                bridge.PushWrappedRaw(l, LuaMetamethods.Refused(key), 0);
            }
            else
            {
                bridge.PushWrapped(l, entry);
            }

            LuaBridge.SetField(l, methods, key);
        }
    }

    // Host collections answer keys that are not members (entries, Count, Length); other types have no fallback.
    private static void PushFallbacks(IntPtr l, bool collection, bool readOnlyView)
    {
        if (collection)
        {
            LuaBridge.PushCFunction(l, LuaMetamethods.FallbackGet);
            LuaBridge.PushCFunction(l, readOnlyView ? LuaMetamethods.RefusedSet : LuaMetamethods.FallbackSet);
        }
        else
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_pushnil(l);
        }
    }

    private static int NewTable(IntPtr l, int size)
    {
        LuaApi.lua_createtable(l, 0, size);
        return LuaApi.lua_gettop(l);
    }

    private static void SetFunction(IntPtr l, int table, string key, LuaFunction function)
    {
        LuaBridge.PushCFunction(l, function);
        LuaBridge.SetField(l, table, key);
    }

    private static void SetPointer(IntPtr l, int table, IntPtr key)
    {
        LuaApi.lua_pushlightuserdata(l, key);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, table);
    }
}
