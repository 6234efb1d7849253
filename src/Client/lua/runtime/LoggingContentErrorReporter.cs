namespace LuaManager;

/// <summary>The reporter until the start-up component installs its own: the error is only logged (it already was).</summary>
public sealed class LoggingContentErrorReporter : ILuaContentErrorReporter
{
    public List<LuaScriptError> Errors { get; } = new();

    public void ReportContentError(LuaScriptError error) => Errors.Add(error);
}
