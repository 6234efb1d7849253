using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// Plain Lua tables where the host takes a list: <c>List&lt;T&gt;</c>, <c>IList&lt;T&gt;</c>, <c>ICollection&lt;T&gt;</c>,
/// <c>IReadOnlyList&lt;T&gt;</c>, <c>IReadOnlyCollection&lt;T&gt;</c>, <c>IEnumerable&lt;T&gt;</c> or <c>T[]</c> of numbers,
/// strings, booleans, enums, host values or host objects. The table's elements 1..n become a new host list in
/// order; a host list passed as itself stays itself. When the operation may change a list it was given (a mutable
/// parameter kind), whatever it changed in the converted copy is written back into the table after the call, so
/// a script sees its own table sorted just as host code sees its list sorted. Raw table access only: no
/// metamethod runs inside the callback.
/// </summary>
internal static unsafe class LuaLists
{
    private static readonly ConcurrentDictionary<Type, Func<IntPtr, int, object>> Converters = new();

    /// <summary>Whether <paramref name="type"/> is a list parameter a table can fill, its element type, and whether the host may change it.</summary>
    public static bool TryShape(Type type, out Type element, out bool mutable)
    {
        element = typeof(object);
        mutable = false;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || type == typeof(byte[]))
            {
                return false;
            }

            element = type.GetElementType()!;
            mutable = true;
            return IsElementKind(element);
        }
        if (!type.IsGenericType)
        {
            return false;
        }

        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>))
        {
            mutable = true;
        }
        else if (definition != typeof(IReadOnlyList<>) && definition != typeof(IReadOnlyCollection<>) && definition != typeof(IEnumerable<>))
        {
            return false;
        }

        element = type.GetGenericArguments()[0];
        return IsElementKind(element);
    }

    private static bool IsElementKind(Type element)
    {
        var t = Nullable.GetUnderlyingType(element) ?? element;
        if (t == typeof(object) || t == typeof(char) || t == typeof(IntPtr) || t == typeof(UIntPtr) || t.IsPointer || t.ContainsGenericParameters)
        {
            return false;
        }

        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || LuaValues.IsValueKind(t))
        {
            return true;
        }

        return !t.IsValueType && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(LuaTable) && t != typeof(LuaFunctionHandle);
    }

    /// <summary>
    /// The list argument at <paramref name="index"/>: null for nil, the host list itself for a host list of the
    /// parameter's type, a converted copy for a table (then <paramref name="original"/> holds the elements read,
    /// when <paramref name="keep"/> asks for them, for <see cref="WriteBack{T}"/>).
    /// </summary>
    public static TList? Read<TList, T>(IntPtr l, int index, bool keep, out T[]? original) where TList : class, IEnumerable<T>
    {
        original = null;
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
        {
            return null;
        }

        if (type != LuaApi.TTable)
        {
            return LuaValues.ReadObject<TList>(l, index);
        }

        var items = FromTable<T>(l, index);
        if (keep)
        {
            original = (T[])items.Clone();
        }

        return typeof(TList).IsArray ? (TList)(object)items : (TList)(object)new List<T>(items);
    }

    /// <summary>The elements 1..n of the table at <paramref name="index"/> as <typeparamref name="T"/>; holes, other keys and wrong kinds fail.</summary>
    public static T[] FromTable<T>(IntPtr l, int index)
    {
        index = LuaApi.lua_absindex(l, index);
        LuaApi.lua_checkstack(l, 4);
        long count = 0, last = 0;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, index) != 0)
        {
            LuaApi.Pop(l, 1);
            if (LuaApi.lua_isinteger(l, -1) == 0 || LuaApi.lua_tointegerx(l, -1, null) < 1)
            {
                throw new LuaScriptException($"bad argument #{index} (key {LuaValues.ReadAnyText(l, -1)} is not a list position; a list table holds its elements at 1..n)");
            }

            count++;
            last = Math.Max(last, LuaApi.lua_tointegerx(l, -1, null));
        }
        if (last != count)
        {
            throw new LuaScriptException($"bad argument #{index} (element [{FirstHole(l, index, last)}] is missing; a list table holds its elements at 1..n without holes)");
        }

        var items = new T[checked((int)count)];
        for (var i = 0; i < items.Length; i++)
        {
            LuaApi.lua_rawgeti(l, index, i + 1);
            try
            {
                items[i] = (T)LuaValues.ReadAs(l, -1, typeof(T))!;
            }
            catch (LuaScriptException)
            {
                throw new LuaScriptException($"bad argument #{index} (element [{i + 1}]: {LuaTypeNames.Of(typeof(T))} expected, got {LuaValues.TypeName(l, -1)})");
            }
            LuaApi.Pop(l, 1);
        }
        return items;
    }

    private static long FirstHole(IntPtr l, int index, long last)
    {
        for (long i = 1; i <= last; i++)
        {
            var missing = LuaApi.lua_rawgeti(l, index, i) == LuaApi.TNil;
            LuaApi.Pop(l, 1);
            if (missing)
            {
                return i;
            }
        }
        return last + 1;
    }

    /// <summary>Copies a converted list back into its table when the call changed it (order, elements or length).</summary>
    public static void WriteBack<T>(IntPtr l, int index, IEnumerable<T>? value, T[]? original)
    {
        if (original is null || value is not IList<T> list || Same(list, original))
        {
            return;
        }

        LuaApi.lua_checkstack(l, 4);
        for (var i = 0; i < list.Count; i++)
        {
            LuaTypedPush<T>.Push(l, list[i]);
            LuaApi.lua_rawseti(l, index, i + 1);
        }
        for (var i = list.Count; i < original.Length; i++)
        {
            LuaApi.lua_pushnil(l);
            LuaApi.lua_rawseti(l, index, i + 1);
        }
    }

    private static bool Same<T>(IList<T> list, T[] original)
    {
        if (list.Count != original.Length)
        {
            return false;
        }

        var equal = EqualityComparer<T>.Default;
        for (var i = 0; i < original.Length; i++)
        {
            if (!equal.Equals(list[i], original[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A table as a host list of <paramref name="listType"/> (callback results, list elements, map values): no write-back.</summary>
    public static object Convert(IntPtr l, int index, Type listType) => Converters.GetOrAdd(listType, MakeConverter)(l, index);

    private static Func<IntPtr, int, object> MakeConverter(Type listType)
    {
        TryShape(listType, out var element, out _);
        var read = typeof(LuaLists).GetMethod(nameof(Read))!.MakeGenericMethod(listType, element);
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "l"), index = Expression.Parameter(typeof(int), "index");
        var original = Expression.Variable(element.MakeArrayType(), "original");
        Expression body = Expression.Block(new[] { original }, Expression.Convert(Expression.Call(read, l, index, Expression.Constant(false), original), typeof(object)));
        return Expression.Lambda<Func<IntPtr, int, object>>(body, l, index).Compile();
    }

    /// <summary>Whether a table's first element is of <paramref name="element"/>'s own Lua kind, without a conversion.</summary>
    public static bool FirstElementIsExact(IntPtr l, int index, Type element)
    {
        var type = LuaApi.lua_rawgeti(l, index, 1);
        LuaApi.Pop(l, 1);
        var t = Nullable.GetUnderlyingType(element) ?? element;
        return type switch
        {
            LuaApi.TNumber => t.IsPrimitive && t != typeof(bool) || t.IsEnum,
            LuaApi.TString => t == typeof(string),
            _ => false,
        };
    }

    /// <summary>Whether a table's first element could be a <paramref name="element"/> (for choosing among overloads).</summary>
    public static bool FirstElementFits(IntPtr l, int index, Type element)
    {
        var type = LuaApi.lua_rawgeti(l, index, 1);
        try
        {
            var t = Nullable.GetUnderlyingType(element) ?? element;
            return type switch
            {
                LuaApi.TNil => true,
                LuaApi.TNumber => t.IsPrimitive && t != typeof(bool) || t.IsEnum || t == typeof(string),
                LuaApi.TString => t == typeof(string),
                LuaApi.TBoolean => t == typeof(bool),
                LuaApi.TUserData => LuaBridge.Of(l).ReadUserData(l, -1) is { } value && t.IsInstanceOfType(value),
                _ => false,
            };
        }
        finally
        {
            LuaApi.Pop(l, 1);
        }
    }
}
