namespace LuaManager;

/// <summary>
/// Where Lua errors caught by the host go: the log (and so the log collector), with the module or callback name
/// and the traceback. The frame loop always goes on.
/// </summary>
public static class LuaErrors
{
    /// <summary>Raised for each reported error, after it was logged (tests and the start-up popup listen).</summary>
    public static event Action<LuaScriptError>? Reported;

    public static void Report(string module, string? message)
    {
        var error = new LuaScriptError(module, message ?? "(no message)");
        try
        {
            LogUtil.Instance.Error($"Lua error in {error.Module}: {error.Message}");
        }
        catch (Exception)
        {
            Embervale.Engine.EngineLog.Error($"Lua error in {error.Module}: {error.Message}");
        }
        Reported?.Invoke(error);
    }
}
