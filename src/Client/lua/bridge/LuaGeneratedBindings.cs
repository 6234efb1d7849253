using System.Reflection;

namespace LuaManager;

/// <summary>
/// The binding stubs written at build time from the export lists: one plain method per host member ("Stub" and
/// its number), calling the same readers and pushers as a compiled body, found by <see cref="LuaBindingKey"/>.
/// A member without one is compiled when its class is first used; <see cref="WhyNotGenerated"/> tells why the
/// build skipped it. The stubs are bound by name once, which is far cheaper at start than one large lookup method.
/// </summary>
internal static partial class LuaGeneratedBindings
{
    // Built once per process from the generated key list: read-only afterwards.
    private static readonly Lazy<IReadOnlyDictionary<string, MethodInfo>> Stubs = new(LoadStubs);
    private static readonly Lazy<IReadOnlyDictionary<string, string>> Skipped = new(LoadSkipped);

    /// <summary>
    /// The stub of <paramref name="key"/>; a generic definition's stub (a generic method) is made for
    /// <paramref name="typeArguments"/>, and is null when they break its constraints.
    /// </summary>
    public static HostCall? Find(string key, Type[]? typeArguments = null)
    {
        if (!Stubs.Value.TryGetValue(key, out var stub))
        {
            return null;
        }

        if (!stub.IsGenericMethodDefinition)
        {
            return stub.CreateDelegate<HostCall>();
        }

        if (typeArguments is null)
        {
            return null;
        }

        try
        {
            return stub.MakeGenericMethod(typeArguments).CreateDelegate<HostCall>();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Why the build found the member but wrote no stub, or null when it did not find it at all.</summary>
    public static string? WhyNotGenerated(string key) => Skipped.Value.GetValueOrDefault(key);

    /// <summary>The client's export lists in discovery order, made without searching the assembly; null when the build could not.</summary>
    public static ILuaExportList[]? ExportLists() => GeneratedExportLists();

    /// <summary>The structs the build stores inside their userdata; must be the bridge's own value kinds.</summary>
    public static string[] ValueKinds() => GeneratorValueKinds();

    private static IReadOnlyDictionary<string, MethodInfo> LoadStubs()
    {
        var methods = typeof(LuaGeneratedBindings).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.Name.StartsWith("Stub", StringComparison.Ordinal) && m.Name != nameof(StubKeys))
            .ToDictionary(m => m.Name, StringComparer.Ordinal);
        var keys = StubKeys().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var stubs = new Dictionary<string, MethodInfo>(keys.Length, StringComparer.Ordinal);
        for (var i = 0; i < keys.Length; i++)
        {
            stubs[keys[i]] = methods["Stub" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }

        return stubs;
    }

    private static IReadOnlyDictionary<string, string> LoadSkipped() =>
        SkipReasons().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('\t')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    private static partial string StubKeys();

    private static partial string SkipReasons();

    private static partial ILuaExportList[]? GeneratedExportLists();

    private static partial string[] GeneratorValueKinds();
}
