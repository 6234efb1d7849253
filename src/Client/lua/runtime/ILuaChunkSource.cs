namespace LuaManager;

/// <summary>Where the Lua host gets its chunks: text bundles by address (the asset system implements it).</summary>
public interface ILuaChunkSource
{
    /// <summary>Starts loading the text bundle at <paramref name="address"/>; never throws (a failure completes the load).</summary>
    LuaChunkLoad Load(string address);
}
