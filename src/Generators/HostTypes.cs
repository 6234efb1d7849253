using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Embervale.Client.Generators;

/// <summary>
/// How the bridge's run-time readers and pushers classify a host type, mirrored over compiler symbols so that a
/// stub calls the very helper the run-time compiler would.
/// </summary>
internal static class HostTypes
{
    /// <summary>The structs the bridge stores inside their userdata (the rest are boxed).</summary>
    public static readonly ImmutableArray<string> ValueKinds = ImmutableArray.Create(
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion", "Embervale.Engine.Color");

    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static bool IsValueKind(ITypeSymbol type) => type is INamedTypeSymbol && ValueKinds.Contains(type.ToDisplayString());

    public static bool Is(ITypeSymbol type, string fullName) => type.ToDisplayString() == fullName;

    public static bool IsDelegate(ITypeSymbol type) =>
        type.TypeKind == TypeKind.Delegate || type.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate;

    public static bool IsEnum(ITypeSymbol type) => type.TypeKind == TypeKind.Enum;

    /// <summary>Whether a type can appear in a stub at all: named in C#, reachable from the compiled assembly, no pointers or ref structs.</summary>
    public static bool IsNameable(ITypeSymbol type, Compilation compilation)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return IsNameable(array.ElementType, compilation);
            case ITypeParameterSymbol { TypeParameterKind: TypeParameterKind.Type }:
                return true;
            case INamedTypeSymbol named:
                if (named.IsRefLikeType || named.IsUnboundGenericType || !compilation.IsSymbolAccessibleWithin(named.OriginalDefinition, compilation.Assembly))
                {
                    return false;
                }

                return named.TypeArguments.All(a => IsNameable(a, compilation)) && (named.ContainingType is null || IsNameable(named.ContainingType, compilation));
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether the helper the bridge picks for <paramref name="type"/> depends on a type argument: a bare type
    /// parameter, an array or list of one, or a nullable one. A delegate, or any other class or struct over a type
    /// parameter, is read and pushed the same whatever the argument is.
    /// </summary>
    public static bool DependsOnTypeArgument(ITypeSymbol type)
    {
        switch (type)
        {
            case ITypeParameterSymbol:
                return true;
            case IArrayTypeSymbol array:
                return Mentions(array.ElementType);
            case INamedTypeSymbol named when Mentions(named) && !IsDelegate(named):
                return named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T || IsListDefinition(named);
            default:
                return false;
        }
    }

    private static bool Mentions(ITypeSymbol type) => type switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol array => Mentions(array.ElementType),
        INamedTypeSymbol named => named.TypeArguments.Any(Mentions),
        _ => false,
    };

    private static bool IsListDefinition(INamedTypeSymbol named) => named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.List<T>"
        or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.ICollection<T>" or "System.Collections.Generic.IReadOnlyList<T>"
        or "System.Collections.Generic.IReadOnlyCollection<T>" or "System.Collections.Generic.IEnumerable<T>";

    /// <summary>A list parameter a table can fill (arrays, List, IList, ICollection, IReadOnlyList, IReadOnlyCollection, IEnumerable of an element kind).</summary>
    public static bool TryListShape(ITypeSymbol type, out ITypeSymbol? element, out bool mutable)
    {
        element = null;
        mutable = false;
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1 || array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return false;
            }

            element = array.ElementType;
            mutable = true;
            return IsElementKind(element);
        }
        if (type is not INamedTypeSymbol { IsGenericType: true } named)
        {
            return false;
        }

        var definition = named.OriginalDefinition.ToDisplayString();
        if (definition is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.ICollection<T>")
        {
            mutable = true;
        }
        else if (definition is not ("System.Collections.Generic.IReadOnlyList<T>" or "System.Collections.Generic.IReadOnlyCollection<T>" or "System.Collections.Generic.IEnumerable<T>"))
        {
            return false;
        }

        element = named.TypeArguments[0];
        return IsElementKind(element);
    }

    private static bool IsElementKind(ITypeSymbol element)
    {
        var t = Underlying(element);
        if (t.SpecialType is SpecialType.System_Object or SpecialType.System_Char or SpecialType.System_IntPtr or SpecialType.System_UIntPtr
            || t is IPointerTypeSymbol or ITypeParameterSymbol)
        {
            return false;
        }

        if (IsPrimitive(t) || IsEnum(t) || t.SpecialType == SpecialType.System_String || IsValueKind(t))
        {
            return true;
        }

        return !t.IsValueType && !IsDelegate(t) && !Is(t, "LuaManager.LuaTable") && !Is(t, "LuaManager.LuaFunctionHandle");
    }

    /// <summary>The value type of a nullable value type, else the type itself.</summary>
    public static ITypeSymbol Underlying(ITypeSymbol type) =>
        type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable ? nullable.TypeArguments[0] : type;

    private static bool IsPrimitive(ITypeSymbol t) => t.SpecialType is SpecialType.System_Boolean or SpecialType.System_Byte or SpecialType.System_SByte
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64
        or SpecialType.System_UInt64 or SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Char or SpecialType.System_IntPtr
        or SpecialType.System_UIntPtr;

    /// <summary>Whether a getter's value may be a host collection (shown as a read-only view through read-only properties).</summary>
    public static bool MayHoldCollection(ITypeSymbol type)
    {
        if (type.SpecialType == SpecialType.System_Object)
        {
            return true;
        }

        if (type.IsValueType || type.SpecialType == SpecialType.System_String || type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 })
        {
            return false;
        }

        return type is IArrayTypeSymbol || type.SpecialType == SpecialType.System_Collections_IEnumerable
            || type.AllInterfaces.Any(i => i.SpecialType == SpecialType.System_Collections_IEnumerable);
    }
}
