namespace Managers;

/// <summary>
/// The host's way into the scripts' manager tables under the global <c>app</c> ("gameManager", "loginManager",
/// "logManager", ...). The Lua runtime implements it; until a Lua state exists no call reaches anything.
/// </summary>
public interface IScriptManagers
{
    /// <summary>Whether <c>app.{manager}</c> exists (looked up only when asked).</summary>
    bool HasManager(string manager);

    /// <summary>Calls <c>app.{manager}.{function}(app.{manager}, args...)</c>; false when either is missing or the call failed.</summary>
    bool Invoke(string manager, string function, params object?[] args);
}
