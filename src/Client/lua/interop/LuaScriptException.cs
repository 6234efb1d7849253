namespace LuaManager.Interop;

/// <summary>
/// Thrown inside a callback to fail it with exactly this message; the callback boundary turns it into a Lua
/// error raised at the script's call site. Any other exception is reported too, prefixed with the function name.
/// </summary>
public sealed class LuaScriptException(string message) : Exception(message);
