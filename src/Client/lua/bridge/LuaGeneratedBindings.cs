namespace LuaManager;

/// <summary>
/// The binding stubs written at build time from the export lists (one plain method per host member, calling the
/// same readers and pushers as a compiled body), found by <see cref="LuaBindingKey"/>. A member without one is
/// compiled when its class is first used; <see cref="WhyNotGenerated"/> tells why the build skipped it.
/// </summary>
internal static partial class LuaGeneratedBindings
{
    public static HostCall? Find(string key) => FindStub(key);

    /// <summary>Why the build found the member but wrote no stub, or null when it did not find it at all.</summary>
    public static string? WhyNotGenerated(string key) => FindSkipReason(key);

    /// <summary>The structs the build stores inside their userdata; must be the bridge's own value kinds.</summary>
    public static string[] ValueKinds() => GeneratorValueKinds();

    private static partial HostCall? FindStub(string key);

    private static partial string? FindSkipReason(string key);

    private static partial string[] GeneratorValueKinds();
}
