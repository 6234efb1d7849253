using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;

namespace LuaManager;

/// <summary>
/// The compiled members of one exported type, built once per process from its export list. A listed name that the
/// type does not have is a programming error reported when the first state starts, never silently skipped.
/// </summary>
internal sealed class LuaCompiledClass
{
    private static readonly ConcurrentDictionary<(LuaClassExport, Type), LuaCompiledClass> Cache = new();

    private MethodInfo[]? _instanceMethods;
    private MethodInfo[]? _staticMethods;

    private LuaCompiledClass(LuaClassExport export, Type type)
    {
        Export = export;
        Type = type;
        Bodies = new LuaBodySource(export.GeneratedBindings);
    }

    public LuaClassExport Export { get; }

    /// <summary>The type the members were compiled against: a closed form when the export names a generic definition.</summary>
    public Type Type { get; }

    public Dictionary<string, LuaMethodEntry> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaMethodEntry> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaMethodEntry> Operators { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaFunction> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaFunction> Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaFunction> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaFunction> StaticSetters { get; } = new(StringComparer.Ordinal);

    public HashSet<string> ReadOnlyNames { get; } = new(StringComparer.Ordinal);

    public HashSet<string> StaticReadOnlyNames { get; } = new(StringComparer.Ordinal);

    public LuaMethodEntry? Constructor { get; private set; }

    /// <summary>Where the member bodies came from: the members compiled at run time are listed there.</summary>
    public LuaBodySource Bodies { get; }

    /// <summary>
    /// The members as listed. A generic definition (AssetHandle&lt;T&gt;) is compiled against its form over
    /// <c>object</c>, which is what the class table and the document show; its values use <see cref="For(LuaClassExport, Type)"/>.
    /// </summary>
    public static LuaCompiledClass For(LuaClassExport export) =>
        For(export, export.Type.IsGenericTypeDefinition ? export.Type.MakeGenericType(export.Type.GetGenericArguments().Select(_ => typeof(object)).ToArray()) : export.Type);

    /// <summary>The members of <paramref name="export"/> compiled against <paramref name="closed"/>, one of the types it lists.</summary>
    public static LuaCompiledClass For(LuaClassExport export, Type closed) => Cache.GetOrAdd((export, closed), Compile);

    private static LuaCompiledClass Compile((LuaClassExport Export, Type Type) key)
    {
        var compiled = new LuaCompiledClass(key.Export, key.Type);
        foreach (var listed in key.Export.Members)
        {
            compiled.Add(listed);
        }

        return compiled;
    }

    // Listed once per class rather than once per listed name: reflection builds a new array on every call.
    private MethodInfo[] InstanceMethods => _instanceMethods ??= Type.GetMethods(BindingFlags.Public | BindingFlags.Instance);

    private MethodInfo[] StaticMethodsFound => _staticMethods ??= Type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);

    private void Add(LuaExportedMember listed)
    {
        const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var label = $"{Export.Path}.{listed.LuaName}";
        switch (listed.Kind)
        {
            case LuaMemberKind.Method:
                Methods[listed.LuaName] = Entry(label, Overloads(InstanceMethods, listed.HostName).Select(m => LuaMemberCompiler.Method(m, true, 2, Bodies)));
                break;
            case LuaMemberKind.StaticMethod:
                StaticMethods[listed.LuaName] = Entry(label, Overloads(StaticMethodsFound, listed.HostName).Select(m => LuaMemberCompiler.Method(m, false, 1, Bodies)));
                break;
            case LuaMemberKind.Operator:
                Operators[listed.LuaName] = Entry(label, Overloads(StaticMethodsFound, listed.HostName).Select(m => LuaMemberCompiler.Method(m, false, 1, Bodies)),
                    listed.LuaName == "__unm" ? 1 : 0);
                break;
            case LuaMemberKind.Extension:
                var helpers = listed.DeclaringType!.GetMethods(Static).Where(m => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute)) || m.GetParameters().Length > 0);
                var fitting = Overloads(helpers, listed.HostName).Where(m => m.GetParameters().Length > 0 && ExtendsType(m.GetParameters()[0].ParameterType)).ToList();
                if (fitting.Count == 0)
                {
                    throw new InvalidOperationException($"Lua export {label}: {listed.DeclaringType!.Name}.{listed.HostName} has no overload taking {Type.Name} first.");
                }

                Methods[listed.LuaName] = Entry(label, fitting.Select(m => LuaMemberCompiler.Method(m, true, 2, Bodies, selfIsFirstParameter: true)));
                break;
            case LuaMemberKind.Property:
                AddProperty(listed, label, Bodies, Type.GetMember(listed.HostName, MemberTypes.Property | MemberTypes.Field, Instance), Getters, Setters, ReadOnlyNames);
                break;
            case LuaMemberKind.StaticProperty:
                AddProperty(listed, label, Bodies, Type.GetMember(listed.HostName, MemberTypes.Property | MemberTypes.Field, Static), StaticGetters, StaticSetters, StaticReadOnlyNames);
                break;
            case LuaMemberKind.Constructor:
                var overloads = Type.GetConstructors(Instance).Select(c => LuaMemberCompiler.Constructor(c, Bodies)).ToList();
                if (Type.IsValueType)
                {
                    overloads.Insert(0, LuaMemberCompiler.DefaultValue(Type, Bodies));
                }

                if (overloads.Count == 0)
                {
                    throw new InvalidOperationException($"Lua export {Export.Path}: {Type.Name} has no public constructor.");
                }

                Constructor = Entry(Export.Path, overloads);
                break;
        }
    }

    // Extension helpers written for a base type (Component, EngineObject, object) also fit derived types.
    private bool ExtendsType(Type first) => first.IsAssignableFrom(Type) || (first.IsByRef && first.GetElementType()!.IsAssignableFrom(Type));

    private static void AddProperty(LuaExportedMember listed, string label, LuaBodySource bodies, MemberInfo[] found, Dictionary<string, LuaFunction> getters, Dictionary<string, LuaFunction> setters, HashSet<string> readOnly)
    {
        var member = found.FirstOrDefault(m => m is not PropertyInfo p || p.GetIndexParameters().Length == 0)
            ?? throw new InvalidOperationException($"Lua export {label}: no public property or field '{listed.HostName}'.");
        // A collection behind a property marked read-only stays read-only through its entries too.
        if (member is PropertyInfo { GetMethod.IsPublic: true } or FieldInfo)
        {
            getters[listed.LuaName] = LuaDispatch.Make(label, LuaMemberCompiler.Getter(member, bodies, readOnlyView: listed.ReadOnly));
        }

        if (!listed.ReadOnly && LuaMemberCompiler.CanWrite(member))
        {
            setters[listed.LuaName] = LuaDispatch.Make(label, LuaMemberCompiler.Setter(member, bodies));
        }
        else
        {
            readOnly.Add(listed.LuaName);
        }
    }

    private IEnumerable<MethodInfo> Overloads(IEnumerable<MethodInfo> candidates, string name)
    {
        var list = candidates.Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.GetParameters().Any(p => p.ParameterType.IsPointer)).ToList();
        if (list.Count == 0)
        {
            throw new InvalidOperationException($"Lua export {Export.Path}: no public method '{name}' on {Type.Name}.");
        }
        // Overrides and new slots of the same signature appear once, the most derived first.
        return list.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static LuaMethodEntry Entry(string label, IEnumerable<LuaOverload> overloads, int trimTo = 0)
    {
        var all = overloads.ToArray();
        var results = all.Select(o => o.Results).Distinct().Count() == 1 ? all[0].Results : -1;
        var arity = trimTo == 0 && all.Select(o => o.FixedArity).Distinct().Count() == 1 ? all[0].FixedArity : -1;
        return new LuaMethodEntry(LuaDispatch.Make(label, all, trimTo), results, all.Select(o => o.Signature).ToArray(), arity);
    }
}
