using System.Reflection;

namespace LuaManager;

/// <summary>
/// Every host class, enum and global the scripts can reach, gathered from the <see cref="ILuaExportList"/>
/// implementations of the client assembly. Each class and enum is listed by exactly one export list: a second
/// listing is refused, since two lists would silently merge (or override) each other's members.
/// </summary>
public sealed class LuaExportRegistry
{
    // Built once per process from the assembly's export lists and frozen: pure data every state reads.
    private static readonly Lazy<LuaExportRegistry> DefaultRegistry = new(() => Discover(typeof(LuaExportRegistry).Assembly).Freeze());

    private bool _frozen;

    internal Dictionary<Type, LuaClassExport> Classes { get; } = new();

    /// <summary>
    /// Whether the classes listed here take the member stubs the build wrote from the export lists; without them
    /// every member is compiled when its class is first used (what the stubs are compared against).
    /// </summary>
    internal bool GeneratedBindings { get; init; } = true;

    internal List<(string Path, Type Type)> Enums { get; } = new();

    internal List<(string Path, Func<object?> Value)> Values { get; } = new();

    /// <summary>The registry built from every export list of the client assembly; it cannot be changed.</summary>
    public static LuaExportRegistry Default => DefaultRegistry.Value;

    /// <summary>Lists <typeparamref name="T"/> under its full name, or under <paramref name="path"/>.</summary>
    public LuaClassExport Class<T>(string? path = null) => Class(typeof(T), path);

    /// <summary>Lists <paramref name="type"/>; a type that is already listed is refused.</summary>
    public LuaClassExport Class(Type type, string? path = null)
    {
        RefuseChanges();
        if (Classes.TryGetValue(type, out var known))
        {
            throw new InvalidOperationException($"Lua export: the class {type.FullName} is listed twice (already as '{known.Path}'); one export list owns each class.");
        }

        var export = new LuaClassExport(type, path ?? LuaTypeNames.ExportPath(type), GeneratedBindings);
        Classes[type] = export;
        return export;
    }

    /// <summary>An enum as a table of its names and integer values; enum parameters take those integers.</summary>
    public LuaExportRegistry Enum<T>(string? path = null) where T : struct, System.Enum
    {
        RefuseChanges();
        if (Enums.FirstOrDefault(e => e.Type == typeof(T)) is { Type: not null } known)
        {
            throw new InvalidOperationException($"Lua export: the enum {typeof(T).FullName} is listed twice (already as '{known.Path}'); one export list owns each enum.");
        }

        Enums.Add((path ?? LuaTypeNames.ExportPath(typeof(T)), typeof(T)));
        return this;
    }

    /// <summary>A value read when the state starts and put at <paramref name="path"/>.</summary>
    public LuaExportRegistry Global(string path, Func<object?> value)
    {
        RefuseChanges();
        Values.Add((path, value));
        return this;
    }

    internal static LuaExportRegistry Discover(Assembly assembly, bool generatedBindings = true)
    {
        var registry = new LuaExportRegistry { GeneratedBindings = generatedBindings };
        foreach (var list in (assembly == typeof(LuaExportRegistry).Assembly ? LuaGeneratedBindings.ExportLists() : null) ?? FindExportLists(assembly))
        {
            registry.Register(list);
        }

        return registry;
    }

    /// <summary>The export lists of <paramref name="assembly"/> by reflection, in the order of their full names.</summary>
    internal static IEnumerable<ILuaExportList> FindExportLists(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            types = partial.Types.Where(t => t is not null).ToArray()!;
        }
        return types.Where(t => typeof(ILuaExportList).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (ILuaExportList)Activator.CreateInstance(t)!);
    }

    /// <summary>Runs one export list, naming it when it lists something twice or names a missing member.</summary>
    internal void Register(ILuaExportList list)
    {
        try
        {
            list.Register(this);
        }
        catch (InvalidOperationException failure)
        {
            throw new InvalidOperationException($"Export list {list.GetType().FullName}: {failure.Message}", failure);
        }
    }

    private LuaExportRegistry Freeze()
    {
        _frozen = true;
        return this;
    }

    private void RefuseChanges()
    {
        if (_frozen)
        {
            throw new InvalidOperationException("The default Lua export registry is shared by every state and cannot be changed; build one with Discover or new.");
        }
    }
}
