namespace LuaManager.Modules;

/// <summary>What a named schema type is, as the "pb" module reports it.</summary>
internal enum PbKind
{
    Message,
    Enum,
    Map,
}
