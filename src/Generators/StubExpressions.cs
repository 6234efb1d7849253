/*
 * Builds C# source text for generated stubs: Read fetches an argument by index, Push hands a value
 * over, and Default writes an optional parameter's default. Read and Push test the type from the
 * most specific form to the most general, so the order of their checks decides which helper is
 * called. The text they return expects a variable named l in the scope where it is placed. Type
 * names come fully qualified from HostTypes.Name, so the text does not rely on using directives.
 */
using System;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Embervale.Client.Generators;

/// <summary>
/// The C# text of one read, push or default value, choosing the same bridge helper as the run-time compiler
/// does for the type; null when a type has no form here (its member falls back).
/// </summary>
internal static class StubExpressions
{
    /// <summary>
    /// The global:: prefix keeps these names from binding to something nearer in the generated
    /// code's namespace.
    /// </summary>
    public const string Values = "global::LuaManager.LuaValues";
    public const string Lists = "global::LuaManager.LuaLists";

    public static string? Read(ITypeSymbol type, int index)
    {
        var at = index.ToString(CultureInfo.InvariantCulture);
        // For an int at index 2 the result is global::LuaManager.LuaValues.ReadInt32(l, 2). Types
        // left out, such as char, sbyte, ushort and decimal, reach the general value type form at
        // the end.
        var simple = type.SpecialType switch
        {
            SpecialType.System_Double => "ReadDouble",
            SpecialType.System_Single => "ReadSingle",
            SpecialType.System_Int32 => "ReadInt32",
            SpecialType.System_Int64 => "ReadInt64",
            SpecialType.System_Int16 => "ReadInt16",
            SpecialType.System_Byte => "ReadByte",
            SpecialType.System_UInt32 => "ReadUInt32",
            SpecialType.System_UInt64 => "ReadUInt64",
            SpecialType.System_Boolean => "ReadBoolean",
            SpecialType.System_String => "ReadString",
            SpecialType.System_Object => "ReadAny",
            _ => HostTypes.Is(type, "LuaManager.LuaTable") ? "ReadTable" : HostTypes.Is(type, "LuaManager.LuaFunctionHandle") ? "ReadFunction" : null,
        };
        if (simple is not null)
        {
            return $"{Values}.{simple}(l, {at})";
        }

        var name = HostTypes.Name(type);
        if (HostTypes.IsEnum(type))
        {
            return $"{Values}.ReadEnum<{name}>(l, {at})";
        }

        if (HostTypes.IsValueKind(type))
        {
            return $"{Values}.ReadValue<{name}>(l, {at})";
        }

        // Delegates are reference types, so this check has to come before the ReadObject fallback,
        // as does the list check below.
        if (HostTypes.IsDelegate(type))
        {
            return $"(({name}){Values}.ReadDelegate(l, {at}, typeof({name})))";
        }

        // List<int> is read with both the list type and its element type as arguments. A byte[] is
        // refused by TryListShape and goes on to ReadObject.
        if (HostTypes.TryListShape(type, out var element, out _))
        {
            return $"{Lists}.Read<{name}, {HostTypes.Name(element!)}>(l, {at}, false, out _)";
        }

        // Remaining structs and nullable value types go through ReadAs and a cast. A type
        // parameter not known to be a class or a struct is neither, so it gives null and its
        // member has no stub.
        return type.IsReferenceType ? $"{Values}.ReadObject<{name}>(l, {at})"
            : type.IsValueType ? $"(({name}){Values}.ReadAs(l, {at}, typeof({name})))"
            : null;
    }

    /// <summary>
    /// Unlike Read this never gives null, since PushAny takes whatever is left. The value is pasted
    /// in as text, so pass a variable, call or other expression that a cast applies to as a whole:
    /// with a + b, the cast would cover only a.
    /// </summary>
    public static string Push(ITypeSymbol type, string value)
    {
        var simple = type.SpecialType switch
        {
            SpecialType.System_Double => "PushDouble",
            SpecialType.System_Single => "PushSingle",
            SpecialType.System_Int32 => "PushInt32",
            SpecialType.System_Int64 => "PushInt64",
            SpecialType.System_Boolean => "PushBoolean",
            SpecialType.System_String => "PushString",
            _ => null,
        };
        if (simple is not null)
        {
            return $"{Values}.{simple}(l, {value})";
        }

        // All three fit in a long without loss. ulong is not among them, as its upper half would
        // turn negative, so it goes to PushAny.
        if (type.SpecialType is SpecialType.System_Int16 or SpecialType.System_Byte or SpecialType.System_UInt32)
        {
            return $"{Values}.PushInt64(l, (long){value})";
        }

        var name = HostTypes.Name(type);
        if (HostTypes.IsEnum(type))
        {
            return $"{Values}.PushEnum<{name}>(l, {value})";
        }

        return HostTypes.IsValueKind(type) ? $"{Values}.PushValue<{name}>(l, {value})" : $"{Values}.PushAny(l, (object){value})";
    }

    /// <summary>A parameter's default value as a constant of its type; null when it has no literal form here.</summary>
    public static string? Default(IParameterSymbol parameter)
    {
        var type = parameter.Type;
        var name = HostTypes.Name(type);
        // Roslyn throws here when the parameter has no default, so callers must check
        // HasExplicitDefaultValue first.
        var value = parameter.ExplicitDefaultValue;
        // Null stands for a null reference and also for the default of a struct, and default(T) is
        // valid for both.
        if (value is null)
        {
            return $"default({name})";
        }

        var literal = Literal(value);
        // An enum's default arrives as its underlying number, so the cast restores the type. The
        // inner parentheses matter for negatives: (Name)-1 could be parsed as a subtraction.
        return literal is null ? null : $"(({name})({literal}))";
    }

    /// <summary>
    /// Suffixes keep each literal's type, and the invariant culture keeps 1.5 from being written as
    /// 1,5. The "R" format round-trips, so 1.5f becomes 1.5F; NaN and the infinities have no
    /// literal and are written as named constants. The small integer types have no suffix and rely
    /// on the cast in Default.
    /// </summary>
    private static string? Literal(object value) => value switch
    {
        string s => SymbolDisplay.FormatLiteral(s, true),
        char c => SymbolDisplay.FormatLiteral(c, true),
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        uint u => u.ToString(CultureInfo.InvariantCulture) + "U",
        long n => n.ToString(CultureInfo.InvariantCulture) + "L",
        ulong u => u.ToString(CultureInfo.InvariantCulture) + "UL",
        short or ushort or byte or sbyte => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        float f => float.IsNaN(f) ? "float.NaN" : float.IsPositiveInfinity(f) ? "float.PositiveInfinity" : float.IsNegativeInfinity(f) ? "float.NegativeInfinity"
            : f.ToString("R", CultureInfo.InvariantCulture) + "F",
        double d => double.IsNaN(d) ? "double.NaN" : double.IsPositiveInfinity(d) ? "double.PositiveInfinity" : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
            : d.ToString("R", CultureInfo.InvariantCulture) + "D",
        decimal m => m.ToString(CultureInfo.InvariantCulture) + "M",
        _ => null,
    };
}
