using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The built-in module "rapidjson": JSON text to Lua values and back. JSON null is the module's <c>null</c>
/// value; decoded objects and arrays carry a marker metatable (<c>__jsontype</c>), which <c>object</c>,
/// <c>array</c>, <c>isobject</c> and <c>isarray</c> set and read, so empty objects and empty arrays survive a
/// round trip. Integers stay Lua integers and floats stay floats.
/// </summary>
public static class JsonModule
{
    // Registry keys of the null value and the two marker metatables: light userdata, one raw look-up each.
    internal static readonly IntPtr NullKey = ModuleStateData.NewKey();
    internal static readonly IntPtr ObjectKey = ModuleStateData.NewKey();
    internal static readonly IntPtr ArrayKey = ModuleStateData.NewKey();

    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("encode", LuaInterop.Callback("rapidjson.encode", Encode)),
        new("decode", LuaInterop.Callback("rapidjson.decode", Decode)),
        new("object", LuaInterop.Callback("rapidjson.object", state => Mark(state, ObjectKey, "object"))),
        new("array", LuaInterop.Callback("rapidjson.array", state => Mark(state, ArrayKey, "array"))),
        new("isobject", LuaInterop.Callback("rapidjson.isobject", state => Is(state, "object"))),
        new("isarray", LuaInterop.Callback("rapidjson.isarray", state => Is(state, "array"))),
        new("load", LuaInterop.Callback("rapidjson.load", state => NoFiles("load", "rapidjson.decode(text)"))),
        new("dump", LuaInterop.Callback("rapidjson.dump", state => NoFiles("dump", "rapidjson.encode(value)"))),
    ];

    /// <summary>The version of the module's interface this one follows.</summary>
    private const string Version = "0.7.1";

    // null is a plain C function that returns itself, as upstream's is: one value across every state and
    // every load of the module. Its body cannot fail, so it needs no wrapper.
    private static readonly LuaFunction NullFunction = PushNull;

    private static readonly IntPtr NullPointer = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(NullFunction);

    static JsonModule() => LuaInterop.Root(NullFunction);

    /// <summary>The module opener <c>require</c> calls: pushes the module table.</summary>
    public static readonly LuaFunction Open = LuaInterop.Callback("rapidjson", state =>
    {
        EnsureMarkers(state);
        LuaInterop.PushLibrary(state, Functions);
        LuaStrings.Push(state, "null");
        PushRegistry(state, NullKey);
        state.RawSet(-3);
        LuaStrings.Push(state, "_NAME");
        LuaStrings.Push(state, "rapidjson");
        state.RawSet(-3);
        LuaStrings.Push(state, "_VERSION");
        LuaStrings.Push(state, Version);
        state.RawSet(-3);
        return 1;
    });

    internal static LuaType PushRegistry(Lua state, IntPtr key) =>
        (LuaType)ModuleNative.lua_rawgetp(state.Handle, (int)LuaRegistry.Index, key);

    /// <summary>Pushes null, the object marker and the array marker; returns the slot of null (the markers follow).</summary>
    internal static int PushMarkers(Lua state)
    {
        PushRegistry(state, NullKey);
        PushRegistry(state, ObjectKey);
        PushRegistry(state, ArrayKey);
        return LuaFast.lua_gettop(state.Handle) - 2;
    }

    /// <summary>Makes the null value and the two marker metatables once per state.</summary>
    internal static void EnsureMarkers(Lua state)
    {
        if (PushRegistry(state, NullKey) == LuaType.Function)
        {
            state.Pop(1);
            return;
        }
        state.Pop(1);
        ModuleNative.lua_pushcclosure(state.Handle, NullPointer, 0);
        ModuleNative.lua_rawsetp(state.Handle, (int)LuaRegistry.Index, NullKey);
        foreach (var (key, kind) in new[] { (ObjectKey, "object"), (ArrayKey, "array") })
        {
            state.CreateTable(0, 1);
            LuaStrings.Push(state, "__jsontype");
            LuaStrings.Push(state, kind);
            state.RawSet(-3);
            ModuleNative.lua_rawsetp(state.Handle, (int)LuaRegistry.Index, key);
        }
    }

    private static int PushNull(IntPtr state)
    {
        ModuleNative.lua_pushcclosure(state, NullPointer, 0);
        return 1;
    }

    /// <summary>Scripts have no file system: reading and writing JSON files is refused with the way round.</summary>
    private static int NoFiles(string function, string instead) =>
        throw new LuaScriptException($"rapidjson.{function}: scripts cannot use files here; use {instead} with text from the content API instead");

    /// <summary>
    /// Marks a table as object or array: a table with a metatable of its own gets <c>__jsontype</c> set in it
    /// (so its other metamethods stay), others get the shared marker. A shared marker is never written to (that
    /// would re-mark every decoded value): such a table is given the other marker instead.
    /// </summary>
    private static int Mark(Lua state, IntPtr key, string kind)
    {
        var type = state.Type(1);
        if (type == LuaType.Table)
        {
            state.PushCopy(1);
        }
        else if (type is LuaType.None or LuaType.Nil)
        {
            state.NewTable();
        }
        else
        {
            throw LuaArgs.Expected(state, 1, kind, "table or nil");
        }

        if (state.GetMetaTable(-1))
        {
            var shared = PushRegistry(state, ObjectKey) == LuaType.Table && state.RawEqual(-1, -2);
            state.Pop(1);
            shared |= PushRegistry(state, ArrayKey) == LuaType.Table && state.RawEqual(-1, -2);
            state.Pop(1);
            if (!shared)
            {
                LuaStrings.Push(state, "__jsontype");
                LuaStrings.Push(state, kind);
                state.RawSet(-3);
                state.Pop(1);
                return 1;
            }
            state.Pop(1);
        }
        PushRegistry(state, key);
        state.SetMetaTable(-2);
        return 1;
    }

    private static int Is(Lua state, string kind)
    {
        state.PushBoolean(JsonTypeOf(state, 1) == kind);
        return 1;
    }

    /// <summary>The <c>__jsontype</c> of a table's metatable ("object", "array"), or null.</summary>
    internal static string? JsonTypeOf(Lua state, int index)
    {
        if (state.Type(index) != LuaType.Table || !state.GetMetaTable(index))
        {
            return null;
        }

        LuaStrings.Push(state, "__jsontype");
        var kind = state.RawGet(-2) == LuaType.String ? LuaStrings.Read(state, -1) : null;
        state.Pop(2);
        return kind;
    }

    private static int Encode(Lua state)
    {
        if (state.Type(1) == LuaType.None)
        {
            throw LuaArgs.Expected(state, 1, "encode", "value");
        }

        var options = JsonEncodeOptions.Read(state, 2);
        EnsureMarkers(state);
        var writers = JsonWriters.Of(state);
        var writer = writers.Rent(options.Pretty);
        try
        {
            LuaStrings.Push(state, new JsonEncoder(state, options, writer).Encode(1));
        }
        finally
        {
            writers.Return(writer);
        }
        return 1;
    }

    private static int Decode(Lua state)
    {
        var text = LuaArgs.String(state, 1, "decode");
        EnsureMarkers(state);
        var writers = JsonWriters.Of(state);
        var decoder = writers.RentDecoder();
        string? error;
        try
        {
            if (decoder.TryDecode(state, text, out error))
            {
                return 1;
            }
        }
        finally
        {
            writers.ReturnDecoder(decoder);
        }

        state.PushNil();
        LuaStrings.Push(state, error!);
        return 2;
    }
}
