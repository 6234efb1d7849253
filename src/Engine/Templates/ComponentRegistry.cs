using System.Collections.Concurrent;
using System.Reflection;

namespace Embervale.Engine.Templates;

/// <summary>
/// Component types by name, the one way templates find the class of a component: the full name
/// ("LuaManager.LuaBehaviour") always works, the short name ("LuaBehaviour") when it is unique. The table is
/// process-wide because it only mirrors the loaded assemblies; writes are serialised and an assembly counts as
/// scanned only once all its types are in, so a reader on another runtime's thread never sees half a scan.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object ScanLock = new();

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        lock (ScanLock)
        {
            ByName[type.FullName!] = type;
            if (ByName.TryGetValue(type.Name, out var existing) && existing != type)
            {
                Ambiguous[type.Name] = 0;
                ByName.TryRemove(type.Name, out _);
            }
            else if (!Ambiguous.ContainsKey(type.Name))
            {
                ByName[type.Name] = type;
            }
        }
    }

    /// <summary>Registers every concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (ScanLock)
        {
            if (Scanned.Contains(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var t in types)
            {
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    Register(t);
                }
            }

            Scanned.Add(assembly);
        }
    }

    public static Type? Find(string name)
    {
        if (ByName.TryGetValue(name, out var type))
        {
            return type;
        }

        // Assemblies loaded since the last look may hold it.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && ReferencesEngine(assembly))
            {
                RegisterAssembly(assembly);
            }
        }

        return ByName.TryGetValue(name, out type) ? type : null;
    }

    private static bool ReferencesEngine(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        return assembly == engine || assembly.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name);
    }
}
