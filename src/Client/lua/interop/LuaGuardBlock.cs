using System.Runtime.InteropServices;

namespace LuaManager.Interop;

/// <summary>
/// The native half of a <see cref="LuaStateGuard"/>: the allocator's user data, so the allocator, the count hook
/// and the call boundaries reach it from any thread pointer of the state with one native read.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaGuardBlock
{
    /// <summary>Bytes the state holds now.</summary>
    public long Used;

    /// <summary>The most the state may hold while a script runs; 0 for no limit.</summary>
    public long Limit;

    /// <summary>The guard (a GC handle), for the count hook.</summary>
    public IntPtr Owner;

    /// <summary>
    /// A GC handle to the host object that binds the state (its bridge), or zero: host functions find it from any
    /// thread of the state with the same single read that finds this block.
    /// </summary>
    public IntPtr Link;

    /// <summary>Host-to-script calls in progress (nested calls from host callbacks count too).</summary>
    public int Depth;

    /// <summary>
    /// 1 while Lua code is the innermost frame; 0 while the host is (a callback, a hook, host code between
    /// calls). Only then may an allocation be refused: Lua raises the memory error with a long jump, which must
    /// never cross a managed frame.
    /// </summary>
    public int ScriptRunning;
}
