namespace LuaManager;

/// <summary>What serves one state's <c>require</c> after the built-in modules, kept as that state's data.</summary>
internal sealed class LuaChunkLoader(Func<string, byte[]?> load)
{
    public Func<string, byte[]?> Load { get; } = load;
}
