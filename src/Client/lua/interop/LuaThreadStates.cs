using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Maps the raw state pointer a callback receives to a KeraLua object. KeraLua keeps a coroutine's wrapper only
/// through a weak handle, so a later lookup on the same coroutine could find it collected; holding the wrappers
/// keeps that lookup valid. Wrappers are only pointer plus main state, so a reused address is harmless.
/// </summary>
internal static unsafe class LuaThreadStates
{
    // Each main state's coroutine wrappers, attached to its KeraLua object: they go with the state, and states
    // (tests side by side) never share a table. The table is thread-safe; each list is locked on its own.
    private static readonly ConditionalWeakTable<Lua, Dictionary<IntPtr, Lua>> ByMainState = new();

    internal static Lua Get(IntPtr pointer)
    {
        var main = MainOf(pointer);
        if (main is not null && main.Handle == pointer)
        {
            return main;
        }

        if (main is null)
        {
            return Lua.FromIntPtr(pointer);
        }

        var threads = ByMainState.GetValue(main, _ => new Dictionary<IntPtr, Lua>());
        lock (threads)
        {
            if (threads.TryGetValue(pointer, out var known) && known.Handle == pointer)
            {
                return known;
            }

            var state = Lua.FromIntPtr(pointer);
            threads[pointer] = state;
            return state;
        }
    }

    // KeraLua keeps a handle to the main state's object in the extra space every coroutine of the state shares.
    private static Lua? MainOf(IntPtr pointer)
    {
        var handle = *(IntPtr*)(pointer - IntPtr.Size);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as Lua;
    }
}
