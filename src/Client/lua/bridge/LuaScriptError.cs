namespace LuaManager;

/// <summary>A Lua error that reached the host: the message and, when the state could give one, the traceback.</summary>
public sealed record LuaScriptError(string Module, string Message)
{
    public override string ToString() => $"[{Module}] {Message}";
}
