/*
 * Converts single stack slots to host values and pushes host values back, holding no state of its
 * own. Readers look at the slot's Lua type first, then take primitives straight from LuaApi and
 * turn to the state's LuaBridge for userdata, tables and functions. ReadAs chooses among the typed
 * readers from a runtime Type, and ReadRest and ReadRestTyped call it for each trailing argument.
 * Readers that fail on a kind mismatch mostly build their error with Bad, while the self readers
 * word their own.
 */
using System.Numerics;
using System.Text;
using Embervale.Engine;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// How values cross between Lua and the host inside callbacks. Readers throw <see cref="LuaScriptException"/> for
/// a value of the wrong kind (the boundary reports it as a Lua error); none of them raises a Lua error itself.
/// Numbers, booleans and strings are Lua values; vectors, quaternions and colours are host values stored in their
/// userdata; everything else is a host object reference, and a destroyed engine object arrives as nil.
/// </summary>
internal static unsafe class LuaValues
{
    /// <summary>
    /// Only builds the exception; the caller has to throw it.
    /// </summary>
    internal static LuaScriptException Bad(IntPtr l, int index, string expected) =>
        new($"bad argument #{index} ({expected} expected, got {TypeName(l, index)})");

    /// <summary>
    /// Userdata, and any other type not listed, is described by the bridge, since the Lua type
    /// alone does not tell which host type it holds.
    /// </summary>
    internal static string TypeName(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TThread => "thread",
        _ => LuaBridge.Of(l).DescribeUserData(l, index),
    };

    /// <summary>
    /// lua_tonumberx also accepts numeric strings, so the type check is what rejects "10" where a
    /// number is expected.
    /// </summary>
    public static double ReadDouble(IntPtr l, int index)
    {
        int ok;
        var value = LuaApi.lua_tonumberx(l, index, &ok);
        if (ok == 0 || LuaApi.lua_type(l, index) != LuaApi.TNumber)
        {
            throw Bad(l, index, "number");
        }

        return value;
    }

    /// <summary>
    /// Narrowing rounds to the nearest float, so a script's 0.1 loses its lower digits.
    /// </summary>
    public static float ReadSingle(IntPtr l, int index) => (float)ReadDouble(l, index);

    /// <summary>
    /// Takes integers, and floats with an integral value, directly; other floats are cut toward
    /// zero, so 2.7 gives 2 and -2.7 gives -2. A numeric string fails the type check here and is
    /// then refused by ReadDouble.
    /// </summary>
    public static long ReadInt64(IntPtr l, int index)
    {
        int ok;
        var value = LuaApi.lua_tointegerx(l, index, &ok);
        if (ok != 0 && LuaApi.lua_type(l, index) == LuaApi.TNumber)
        {
            return value;
        }
        // Scene values and arithmetic give floats; an integer parameter takes their whole part, as scripts expect.
        var number = ReadDouble(l, index);
        // The lower bound is inclusive because -2^63 is exactly a double and a valid long. The
        // upper literal is 2^63, one past long.MaxValue, so it is excluded. NaN needs its own test
        // because it compares false with both bounds.
        if (double.IsNaN(number) || number < long.MinValue || number >= 9.2233720368547758e18)
        {
            throw new LuaScriptException($"bad argument #{index} (number has no integer representation)");
        }

        return (long)number;
    }

    /// <summary>
    /// Keeps the low 32 bits instead of failing on overflow: 4294967297 arrives as 1. The narrower
    /// readers below wrap the same way, so ReadByte turns 256 into 0 and -1 into 255.
    /// </summary>
    public static int ReadInt32(IntPtr l, int index) => unchecked((int)ReadInt64(l, index));

    public static short ReadInt16(IntPtr l, int index) => unchecked((short)ReadInt64(l, index));

    public static byte ReadByte(IntPtr l, int index) => unchecked((byte)ReadInt64(l, index));

    public static uint ReadUInt32(IntPtr l, int index) => unchecked((uint)ReadInt64(l, index));

    /// <summary>
    /// Reinterprets the 64 bits, so Lua's -1 becomes 18446744073709551615.
    /// </summary>
    public static ulong ReadUInt64(IntPtr l, int index) => unchecked((ulong)ReadInt64(l, index));

    /// <summary>
    /// A missing argument or nil counts as false. Other kinds are refused although Lua itself would
    /// treat them as true, so passing 0 is an error and not a silent true.
    /// </summary>
    public static bool ReadBoolean(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TBoolean or LuaApi.TNil or LuaApi.TNone)
        {
            return LuaApi.lua_toboolean(l, index) != 0;
        }

        throw Bad(l, index, "boolean");
    }

    /// <summary>
    /// Nil and a missing argument give null, and numbers are accepted as text.
    /// </summary>
    public static string? ReadString(IntPtr l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TString:
                return ReadRawString(l, index);
            case LuaApi.TNumber:
                // Formats the number here because lua_tolstring would turn the stack slot itself
                // into a string. The invariant culture keeps the decimal point the same on every
                // machine; a float 3.0 comes out as "3".
                return LuaApi.lua_isinteger(l, index) != 0
                    ? LuaApi.lua_tointegerx(l, index, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : LuaApi.lua_tonumberx(l, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            default:
                throw Bad(l, index, "string");
        }
    }

    /// <summary>Only for a value whose type is string (a number would be converted in place).</summary>
    internal static string ReadRawString(IntPtr l, int index)
    {
        // The explicit length keeps embedded zero bytes. Bytes that are not valid UTF-8 become
        // replacement characters, so binary data has to go through ReadBytes.
        var data = LuaApi.lua_tolstring(l, index, out var length);
        return data == null ? string.Empty : Encoding.UTF8.GetString(data, checked((int)length));
    }

    /// <summary>
    /// Copies the string's bytes out undecoded, so the array stays valid after Lua collects the
    /// string. Check for a string first, as ReadAs does: a number would be converted in its slot.
    /// </summary>
    internal static byte[] ReadBytes(IntPtr l, int index)
    {
        var data = LuaApi.lua_tolstring(l, index, out var length);
        return data == null ? [] : new ReadOnlySpan<byte>(data, checked((int)length)).ToArray();
    }

    /// <summary>A printable text of any value, without calling metamethods.</summary>
    internal static string ReadAnyText(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TNil or LuaApi.TNone => "nil",
        LuaApi.TBoolean => LuaApi.lua_toboolean(l, index) != 0 ? "true" : "false",
        LuaApi.TNumber or LuaApi.TString => ReadString(l, index) ?? string.Empty,
        LuaApi.TUserData => Convert.ToString(LuaBridge.Of(l).ReadUserData(l, index), System.Globalization.CultureInfo.InvariantCulture) ?? "userdata",
        _ => TypeName(l, index),
    };

    /// <summary>
    /// Enum.ToObject does not check that the number is a defined member, so flag combinations and
    /// unknown values both pass through.
    /// </summary>
    public static T ReadEnum<T>(IntPtr l, int index) where T : struct, Enum
    {
        var value = ReadInt64(l, index);
        return (T)Enum.ToObject(typeof(T), value);
    }

    /// <summary>
    /// Copies the value out of the userdata block once the bridge confirms it holds exactly the
    /// asked type. Changing the result leaves the script's value alone until WriteValue stores it
    /// back.
    /// </summary>
    public static T ReadValue<T>(IntPtr l, int index) where T : unmanaged
    {
        var bridge = LuaBridge.Of(l);
        if (bridge.TryGetValuePointer(l, index, typeof(T), out var data))
        {
            return *(T*)data;
        }

        throw Bad(l, index, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// Overwrites the value inside the existing userdata, so script variables that share that
    /// userdata see the change. If the slot does not hold a T, nothing is written and no error is
    /// raised.
    /// </summary>
    public static void WriteValue<T>(IntPtr l, int index, T value) where T : unmanaged
    {
        if (LuaBridge.Of(l).TryGetValuePointer(l, index, typeof(T), out var data))
        {
            *(T*)data = value;
        }
    }

    /// <summary>
    /// Null means nil, a missing argument or a destroyed engine object; a live value of another
    /// type throws.
    /// </summary>
    public static T? ReadObject<T>(IntPtr l, int index) where T : class
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        // Values other than userdata go through ReadAny, so T can also be string or LuaTable.
        var value = type == LuaApi.TUserData ? LuaBridge.Of(l).ReadObject(l, index) : ReadAny(l, index);
        if (value is T typed)
        {
            return value is EngineObject { IsDestroyed: true } ? null : typed;
        }

        // The bridge can return null for a userdata whose object is gone. Asking it separately
        // tells that case, which reads as null, from a real type mismatch, which throws.
        if (value is null && type == LuaApi.TUserData && LuaBridge.Of(l).IsDestroyedObject(l, index))
        {
            return null;
        }

        throw Bad(l, index, LuaTypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// Unlike ReadObject, nil is an error here, and an engine object is returned without looking at
    /// IsDestroyed. The hint about ':' covers the common slip obj.Method(), which passes no self.
    /// </summary>
    public static T ReadSelf<T>(IntPtr l, int index) where T : class
    {
        var value = LuaApi.lua_type(l, index) == LuaApi.TUserData ? LuaBridge.Of(l).ReadObject(l, index) : null;
        if (value is T typed)
        {
            return typed;
        }

        throw new LuaScriptException($"bad self ({LuaTypeNames.Of(typeof(T))} expected, got {TypeName(l, index)}; call methods with ':')");
    }

    public static T ReadTrustedSelf<T>(IntPtr l) where T : class =>
        LuaBridge.Of(l).TrustedSelf(l) as T ?? throw new LuaScriptException($"bad self ({LuaTypeNames.Of(typeof(T))} expected)");

    /// <summary>
    /// Reads the bytes of argument 1 as a T after checking only that it is a userdata. The caller
    /// must already know that it holds a T, because a different type would be reinterpreted and not
    /// reported.
    /// </summary>
    public static T ReadTrustedValue<T>(IntPtr l) where T : unmanaged
    {
        var block = LuaApi.lua_touserdata(l, 1);
        if (block == IntPtr.Zero)
        {
            throw new LuaScriptException($"bad self ({LuaTypeNames.Of(typeof(T))} expected)");
        }

        return *(T*)(block + LuaBridge.ValueOffset);
    }

    /// <summary>Self of a struct other than the built-in values: a copy of the value its userdata holds.</summary>
    public static T ReadTrustedBoxed<T>(IntPtr l) where T : struct =>
        LuaBridge.Of(l).TrustedSelf(l) is T value ? value : throw new LuaScriptException($"bad self ({LuaTypeNames.Of(typeof(T))} expected)");

    /// <summary>
    /// Unboxing gives a copy, so a method that changes the struct must store it back with
    /// WriteBoxed or the change is lost.
    /// </summary>
    public static T ReadBoxedSelf<T>(IntPtr l, int index) where T : struct
    {
        var value = LuaApi.lua_type(l, index) == LuaApi.TUserData ? LuaBridge.Of(l).ReadObject(l, index) : null;
        if (value is T typed)
        {
            return typed;
        }

        throw new LuaScriptException($"bad self ({LuaTypeNames.Of(typeof(T))} expected, got {TypeName(l, index)}; call methods with ':')");
    }

    /// <summary>Stores a changed copy of a struct in the userdata at <paramref name="index"/> (and nowhere else).</summary>
    public static void WriteBoxed<T>(IntPtr l, int index, T value) where T : struct => LuaBridge.Of(l).ReplaceBoxed(l, index, value);

    /// <summary>
    /// A Lua function is wrapped through the bridge's callback in a delegate of the requested type.
    /// A host delegate held in userdata is passed on unchanged, but only if it already is of that
    /// type.
    /// </summary>
    public static Delegate? ReadDelegate(IntPtr l, int index, Type delegateType)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (type == LuaApi.TFunction)
        {
            return LuaBridge.Of(l).GetCallback(l, index).CreateDelegate(delegateType);
        }

        if (type == LuaApi.TUserData && LuaBridge.Of(l).ReadObject(l, index) is Delegate d && delegateType.IsInstanceOfType(d))
        {
            return d;
        }

        throw Bad(l, index, "function");
    }

    /// <summary>
    /// Gives a reference to the script's own table and not a copy of its contents.
    /// </summary>
    public static LuaTable? ReadTable(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (type != LuaApi.TTable)
        {
            throw Bad(l, index, "table");
        }

        return LuaBridge.Of(l).NewTableReference(l, index);
    }

    public static LuaFunctionHandle? ReadFunction(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (type != LuaApi.TFunction)
        {
            throw Bad(l, index, "function");
        }

        return LuaBridge.Of(l).NewFunctionReference(l, index);
    }

    /// <summary>Any Lua value as a host value: integers as long, floats as double, tables and functions as references.</summary>
    public static object? ReadAny(IntPtr l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TNumber:
                // The cast to object keeps integers as long. Without it both branches would be
                // unified to double, and large integers would lose digits.
                return LuaApi.lua_isinteger(l, index) != 0 ? (object)LuaApi.lua_tointegerx(l, index, null) : LuaApi.lua_tonumberx(l, index, null);
            case LuaApi.TString:
                return ReadRawString(l, index);
            case LuaApi.TTable:
                return LuaBridge.Of(l).NewTableReference(l, index);
            case LuaApi.TFunction:
                return LuaBridge.Of(l).NewFunctionReference(l, index);
            case LuaApi.TUserData:
                return LuaBridge.Of(l).ReadUserData(l, index);
            // Nil, missing arguments, threads and light userdata end here.
            default:
                return null;
        }
    }

    /// <summary>Reads the value as <paramref name="type"/> (used for params arrays, list elements and callback results).</summary>
    public static object? ReadAs(IntPtr l, int index, Type type)
    {
        // Object has to come first: it has no typed reader and takes whatever ReadAny finds.
        if (type == typeof(object))
        {
            return ReadAny(l, index);
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Only a Nullable target turns nil into null here. Nil read as bool? gives null, while as
        // plain bool it goes on to ReadBoolean and gives false, and as int it throws.
        if (target != type && LuaApi.lua_type(l, index) is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (target == typeof(string))
        {
            return ReadString(l, index);
        }

        // Takes the string's raw bytes; any other Lua value for a byte[] target falls through to
        // the later steps.
        if (target == typeof(byte[]) && LuaApi.lua_type(l, index) == LuaApi.TString)
        {
            return ReadBytes(l, index);
        }

        if (target == typeof(bool))
        {
            return ReadBoolean(l, index);
        }

        if (target == typeof(double))
        {
            return ReadDouble(l, index);
        }

        if (target == typeof(float))
        {
            return ReadSingle(l, index);
        }

        if (target == typeof(int))
        {
            return ReadInt32(l, index);
        }

        if (target == typeof(long))
        {
            return ReadInt64(l, index);
        }

        if (target == typeof(short))
        {
            return ReadInt16(l, index);
        }

        if (target == typeof(byte))
        {
            return ReadByte(l, index);
        }

        if (target == typeof(uint))
        {
            return ReadUInt32(l, index);
        }

        if (target == typeof(ulong))
        {
            return ReadUInt64(l, index);
        }

        if (target.IsEnum)
        {
            return Enum.ToObject(target, ReadInt64(l, index));
        }

        if (typeof(Delegate).IsAssignableFrom(target))
        {
            return ReadDelegate(l, index, target);
        }

        if (target == typeof(LuaTable))
        {
            return ReadTable(l, index);
        }

        if (target == typeof(LuaFunctionHandle))
        {
            return ReadFunction(l, index);
        }

        // Must run before ReadAny, which would hand back a LuaTable reference that is no instance
        // of a list type.
        if (LuaApi.lua_type(l, index) == LuaApi.TTable && LuaLists.TryShape(target, out _, out _))
        {
            return LuaLists.Convert(l, index, target);
        }

        // Reached by the remaining targets, such as host classes, vectors and other structs.
        var value = ReadAny(l, index);
        if (value is null)
        {
            // Null cannot be stored in a struct, so nil read as Vector3 gives a zero vector.
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        }

        if (target.IsInstanceOfType(value))
        {
            return value is EngineObject { IsDestroyed: true } ? null : value;
        }

        throw Bad(l, index, LuaTypeNames.Of(target));
    }

    /// <summary>
    /// Collects the arguments from slot from up to the stack top: from 3 with top 5 gives three
    /// values. With from past the top the count is clamped to zero and the array is empty.
    /// </summary>
    public static object?[] ReadRest(IntPtr l, int from, Type elementType)
    {
        var top = LuaApi.lua_gettop(l);
        var count = Math.Max(0, top - from + 1);
        var values = Array.CreateInstance(elementType, count);
        for (var i = 0; i < count; i++)
        {
            values.SetValue(ReadAs(l, from + i, elementType), i);
        }

        // Array covariance lets a string[] pass as object?[], but an int[] is no object?[] and
        // throws.
        return values as object?[] ?? throw new InvalidOperationException("params arrays of value types are read through ReadRestTyped");
    }

    /// <summary>
    /// Builds a real T[], so unlike ReadRest it also serves value types; each element is still
    /// boxed on its way through ReadAs.
    /// </summary>
    public static T[] ReadRestTyped<T>(IntPtr l, int from)
    {
        var top = LuaApi.lua_gettop(l);
        var count = Math.Max(0, top - from + 1);
        var values = new T[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = (T)ReadAs(l, from + i, typeof(T))!;
        }

        return values;
    }

    public static void PushDouble(IntPtr l, double value) => LuaApi.lua_pushnumber(l, value);

    /// <summary>
    /// Widening is exact, so 0.1f shows up in Lua as about 0.10000000149 and does not equal the
    /// literal 0.1.
    /// </summary>
    public static void PushSingle(IntPtr l, float value) => LuaApi.lua_pushnumber(l, value);

    public static void PushInt64(IntPtr l, long value) => LuaApi.lua_pushinteger(l, value);

    public static void PushInt32(IntPtr l, int value) => LuaApi.lua_pushinteger(l, value);

    public static void PushBoolean(IntPtr l, bool value) => LuaApi.lua_pushboolean(l, value ? 1 : 0);

    /// <summary>
    /// Null becomes nil, while an empty string stays a string.
    /// </summary>
    public static void PushString(IntPtr l, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        // The worst-case size is three bytes per char plus three, so strings of up to 84 chars
        // (255 bytes) use the stack and 85 (258 bytes) already take the array path.
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 256)
        {
            var buffer = stackalloc byte[max];
            var length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            // Passes the length actually written, not max. Lua copies the bytes during the call,
            // so the stack buffer may go away afterwards.
            LuaApi.lua_pushlstring(l, buffer, (nuint)length);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* data = bytes)
        {
            LuaApi.lua_pushlstring(l, data, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// Sends the numeric value, which ReadEnum turns back into the enum. A ulong-based value above
    /// long.MaxValue makes Convert.ToInt64 throw.
    /// </summary>
    public static void PushEnum<T>(IntPtr l, T value) where T : struct, Enum => LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));

    public static void PushValue<T>(IntPtr l, T value) where T : unmanaged => LuaBridge.Of(l).PushValue(l, value);

    public static void PushObject(IntPtr l, object? value) => LuaBridge.Of(l).PushAny(l, value);

    public static void PushAny(IntPtr l, object? value) => LuaBridge.Of(l).PushAny(l, value);

    public static void PushReadOnly(IntPtr l, object? value) => LuaBridge.Of(l).PushReadOnly(l, value);

    /// <summary>
    /// These types are named through LuaTypeNames.Of when exported, so a type added here needs a
    /// fitting name there.
    /// </summary>
    internal static bool IsValueKind(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);
}
