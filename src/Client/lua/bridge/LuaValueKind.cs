namespace LuaManager;

/// <summary>Small per-type indexes for the value types stored in userdata, so pushing one needs no lookup.</summary>
internal static class LuaValueKind
{
    internal const int Capacity = 16;
    private static int _next;

    internal static int Next()
    {
        var index = Interlocked.Increment(ref _next) - 1;
        return index < Capacity ? index : throw new InvalidOperationException("Too many value types stored in Lua userdata.");
    }
}
