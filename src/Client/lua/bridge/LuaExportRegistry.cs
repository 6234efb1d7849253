using System.Reflection;

namespace LuaManager;

/// <summary>
/// Every host class, enum and global the scripts can reach, gathered once per process from the
/// <see cref="ILuaExportList"/> implementations of the client assembly.
/// </summary>
public sealed class LuaExportRegistry
{
    private static LuaExportRegistry? _default;
    private static readonly Lock Gate = new();

    internal Dictionary<Type, LuaClassExport> Classes { get; } = new();

    internal List<(string Path, Type Type)> Enums { get; } = new();

    internal List<(string Path, Func<object?> Value)> Values { get; } = new();

    /// <summary>The registry built from every export list of the client assembly.</summary>
    public static LuaExportRegistry Default
    {
        get
        {
            lock (Gate)
                return _default ??= Discover(typeof(LuaExportRegistry).Assembly);
        }
    }

    /// <summary>Lists <typeparamref name="T"/> under its full name, or under <paramref name="path"/>.</summary>
    public LuaClassExport Class<T>(string? path = null) => Class(typeof(T), path);

    public LuaClassExport Class(Type type, string? path = null)
    {
        if (Classes.TryGetValue(type, out LuaClassExport? known))
            return known;
        var export = new LuaClassExport(type, path ?? LuaTypeNames.ExportPath(type));
        Classes[type] = export;
        return export;
    }

    /// <summary>An enum as a table of its names and integer values; enum parameters take those integers.</summary>
    public LuaExportRegistry Enum<T>(string? path = null) where T : struct, System.Enum
    {
        Enums.Add((path ?? LuaTypeNames.ExportPath(typeof(T)), typeof(T)));
        return this;
    }

    /// <summary>A value read when the state starts and put at <paramref name="path"/>.</summary>
    public LuaExportRegistry Global(string path, Func<object?> value)
    {
        Values.Add((path, value));
        return this;
    }

    internal static LuaExportRegistry Discover(Assembly assembly)
    {
        var registry = new LuaExportRegistry();
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            types = partial.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (Type type in types.Where(t => typeof(ILuaExportList).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var list = (ILuaExportList)Activator.CreateInstance(type)!;
            list.Register(registry);
        }
        return registry;
    }
}
