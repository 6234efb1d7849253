/*
 * Turns reflected host members into HostCall delegates that take arguments from fixed Lua stack
 * indexes, push results and return their count. Method, Constructor and DefaultValue also describe
 * the overload: argument range, types, signature and result count. Each public builder hands
 * LuaBodySource.Take a binding key and a lambda that compiles the body, so an expression tree is
 * built only when that lambda runs. Description and body walk the parameters separately and must
 * count Lua indexes alike. The Read and Push helpers choose the LuaValues method by static type
 * while the tree is built, not during a call.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace LuaManager;

/// <summary>
/// Builds each exported member's overload description (counts, kinds, signature) from reflection, and its body:
/// the stub the build wrote, or, for what it could not write, a compiled expression tree that reads the Lua
/// arguments with the typed readers of <see cref="LuaValues"/>, calls the host member directly and pushes the
/// results. No reflection runs per call either way.
/// </summary>
internal static class LuaMemberCompiler
{
    /// <summary>
    /// Every lambda built here uses this one node as its parameter. Expression trees match
    /// parameters by reference, so the helpers can refer to the state without being handed it; a
    /// second node of the same name would be unbound.
    /// </summary>
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "l");
    /// <summary>
    /// Only non-public methods are searched, so making lua_gettop public would turn this into null
    /// and break each body that counts its arguments.
    /// </summary>
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>A method overload. Arguments start at Lua index <paramref name="first"/>; with an instance, self is at 1.</summary>
    public static LuaOverload Method(MethodInfo method, bool hasSelf, int first, LuaBodySource bodies, bool selfIsFirstParameter = false)
    {
        // Works out how many Lua arguments the overload takes. With first = 2, int F(int a, int b
        // = 5, out int c) gives min 1 after a, max 4 - 2 = 2 after b, and two results, since c
        // takes no Lua argument and is returned instead.
        var parameters = method.GetParameters();
        var types = new List<Type>();
        int index = first, min = 0, results = method.ReturnType == typeof(void) ? 0 : 1;
        var rest = false;
        for (var i = selfIsFirstParameter ? 1 : 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (type.IsByRef && p.IsOut)
            {
                results++;
                continue;
            }
            if (type.IsByRef)
            {
                // A by-reference parameter that is not out still takes a Lua argument. It is
                // described by its element type and is required, even if it declares a default.
                types.Add(type.GetElementType()!);
                index++;
                min = index - first;
                continue;
            }
            if (i == parameters.Length - 1 && Attribute.IsDefined(p, typeof(ParamArrayAttribute)))
            {
                // The params array adds no entry to the types and does not raise the minimum; it
                // only lifts the upper limit to int.MaxValue.
                rest = true;
                continue;
            }
            if (!p.HasDefaultValue)
            {
                // The minimum is the position of the last required parameter, so parameters with a
                // default leave it where it was.
                min = index - first + 1;
            }

            types.Add(type);
            index++;
        }

        // The key is computed from the same hasSelf and selfIsFirstParameter flags as the fallback
        // body, since the two change which Lua value becomes which argument.
        var call = bodies.Take(method, m => LuaBindingKey.Method((MethodInfo)m, hasSelf, selfIsFirstParameter), () => MethodBody(method, hasSelf, first, selfIsFirstParameter));
        var max = rest ? int.MaxValue : index - first;
        var signature = $"{method.Name}({string.Join(", ", types.Select(LuaTypeNames.Of))}{(rest ? ", ..." : "")})";
        return new LuaOverload(call, first, min, max, types.ToArray(), signature) { Results = results };
    }

    private static HostCall MethodBody(MethodInfo method, bool hasSelf, int first, bool selfIsFirstParameter)
    {
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var top = Expression.Variable(typeof(int), "top");
        variables.Add(top);
        // The argument count is stored first, before anything is pushed; the default-value tests
        // below compare against it.
        body.Add(Expression.Assign(top, Expression.Call(GetTop, State)));

        var parameters = method.GetParameters();
        var skip = selfIsFirstParameter ? 1 : 0;
        Expression? instance = null;
        ParameterExpression? valueSelf = null;
        // Self is the declaring type, or the first parameter's type when a static method is
        // offered as an instance one. The second case needs hasSelf as well, because otherwise no
        // instance expression exists to pass as that first argument.
        var selfType = hasSelf ? (selfIsFirstParameter ? parameters[0].ParameterType : method.DeclaringType!) : null;
        if (selfType is not null)
        {
            var read = ReadSelf(selfType);
            if (selfType.IsValueType)
            {
                // A struct self is read into a variable ahead of the other arguments, while a
                // reference self stays an expression that is evaluated as part of the call.
                valueSelf = Expression.Variable(selfType, "self");
                variables.Add(valueSelf);
                body.Add(Expression.Assign(valueSelf, read));
                read = valueSelf;
            }
            instance = read;
        }

        var arguments = new List<Expression>();
        if (selfIsFirstParameter)
        {
            arguments.Add(instance!);
        }

        var outs = new List<ParameterExpression>();
        var writeBacks = new List<Expression>();
        var index = first;
        for (var i = skip; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (type.IsByRef && p.IsOut)
            {
                // An out parameter gets a local that the call fills. It uses up no Lua index, so
                // the index stays put, just as in Method.
                var o = Expression.Variable(type.GetElementType()!, p.Name);
                variables.Add(o);
                outs.Add(o);
                arguments.Add(o);
                continue;
            }
            if (type.IsByRef)
            {
                // The call needs an address to pass, so the Lua value is first read into a local.
                // That read is a statement of its own and runs before the call expression and the
                // arguments read inside it.
                var r = Expression.Variable(type.GetElementType()!, p.Name);
                variables.Add(r);
                body.Add(Expression.Assign(r, Read(r.Type, index)));
                arguments.Add(r);
                index++;
                continue;
            }
            if (i == parameters.Length - 1 && Attribute.IsDefined(p, typeof(ParamArrayAttribute)))
            {
                // The reader receives the index of the first extra argument. As the params array
                // is the last parameter, the index need not advance afterwards.
                var element = type.GetElementType()!;
                arguments.Add(Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadRestTyped))!.MakeGenericMethod(element), State, Expression.Constant(index)));
                continue;
            }
            // Both tests are needed: for List<object> TryShape sets mutable but still returns
            // false, and such a parameter must go to the plain reader. Read-only shapes such as
            // IReadOnlyList<int> skip the write-back too, as the host is not expected to change
            // them.
            var value = LuaLists.TryShape(type, out var itemType, out var mutable) && mutable
                ? ReadListWithWriteBack(type, itemType, index, variables, writeBacks)
                : Read(type, index);
            if (p.HasDefaultValue)
            {
                // The reader sits in one branch of the condition, so it does not run for an
                // argument left out at the end. An explicit nil counts towards top and therefore
                // goes to the reader, not to the default. A skipped list read leaves its variables
                // null, and WriteBack then does nothing.
                value = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(index)), value, DefaultOf(p));
            }

            arguments.Add(value);
            index++;
        }

        Expression call = method.IsStatic
            ? Expression.Call(method, arguments)
            : Expression.Call(instance!, method, arguments);
        var results = 0;
        if (method.ReturnType != typeof(void))
        {
            var result = Expression.Variable(method.ReturnType, "result");
            variables.Add(result);
            // The result is held in a variable so that the write-backs can run between the call
            // and the push. If the host method throws, neither happens and the script's tables
            // stay as they were.
            body.Add(Expression.Assign(result, call));
            body.AddRange(writeBacks);
            body.Add(Push(method.ReturnType, result));
            results++;
        }
        else
        {
            body.Add(call);
            body.AddRange(writeBacks);
        }
        // Out values follow the return value in declaration order: bool TryGet(string key, out int
        // value) gives the script two results, the boolean and then the number.
        foreach (var o in outs)
        {
            body.Add(Push(o.Type, o));
            results++;
        }
        // This count tells Lua how many values on top of the stack are results, and it must equal
        // the Results that Method computes.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<HostCall>(Expression.Block(typeof(int), variables, body), State).Compile();
    }

    /// <summary>
    /// Reads a list parameter the host may change into a variable, and adds the statement that copies what the
    /// call changed in a converted table's list back into that table.
    /// </summary>
    private static Expression ReadListWithWriteBack(Type type, Type element, int index, List<ParameterExpression> variables, List<Expression> writeBacks)
    {
        // Both variables belong to the body's block, because the read happens inside the call's
        // argument list and the write-back in a later statement.
        var list = Expression.Variable(type, "list" + index);
        var original = Expression.Variable(element.MakeArrayType(), "original" + index);
        variables.Add(list);
        variables.Add(original);
        var read = typeof(LuaLists).GetMethod(nameof(LuaLists.Read))!.MakeGenericMethod(type, element);
        var writeBack = typeof(LuaLists).GetMethod(nameof(LuaLists.WriteBack))!.MakeGenericMethod(element);
        // Only queued here; MethodBody places it after the call. If a script passes {3, 1, 2} and
        // the host sorts the list, the kept original differs from 1, 2, 3 and the new order is
        // stored in the table. For nil or a host list the original is null and nothing is written.
        writeBacks.Add(Expression.Call(writeBack, State, Expression.Constant(index), Expression.Convert(list, typeof(IEnumerable<>).MakeGenericType(element)), original));
        // An assignment expression yields the assigned value, so this serves directly as the
        // argument while also filling the variable. The true asks Read to keep a copy of the
        // elements for the later comparison.
        return Expression.Assign(list, Expression.Call(read, State, Expression.Constant(index), Expression.Constant(true), original));
    }

    public static LuaOverload Constructor(ConstructorInfo constructor, LuaBodySource bodies)
    {
        // Arguments start at index 2, as the called class table is at 1. For (int a, int b = 0)
        // the minimum is 2 - 1 = 1 and the maximum 4 - 2 = 2. A params array counts here as one
        // ordinary argument, unlike in Method.
        var parameters = constructor.GetParameters();
        var types = new List<Type>();
        int index = 2, min = 0;
        foreach (var p in parameters)
        {
            if (!p.HasDefaultValue)
            {
                min = index - 1;
            }

            types.Add(p.ParameterType);
            index++;
        }
        var call = bodies.Take(constructor, c => LuaBindingKey.Constructor((ConstructorInfo)c), () => ConstructorBody(constructor));
        return new LuaOverload(call, 2, min, index - 2, types.ToArray(),
            $"{ShortName(constructor.DeclaringType!)}({string.Join(", ", types.Select(LuaTypeNames.Of))})") { Results = 1 };
    }

    private static HostCall ConstructorBody(ConstructorInfo constructor)
    {
        var top = Expression.Variable(typeof(int), "top");
        var arguments = new List<Expression>();
        var index = 2;
        foreach (var p in constructor.GetParameters())
        {
            // Lists come through the plain reader, so what a constructor changes in a converted
            // list is not copied back to the script's table.
            var value = Read(p.ParameterType, index);
            if (p.HasDefaultValue)
            {
                value = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(index)), value, DefaultOf(p));
            }

            arguments.Add(value);
            index++;
        }
        var body = Expression.Block(typeof(int), new[] { top },
            Expression.Assign(top, Expression.Call(GetTop, State)),
            Push(constructor.DeclaringType!, Expression.New(constructor, arguments)),
            Expression.Constant(1));
        return Expression.Lambda<HostCall>(body, State).Compile();
    }

    /// <summary>
    /// The Name of a generic type carries an arity suffix, so generic types take their signature
    /// text from LuaTypeNames.
    /// </summary>
    private static string ShortName(Type type) => type.IsGenericType ? LuaTypeNames.Of(type) : type.Name;

    /// <summary>The parameterless constructor of a value type (which reflection does not list).</summary>
    public static LuaOverload DefaultValue(Type type, LuaBodySource bodies)
    {
        var call = bodies.Take(type, t => LuaBindingKey.DefaultValue((Type)t), () =>
            Expression.Lambda<HostCall>(Expression.Block(typeof(int), Push(type, Expression.Default(type)), Expression.Constant(1)), State).Compile());
        // Takes no arguments, but counts from index 2 like Constructor, with the class table at 1.
        return new LuaOverload(call, 2, 0, 0, [], type.Name + "()") { Results = 1 };
    }

    /// <summary>
    /// Reads a property or field: self at 1 unless static. With <paramref name="readOnlyView"/> a host collection
    /// arrives as a read-only view of itself.
    /// </summary>
    public static HostCall Getter(MemberInfo member, LuaBodySource bodies, bool readOnlyView = false)
    {
        // The view only changes what a collection arrives as; any other value is pushed the same either way.
        readOnlyView = readOnlyView && MayHoldCollection(member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType);
        // Both lambdas capture the narrowed flag, so an int property has one key and one body
        // whether or not a read-only view was asked for.
        return bodies.Take(member, m => LuaBindingKey.Getter(m, readOnlyView), () => GetterBody(member, readOnlyView));
    }

    private static HostCall GetterBody(MemberInfo member, bool readOnlyView)
    {
        var isStatic = IsStatic(member);
        // Expression.Property and Expression.Field expect a null instance for a static member.
        var instance = isStatic ? null : ReadTrustedSelf(member.DeclaringType!);
        Expression access = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        // PushReadOnly takes an object, hence the conversion. A member typed as object also goes
        // this way, since its value may turn out to be a collection at run time.
        var push = readOnlyView && MayHoldCollection(access.Type)
            ? Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushReadOnly))!, State, Expression.Convert(access, typeof(object)))
            : Push(access.Type, access);
        var body = Expression.Block(typeof(int), push, Expression.Constant(1));
        return Expression.Lambda<HostCall>(body, State).Compile();
    }

    /// <summary>Writes a property or field from the value at Lua index 2 (self, or the class table, at 1).</summary>
    public static HostCall Setter(MemberInfo member, LuaBodySource bodies) => bodies.Take(member, LuaBindingKey.Setter, () => SetterBody(member));

    private static HostCall SetterBody(MemberInfo member)
    {
        var isStatic = IsStatic(member);
        var declaring = member.DeclaringType!;
        var valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var statements = new List<Expression>();
        var variables = new List<ParameterExpression>();
        Expression? instance = null;
        if (!isStatic)
        {
            if (declaring.IsValueType)
            {
                // A struct has to be in a variable to be assigned through: setting a member on the
                // reader's result would change a temporary that is then lost.
                var self = Expression.Variable(declaring, "self");
                variables.Add(self);
                statements.Add(Expression.Assign(self, ReadTrustedSelf(declaring)));
                instance = self;
            }
            else
            {
                instance = ReadTrustedSelf(declaring);
            }
        }
        Expression target = member is PropertyInfo property ? Expression.Property(instance, property) : Expression.Field(instance, (FieldInfo)member);
        // This must come before the write-back below, which stores the variable as it is at that
        // moment.
        statements.Add(Expression.Assign(target, Read(valueType, 2)));
        if (!isStatic && declaring.IsValueType)
        {
            // The changed copy goes back into this userdata only: other copies of the value keep theirs.
            var writer = LuaValues.IsValueKind(declaring) ? nameof(LuaValues.WriteValue) : nameof(LuaValues.WriteBoxed);
            statements.Add(Expression.Call(typeof(LuaValues).GetMethod(writer)!.MakeGenericMethod(declaring), State, Expression.Constant(1), instance!));
        }
        // An assignment gives the script no results.
        statements.Add(Expression.Constant(0));
        return Expression.Lambda<HostCall>(Expression.Block(typeof(int), variables, statements), State).Compile();
    }

    /// <summary>
    /// Strings and byte arrays are enumerable but do not count as collections here, and neither do
    /// structs. Dictionaries do, as they implement IEnumerable.
    /// </summary>
    private static bool MayHoldCollection(Type type) =>
        type == typeof(object) || (!type.IsValueType && type != typeof(string) && type != typeof(byte[]) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type));

    /// <summary>
    /// A property needs a public setter, so one with a private setter is not writable. Readonly
    /// fields and constants are refused, as is any other kind of member.
    /// </summary>
    public static bool CanWrite(MemberInfo member) => member switch
    {
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    /// <summary>
    /// A property without a getter is judged by its setter; an accessor is static exactly when its
    /// property is.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    internal static LuaArgKind KindOf(Type type)
    {
        // Nullable types count as their underlying type: int? is a Number just like int.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(object))
        {
            return LuaArgKind.Any;
        }

        // Types excluded here without a case of their own below, such as char, end up as Object.
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr))
        {
            return LuaArgKind.Number;
        }

        // Scripts see enums as tables of integers, so an enum argument arrives as a number.
        if (t.IsEnum)
        {
            return LuaArgKind.Number;
        }

        if (t == typeof(bool))
        {
            return LuaArgKind.Boolean;
        }

        if (t == typeof(string))
        {
            return LuaArgKind.String;
        }

        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunctionHandle))
        {
            return LuaArgKind.Function;
        }

        if (t == typeof(LuaTable))
        {
            return LuaArgKind.Table;
        }

        // Shapes that TryShape refuses, such as byte[] or List<object>, fall through to Object,
        // which matches Read sending them to ReadObject.
        if (LuaLists.TryShape(t, out _, out _))
        {
            return LuaArgKind.List;
        }

        return LuaArgKind.Object;
    }

    private static Expression ReadTrustedSelf(Type type)
    {
        // Chooses by how the type is held: the bridge's own value kinds, other structs in boxed
        // form, then classes. Getters and setters use this variant, whose readers take no index;
        // methods use ReadSelf, which passes index 1.
        var reader = LuaValues.IsValueKind(type) ? nameof(LuaValues.ReadTrustedValue)
            : type.IsValueType ? nameof(LuaValues.ReadTrustedBoxed)
            : nameof(LuaValues.ReadTrustedSelf);
        return Expression.Call(typeof(LuaValues).GetMethod(reader)!.MakeGenericMethod(type), State);
    }

    private static Expression ReadSelf(Type type)
    {
        var reader = LuaValues.IsValueKind(type) ? nameof(LuaValues.ReadValue)
            : type.IsValueType ? nameof(LuaValues.ReadBoxedSelf)
            : nameof(LuaValues.ReadSelf);
        return Expression.Call(typeof(LuaValues).GetMethod(reader)!.MakeGenericMethod(type), State, Expression.Constant(1));
    }

    private static Expression Read(Type type, int index)
    {
        Expression at = Expression.Constant(index);
        // Exact types with their own reader come first. GetMethod by name finds public methods
        // only and throws when a name has several overloads, so each reader named here must stay
        // public and unique.
        var simple = type == typeof(double) ? nameof(LuaValues.ReadDouble)
            : type == typeof(float) ? nameof(LuaValues.ReadSingle)
            : type == typeof(int) ? nameof(LuaValues.ReadInt32)
            : type == typeof(long) ? nameof(LuaValues.ReadInt64)
            : type == typeof(short) ? nameof(LuaValues.ReadInt16)
            : type == typeof(byte) ? nameof(LuaValues.ReadByte)
            : type == typeof(uint) ? nameof(LuaValues.ReadUInt32)
            : type == typeof(ulong) ? nameof(LuaValues.ReadUInt64)
            : type == typeof(bool) ? nameof(LuaValues.ReadBoolean)
            : type == typeof(string) ? nameof(LuaValues.ReadString)
            : type == typeof(object) ? nameof(LuaValues.ReadAny)
            : type == typeof(LuaTable) ? nameof(LuaValues.ReadTable)
            : type == typeof(LuaFunctionHandle) ? nameof(LuaValues.ReadFunction)
            : null;
        if (simple is not null)
        {
            return Expression.Call(typeof(LuaValues).GetMethod(simple)!, State, at);
        }

        if (type.IsEnum)
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadEnum))!.MakeGenericMethod(type), State, at);
        }

        if (LuaValues.IsValueKind(type))
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadValue))!.MakeGenericMethod(type), State, at);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // The returned expression must have exactly the parameter's type, because it can
            // become an assignment source or a branch of a condition, and both check types.
            return Expression.Convert(Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadDelegate))!, State, at, Expression.Constant(type)), type);
        }

        // Has to precede the reference-type case: List<int> is a class too, and ReadObject would
        // then receive a Lua table that needs converting.
        if (LuaLists.TryShape(type, out var element, out _))
        {
            // The local exists only because Read has an out parameter. With keep false it stays
            // null, so this path never writes back.
            var original = Expression.Variable(element.MakeArrayType(), "original");
            var read = typeof(LuaLists).GetMethod(nameof(LuaLists.Read))!.MakeGenericMethod(type, element);
            return Expression.Block(type, new[] { original }, Expression.Call(read, State, at, Expression.Constant(false), original));
        }
        if (!type.IsValueType)
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadObject))!.MakeGenericMethod(type), State, at);
        }

        // What is left are value types without a reader of their own, such as int? or ushort.
        // ReadAs returns an object, which the conversion unboxes.
        return Expression.Convert(Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadAs))!, State, at, Expression.Constant(type)), type);
    }

    private static Expression Push(Type type, Expression value)
    {
        var simple = type == typeof(double) ? nameof(LuaValues.PushDouble)
            : type == typeof(float) ? nameof(LuaValues.PushSingle)
            : type == typeof(int) ? nameof(LuaValues.PushInt32)
            : type == typeof(long) ? nameof(LuaValues.PushInt64)
            : type == typeof(bool) ? nameof(LuaValues.PushBoolean)
            : type == typeof(string) ? nameof(LuaValues.PushString)
            : null;
        if (simple is not null)
        {
            return Expression.Call(typeof(LuaValues).GetMethod(simple)!, State, value);
        }

        // These types widen to long without loss. A ulong may not fit, so it is left to PushAny at
        // the end.
        if (type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushInt64))!, State, Expression.Convert(value, typeof(long)));
        }

        if (type.IsEnum)
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushEnum))!.MakeGenericMethod(type), State, value);
        }

        if (LuaValues.IsValueKind(type))
        {
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushValue))!.MakeGenericMethod(type), State, value);
        }

        // Everything else is pushed by its run-time value; converting to object boxes a value
        // type.
        return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushAny))!, State, Expression.Convert(value, typeof(object)));
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        var value = p.DefaultValue;
        // Null covers a null default as well as the default of a struct parameter, which metadata
        // also records as null; Expression.Default gives the right zero value for either.
        if (value is null || value == DBNull.Value)
        {
            return Expression.Default(type);
        }

        if (type.IsEnum)
        {
            value = Enum.ToObject(type, value);
        }

        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // Expression.Constant refuses a value that is not assignable to the given type, so a
        // default recorded with another type is converted first, using the invariant culture so
        // that the result does not depend on the machine.
        if (value.GetType() != underlying)
        {
            value = Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }

        // Typed as the parameter itself, not as the value: a default of 5 for int? must be an int?
        // expression, or the condition in the caller would have two different branch types.
        return Expression.Constant(value, type);
    }
}
