using Managers;

namespace LuaManager;

/// <summary>
/// The Lua numbers for the statistics overlay, read from whatever state <c>state</c> gives now (a restart makes a
/// new one), or nothing while there is none.
/// </summary>
public sealed class LuaStateMemoryProbe(Func<LuaEnv?> state) : ILuaMemoryProbe
{
    private static readonly IReadOnlyDictionary<string, int> NoReferences = new Dictionary<string, int>();

    public double UsedKilobytes => state() is { IsDisposed: false } env ? env.Guard.MemoryUsed / 1024.0 : 0;

    public IReadOnlyDictionary<string, int> LiveReferences() =>
        state() is { IsDisposed: false } env ? env.Bridge.LiveObjectsByKind() : NoReferences;
}
