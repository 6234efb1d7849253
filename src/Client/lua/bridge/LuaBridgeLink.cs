using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaManager.Interop;

namespace LuaManager;

/// <summary>
/// Ties a bridge to its state with a handle to the bridge, so a host function finds the bridge of the state (or
/// coroutine) it was called in without any table shared between states. A guarded state keeps the handle in its
/// guard's native block, reached with one native read and no Lua stack work (every exported member does this
/// once or twice per call); any other state keeps it in its registry under a private key.
/// </summary>
internal static class LuaBridgeLink
{
    // The registry key: an address nobody else can hand out.
    private static readonly IntPtr Key = Marshal.AllocHGlobal(1);

    /// <summary>Stores a handle to <paramref name="bridge"/> for the state <paramref name="l"/>; free it with <see cref="Detach"/>.</summary>
    public static GCHandle Attach(IntPtr l, LuaBridge bridge)
    {
        if (Find(l) is not null)
        {
            throw new InvalidOperationException("This Lua state already has a host bridge.");
        }

        var handle = GCHandle.Alloc(bridge);
        LuaStateGuard.TrySetLink(l, GCHandle.ToIntPtr(handle));
        LuaApi.lua_pushlightuserdata(l, GCHandle.ToIntPtr(handle));
        SetKey(l);
        return handle;
    }

    /// <summary>The bridge of the state <paramref name="l"/> belongs to, or null when none is attached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaBridge? Find(IntPtr l)
    {
        var pointer = LuaStateGuard.LinkOf(l);
        return pointer != IntPtr.Zero ? Unsafe.As<LuaBridge>(GCHandle.FromIntPtr(pointer).Target) : FindInRegistry(l);
    }

    private static LuaBridge? FindInRegistry(IntPtr l)
    {
        LuaApi.lua_rawgetp(l, LuaApi.RegistryIndex, Key);
        var pointer = LuaApi.lua_touserdata(l, -1);
        LuaApi.PopPushed(l, 1);
        return pointer == IntPtr.Zero ? null : GCHandle.FromIntPtr(pointer).Target as LuaBridge;
    }

    /// <summary>Takes the handle away from the state (still open) and frees it.</summary>
    public static void Detach(IntPtr l, GCHandle handle)
    {
        if (l != IntPtr.Zero)
        {
            LuaStateGuard.TrySetLink(l, IntPtr.Zero);
            LuaApi.lua_pushnil(l);
            SetKey(l);
        }

        handle.Free();
    }

    private static void SetKey(IntPtr l)
    {
        LuaApi.lua_pushlightuserdata(l, Key);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_rawset(l, LuaApi.RegistryIndex);
    }
}
