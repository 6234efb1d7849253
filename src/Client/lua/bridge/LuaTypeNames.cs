using System.Numerics;

namespace LuaManager;

/// <summary>How host types are named to scripts: their global paths and the type names errors and the document show.</summary>
public static class LuaTypeNames
{
    /// <summary>The global path a type is exported under by default: its full name, "Engine." and the name for engine types.</summary>
    public static string ExportPath(Type type)
    {
        if (LuaValues.IsValueKind(type) || type.Namespace?.StartsWith("Embervale.Engine", StringComparison.Ordinal) == true)
        {
            return Of(type);
        }

        return (type.FullName ?? type.Name).Replace('+', '.');
    }

    /// <summary>The Lua-facing name of a host type: its full name, "Engine." for engine types.</summary>
    public static string Of(Type type)
    {
        if (type == typeof(Vector2))
        {
            return "Engine.Vector2";
        }

        if (type == typeof(Vector3))
        {
            return "Engine.Vector3";
        }

        if (type == typeof(Vector4))
        {
            return "Engine.Vector4";
        }

        if (type == typeof(Quaternion))
        {
            return "Engine.Quaternion";
        }

        if (type == typeof(string))
        {
            return "string";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        if (type.IsPrimitive || type.IsEnum)
        {
            return "number";
        }

        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericParameter)
        {
            return type.Name;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Of(underlying) + "?";
        }

        var name = type.Namespace is { } ns && ns.StartsWith("Embervale.Engine", StringComparison.Ordinal)
            ? "Engine." + type.Name
            : type.IsGenericType || type.Namespace is "System" ? type.Name : (type.FullName ?? type.Name).Replace('+', '.');
        if (!type.IsGenericType)
        {
            return name;
        }
        // "List<string>", not the runtime's "List`1": scripts see what the parameter takes.
        var tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
    }
}
