namespace LuaManager;

/// <summary>
/// Every script error reported in one runtime, whichever Lua manager or state it came from, for listeners that
/// watch the whole game (crash reporting) rather than one owner.
/// </summary>
public sealed class LuaScriptErrorFeed
{
    public event Action<LuaScriptError>? Reported;

    internal void Raise(LuaScriptError error) => Reported?.Invoke(error);
}
