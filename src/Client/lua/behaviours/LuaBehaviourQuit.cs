namespace LuaManager;

/// <summary>
/// Whether the application of one engine runtime began quitting: from then on Lua behaviours forward no disable
/// or destroy steps, since the scripts' state is being torn down with everything else.
/// </summary>
internal sealed class LuaBehaviourQuit
{
    public bool Quitting { get; set; }
}
