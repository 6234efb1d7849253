namespace LuaManager;

/// <summary>
/// One exported member's compiled body: reads its arguments from the state, calls the host and pushes the results,
/// returning how many. It may throw; the callback boundary turns that into a Lua error.
/// </summary>
internal delegate int HostCall(IntPtr state);
