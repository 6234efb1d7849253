namespace LuaManager.Modules;

/// <summary>Compressed input that is not valid; the message says what was wrong and where.</summary>
internal sealed class ZlibDataException(string message) : Exception(message);
