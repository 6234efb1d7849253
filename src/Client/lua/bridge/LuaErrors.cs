namespace LuaManager;

/// <summary>
/// Where the Lua errors caught by the host for one owner (a Lua manager, or a state made on its own) go: the log
/// (and so the log collector), with the module or callback name and the traceback, then the listeners. The frame
/// loop always goes on.
/// </summary>
public sealed class LuaErrors
{
    /// <summary>Raised for each reported error, after it was logged (tests and the start-up popup listen).</summary>
    public event Action<LuaScriptError>? Reported;

    /// <summary>Logs the error and tells the listeners; returns what was reported.</summary>
    public LuaScriptError Report(string module, string? message)
    {
        var error = new LuaScriptError(module, message ?? "(no message)");
        Log(error);
        Reported?.Invoke(error);
        Embervale.Engine.EngineRuntime.Current?.GetSystem<LuaScriptErrorFeed>()?.Raise(error);
        return error;
    }

    /// <summary>Logs an error that has no owner to tell (a host callback of a state that is already gone).</summary>
    public static void Log(LuaScriptError error)
    {
        try
        {
            LogUtil.Instance.Error($"Lua error in {error.Module}: {error.Message}");
        }
        catch (Exception)
        {
            Embervale.Engine.EngineLog.Error($"Lua error in {error.Module}: {error.Message}");
        }
    }
}
