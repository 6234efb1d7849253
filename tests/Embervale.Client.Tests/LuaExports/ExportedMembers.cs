using LuaManager;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>The names one exported class offers, by the way a script reaches them, read from the default registry.</summary>
internal static class ExportedMembers
{
    public const string Operations = "operations";
    public const string ClassOperations = "class operations";
    public const string Properties = "properties";
    public const string ClassProperties = "class properties";
    public const string ReadOnly = "read-only";
    public const string ClassReadOnly = "class read-only";

    /// <summary>The names of <paramref name="kind"/> of the class at <paramref name="path"/>, sorted.</summary>
    public static string[] Of(string path, string kind)
    {
        var export = LuaExportRegistry.Default.Classes.Values.SingleOrDefault(e => e.Path == path)
            ?? throw new Xunit.Sdk.XunitException($"'{path}' is not exported");
        var compiled = LuaCompiledClass.For(export);
        IEnumerable<string> names = kind switch
        {
            Operations => compiled.Methods.Keys,
            ClassOperations => compiled.StaticMethods.Keys,
            Properties => compiled.Getters.Keys,
            ClassProperties => compiled.StaticGetters.Keys,
            ReadOnly => compiled.ReadOnlyNames,
            ClassReadOnly => compiled.StaticReadOnlyNames,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        return names.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Asserts that exactly <paramref name="listed"/> (space-separated) are offered as <paramref name="kind"/>.</summary>
    public static void AssertExactly(string path, string kind, string listed)
    {
        var expected = listed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, Of(path, kind));
    }
}
