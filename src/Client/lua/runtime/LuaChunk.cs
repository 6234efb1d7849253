namespace LuaManager;

/// <summary>One chunk of a text bundle: its module name (the asset's object name) and its bytes.</summary>
public sealed record LuaChunk(string Name, byte[] Bytes);
