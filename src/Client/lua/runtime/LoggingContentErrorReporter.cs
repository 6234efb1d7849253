namespace LuaManager;

/// <summary>
/// The reporter until the start-up installs its own: the error is only logged (it already was) and the latest
/// few are kept, oldest dropped first, so a game that keeps failing does not hold every error it ever had.
/// </summary>
public sealed class LoggingContentErrorReporter : ILuaContentErrorReporter
{
    public const int KeptErrors = 16;

    public List<LuaScriptError> Errors { get; } = new();

    public void ReportContentError(LuaScriptError error)
    {
        if (Errors.Count >= KeptErrors)
        {
            Errors.RemoveRange(0, Errors.Count - KeptErrors + 1);
        }

        Errors.Add(error);
    }
}
