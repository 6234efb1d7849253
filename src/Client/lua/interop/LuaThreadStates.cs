using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Maps the raw state pointer a callback receives to a KeraLua object. KeraLua keeps a coroutine's wrapper only
/// through a weak handle, so a later lookup on the same coroutine could find it collected; holding the wrappers
/// here keeps that lookup valid. Wrappers are only pointer plus main state, so a reused address is harmless.
/// </summary>
internal static class LuaThreadStates
{
    private static readonly Dictionary<IntPtr, Lua> Threads = new();
    private static readonly Lock Gate = new();

    internal static Lua Get(IntPtr pointer)
    {
        lock (Gate)
        {
            if (Threads.TryGetValue(pointer, out Lua? known) && known.Handle == pointer && known.MainThread.Handle != IntPtr.Zero)
                return known;
            Lua state = Lua.FromIntPtr(pointer);
            if (!ReferenceEquals(state.MainThread, state))
                Threads[pointer] = state;
            else
                Threads.Remove(pointer);
            return state;
        }
    }
}
