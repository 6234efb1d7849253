namespace LuaManager.Modules;

/// <summary>Whether decoded tables show the default values of absent fields.</summary>
internal enum PbDefaultsMode
{
    /// <summary>Defaults for proto3 messages only.</summary>
    Auto,
    None,
    /// <summary>Defaults copied into every decoded table.</summary>
    Copy,
    /// <summary>The defaults table set as the decoded table's <c>__index</c>.</summary>
    Metatable,
}
