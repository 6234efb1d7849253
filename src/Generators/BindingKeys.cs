using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Embervale.Client.Generators;

/// <summary>
/// The names under which stubs are found at run time. The client builds the same text from reflection
/// (LuaBindingKey): "I:" instance, "S:" class, "X:" extension operations, "G:"/"R:" getters (R: the read-only
/// view of a collection), "W:" setters, "C:" constructors, "D:" a value type's default value. Null when a type
/// cannot be named the same way on both sides (its member then falls back to the run-time compiler).
/// </summary>
internal static class BindingKeys
{
    public static string? Method(string mode, IMethodSymbol method)
    {
        var owner = Type(method.ContainingType);
        var parameters = Parameters(method);
        return owner is null || parameters is null ? null : $"{mode}:{owner}.{method.MetadataName}({parameters})";
    }

    public static string? Constructor(IMethodSymbol constructor)
    {
        var owner = Type(constructor.ContainingType);
        var parameters = Parameters(constructor);
        return owner is null || parameters is null ? null : $"C:{owner}({parameters})";
    }

    public static string? Member(string mode, ISymbol member)
    {
        var owner = Type(member.ContainingType);
        return owner is null ? null : $"{mode}:{owner}.{member.MetadataName}";
    }

    public static string? DefaultValue(ITypeSymbol type) => Type(type) is { } name ? "D:" + name : null;

    private static string? Parameters(IMethodSymbol method)
    {
        var parts = new string[method.Parameters.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var parameter = method.Parameters[i];
            var type = Type(parameter.Type);
            if (type is null)
            {
                return null;
            }

            parts[i] = parameter.RefKind switch
            {
                RefKind.None => type,
                RefKind.Out => type + "@out",
                _ => type + "@ref",
            };
        }
        return string.Join(",", parts);
    }

    public static string? Type(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                var element = Type(array.ElementType);
                return element is null ? null : element + "[" + new string(',', array.Rank - 1) + "]";
            case INamedTypeSymbol named:
                return Named(named);
            case ITypeParameterSymbol { TypeParameterKind: TypeParameterKind.Type } parameter:
                return "!" + parameter.Ordinal.ToString(System.Globalization.CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    private static string? Named(INamedTypeSymbol named)
    {
        var text = new StringBuilder();
        if (named.ContainingType is { } outer)
        {
            // A type nested in a generic one carries the outer type's arguments too: not named here.
            if (outer.IsGenericType || Named(outer) is not { } outerName)
            {
                return null;
            }

            text.Append(outerName).Append('+');
        }
        else if (!named.ContainingNamespace.IsGlobalNamespace)
        {
            text.Append(named.ContainingNamespace.ToDisplayString()).Append('.');
        }

        text.Append(named.MetadataName);
        if (named.TypeArguments.Length > 0)
        {
            var arguments = named.TypeArguments.Select(Type).ToList();
            if (arguments.Any(a => a is null))
            {
                return null;
            }

            text.Append('<').Append(string.Join(",", arguments)).Append('>');
        }
        return text.ToString();
    }
}
