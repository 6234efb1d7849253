namespace LuaManager.Modules;

/// <summary>A zlib stream failed: corrupt data or an output limit. The stream takes no more input.</summary>
internal sealed class ZlibException(string message) : Exception(message);
