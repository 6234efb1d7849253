namespace LuaManager;

/// <summary>
/// A subsystem's list of what the scripts may reach. Implement it on a class with a parameterless constructor
/// anywhere in the client assembly; the bridge finds every implementation once, when the first state starts.
/// </summary>
public interface ILuaExportList
{
    void Register(LuaExportRegistry exports);
}
