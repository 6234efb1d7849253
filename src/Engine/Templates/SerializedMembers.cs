using System.Collections.Concurrent;
using System.Reflection;

namespace Embervale.Engine.Templates;

/// <summary>
/// The saved state of a type: public instance fields (unless marked <see cref="NonSerializedStateAttribute"/>),
/// fields marked <see cref="SerializeFieldAttribute"/>, and public settable properties for templates. Names match
/// ignoring case and a leading underscore, so "color" fills "_color".
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SerializedMember>> Cache = new();

    public static IReadOnlyDictionary<string, SerializedMember> For(Type type) => Cache.GetOrAdd(type, Build);

    public static string Key(string name) => name.TrimStart('_').ToLowerInvariant();

    private static IReadOnlyDictionary<string, SerializedMember> Build(Type type)
    {
        var members = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var saved = (f.IsPublic && !f.IsInitOnly && f.GetCustomAttribute<NonSerializedStateAttribute>() is null)
                            || f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (saved)
                {
                    members.TryAdd(Key(f.Name), new SerializedMember(f));
                }
            }
        }

        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(EngineObject)
                && p.DeclaringType != typeof(Component))
            {
                members.TryAdd(Key(p.Name), new SerializedMember(p));
            }
        }

        return members;
    }
}
