namespace LuaManager;

/// <summary>
/// Told when the game's scripts cannot start: a bundle that failed to load, a chunk name given twice, or a Lua error
/// while requiring a module or in <c>app.Enter</c> / <c>app.CO_Preload</c>. The start-up component implements it
/// with its popup (retry or quit); the error was already logged.
/// </summary>
public interface ILuaContentErrorReporter
{
    void ReportContentError(LuaScriptError error);
}
