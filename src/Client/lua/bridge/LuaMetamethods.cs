/*
 * Answers Lua's metamethod calls on host objects, with LuaMetatables installing the delegates in
 * each type's metatable. An entry takes its arguments from the Lua stack, finds the bridge through
 * the calling state, reads the host value and pushes a result. Exceptions are caught inside each
 * entry so that none unwinds into native Lua code: the finalizer, text and length entries swallow
 * them, while the others turn them into script errors through LuaDispatch.Fail. The delegates and
 * the cache of refusing functions are shared by all states, so they hold no state or bridge of
 * their own.
 */
using System.Collections;
using System.Numerics;
using Embervale.Engine;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// The metamethods every host type's metatable shares: the finalizer that frees an object's slot, text, length,
/// the IsNull test, the entry lookup and write of host collections, and the refusals of read-only views. They find
/// their bridge from the state they are called in, so one delegate serves every state.
/// </summary>
internal static class LuaMetamethods
{
    internal static readonly LuaFunction CollectObject = CollectObjectEntry;
    internal static readonly LuaFunction ToText = ToTextEntry;
    internal static readonly LuaFunction Length = LengthEntry;
    internal static readonly LuaFunction FallbackGet = FallbackGetEntry;
    internal static readonly LuaFunction FallbackSet = FallbackSetEntry;
    internal static readonly LuaFunction IsNull = IsNullEntry;
    internal static readonly LuaFunction RefusedSet = RefusedSetEntry;

    // One refusing function per operation name, made on first use and kept for the process like the others.
    private static readonly Dictionary<string, LuaFunction> RefusedMethods = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards RefusedMethods, which is static and so shared by whichever threads build metatables.
    /// </summary>
    private static readonly Lock RefusedGate = new();

    static LuaMetamethods()
    {
        // Field initializers run before this body, so the delegates exist by now. Native code
        // holds only their function pointers, which the garbage collector can't see; a metamethod
        // added above belongs in this array too.
        foreach (var f in new[] { CollectObject, ToText, Length, FallbackGet, FallbackSet, IsNull, RefusedSet })
        {
            LuaInterop.Root(f);
        }
    }

    private static int CollectObjectEntry(IntPtr l)
    {
        try
        {
            var block = LuaApi.lua_touserdata(l, 1);
            if (block != IntPtr.Zero)
            {
                // TryOf may find no bridge for the state, and then there is no slot to free.
                LuaBridge.TryOf(l)?.Collect(block);
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the slot stays taken.
        }

        return 0;
    }

    private static int ToTextEntry(IntPtr l)
    {
        try
        {
            var value = LuaBridge.Of(l).ReadUserData(l, 1);
            // The arms are tried in order, so a destroyed engine object is described by its type
            // name before the general conversion could call its own ToString. Invariant culture
            // keeps the decimal point on any machine: a Vector3 of 1, 2.5 and 3 gives "(1, 2.5,
            // 3)".
            LuaValues.PushString(l, value switch
            {
                null => "nil",
                EngineObject { IsDestroyed: true } dead => dead.GetType().Name + " (destroyed)",
                Vector3 v => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})"),
                Vector2 v => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y})"),
                _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? value.GetType().Name,
            });
            return 1;
        }
        catch (Exception)
        {
            LuaValues.PushString(l, "host object");
            return 1;
        }
    }

    private static int LengthEntry(IntPtr l)
    {
        try
        {
            var value = LuaBridge.Of(l).ReadUserData(l, 1);
            // A value that is not an ICollection has length 0 instead of raising an error.
            LuaApi.lua_pushinteger(l, value is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception)
        {
            LuaApi.lua_pushinteger(l, 0);
            return 1;
        }
    }

    private static int IsNullEntry(IntPtr l)
    {
        try
        {
            var type = LuaApi.lua_type(l, 1);
            // TNone means the function was called with no argument. Only userdata is read through
            // the bridge, so numbers, strings and tables give false, and a destroyed engine object
            // counts as null even though its managed object still exists.
            var isNull = type is LuaApi.TNil or LuaApi.TNone || (type == LuaApi.TUserData && LuaBridge.Of(l).ReadUserData(l, 1) is null or EngineObject { IsDestroyed: true });
            LuaApi.lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "IsNull", failure);
        }
    }

    private static int FallbackGetEntry(IntPtr l)
    {
        try
        {
            var bridge = LuaBridge.Of(l);
            var value = bridge.ReadUserData(l, 1);
            var keyType = LuaApi.lua_type(l, 2);
            if (value is IList list && keyType == LuaApi.TNumber)
            {
                var index = LuaValues.ReadInt64(l, 2);
                // Indexes start at 0, unlike Lua's own tables. With three entries, 0 to 2 are
                // read, while -1 and 3 pass null on instead of throwing. The range check also
                // makes the cast to int lossless.
                bridge.PushAny(l, index >= 0 && index < list.Count ? list[(int)index] : null);
                return 1;
            }
            if (value is IDictionary map && keyType == LuaApi.TString)
            {
                var key = LuaValues.ReadRawString(l, 2);
                // Entries come first, so a dictionary holding a key "Count" returns that entry and
                // not its size.
                if (map.Contains(key))
                {
                    bridge.PushAny(l, map[key]);
                }
                else if (key is "Count" or "Length")
                {
                    LuaApi.lua_pushinteger(l, map.Count);
                }
                else
                {
                    LuaApi.lua_pushnil(l);
                }

                return 1;
            }
            // Dictionaries with string keys have already returned, so this serves lists and other
            // collections.
            if (value is ICollection collection && keyType == LuaApi.TString && LuaValues.ReadRawString(l, 2) is "Length" or "Count")
            {
                LuaApi.lua_pushinteger(l, collection.Count);
                return 1;
            }
            if (keyType == LuaApi.TString)
            {
                // An unknown name is an error, which exposes misspelt members; keys of other types
                // just read as nil.
                throw new LuaScriptException($"'{LuaValues.ReadRawString(l, 2)}' is not a member of {bridge.DescribeUserData(l, 1)}");
            }

            LuaApi.lua_pushnil(l);
            return 1;
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "index", failure);
        }
    }

    private static int FallbackSetEntry(IntPtr l)
    {
        try
        {
            var bridge = LuaBridge.Of(l);
            var value = bridge.ReadUserData(l, 1);
            if (value is IList list && LuaApi.lua_type(l, 2) == LuaApi.TNumber)
            {
                var index = LuaValues.ReadInt64(l, 2);
                var element = ElementType(list.GetType());
                // The value is converted before the index is checked, so a value of the wrong type
                // fails first, and the list is left unchanged.
                var item = LuaValues.ReadAs(l, 3, element);
                // Writing one past the end appends. For a List of three entries, index 3 adds, 2
                // replaces and 4 throws; an array is fixed in size, so 3 throws there as well.
                if (index == list.Count && !list.IsFixedSize)
                {
                    list.Add(item);
                }
                else if (index >= 0 && index < list.Count)
                {
                    list[(int)index] = item;
                }
                else
                {
                    throw new LuaScriptException($"index {index} is outside the host array (length {list.Count}; indexes start at 0)");
                }

                return 0;
            }
            if (value is IDictionary map && LuaApi.lua_type(l, 2) == LuaApi.TString)
            {
                var key = LuaValues.ReadRawString(l, 2);
                // Assigning nil removes the entry, as it does in a Lua table.
                if (LuaApi.lua_type(l, 3) == LuaApi.TNil)
                {
                    map.Remove(key);
                }
                else
                {
                    map[key] = LuaValues.ReadAs(l, 3, MapValueType(map.GetType()));
                }

                return 0;
            }
            throw new LuaScriptException("this host collection takes " + (value is IList ? "integer" : "string") + " keys");
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "newindex", failure);
        }
    }

    private static int RefusedSetEntry(IntPtr l)
    {
        try
        {
            var bridge = LuaBridge.Of(l);
            // The key may be of any Lua type here, so it is read as text only for the message.
            var key = LuaValues.ReadAnyText(l, 2);
            return LuaDispatch.Fail(l, $"entry {key} of {bridge.DescribeUserData(l, 1)} cannot be written or removed: the host collection is read-only to scripts");
        }
        catch (Exception failure)
        {
            return LuaDispatch.Fail(l, "newindex", failure);
        }
    }

    /// <summary>The stand-in for an operation that would change a read-only view's collection.</summary>
    internal static LuaFunction Refused(string name)
    {
        // Lookup and insertion share one lock, so two callers asking for the same name get the
        // same delegate.
        lock (RefusedGate)
        {
            if (RefusedMethods.TryGetValue(name, out var known))
            {
                return known;
            }

            // The lambda captures only the name and finds the bridge from the calling state, which
            // lets one delegate serve many states.
            LuaFunction refuse = l =>
            {
                try
                {
                    return LuaDispatch.Fail(l, $"{name}: {LuaBridge.Of(l).DescribeUserData(l, 1)} is read-only to scripts; '{name}' would change it");
                }
                catch (Exception failure)
                {
                    return LuaDispatch.Fail(l, name, failure);
                }
            };
            LuaInterop.Root(refuse);
            RefusedMethods[name] = refuse;
            return refuse;
        }
    }

    /// <summary>
    /// Finds the type a script value must be converted to before it is stored: int for int[] or
    /// List&lt;int&gt;, and object for a list without a generic interface, such as ArrayList.
    /// </summary>
    private static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }

        var generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    private static Type MapValueType(Type mapType)
    {
        var generic = mapType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        // Argument 1 is the value type, after the key type at 0: Dictionary<string, int> gives
        // int, and a Hashtable gives object.
        return generic?.GetGenericArguments()[1] ?? typeof(object);
    }
}
