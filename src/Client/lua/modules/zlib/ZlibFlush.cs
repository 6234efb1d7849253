namespace LuaManager.Modules;

/// <summary>The flush modes a deflate stream call takes.</summary>
internal enum ZlibFlush
{
    None,
    Sync,
    /// <summary>Treated as <see cref="Sync"/>: the framework offers no full flush; output stays valid, the dictionary is kept.</summary>
    Full,
    Finish,
}
