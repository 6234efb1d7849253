using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Host-side data that belongs to one Lua state (all its coroutines share it) and dies with it: the registry holds
/// a small userdata carrying a handle to the host object, and its finalizer frees the handle when the state is
/// closed. Nothing is shared between states. Safe inside callbacks.
/// </summary>
public static class LuaStateData
{
    private static readonly LuaFunction Collect = CollectEntry;

    static LuaStateData() => LuaInterop.Root(Collect);

    /// <summary>The object stored under <paramref name="key"/> in this state, made by <paramref name="create"/> on first use.</summary>
    public static T Get<T>(Lua state, string key, Func<T> create) where T : class
    {
        LuaStrings.Push(state, key);
        var type = state.RawGet(LuaRegistry.Index);
        if (type == LuaType.UserData)
        {
            var handle = Marshal.ReadIntPtr(state.ToUserData(-1));
            state.Pop(1);
            if (handle != IntPtr.Zero && GCHandle.FromIntPtr(handle).Target is T typed)
            {
                return typed;
            }

            throw new InvalidOperationException($"Lua state data '{key}' is not a {typeof(T).Name}.");
        }

        state.Pop(1);
        var created = create();
        Store(state, key, created);
        return created;
    }

    private static void Store(Lua state, string key, object value)
    {
        LuaStrings.Push(state, key);
        var block = state.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        state.CreateTable(0, 1);
        LuaStrings.Push(state, "__gc");
        state.PushCFunction(Collect);
        state.RawSet(-3);
        state.SetMetaTable(-2);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        state.RawSet(LuaRegistry.Index);
    }

    private static int CollectEntry(IntPtr pointer)
    {
        try
        {
            var block = LuaApi.lua_touserdata(pointer, 1);
            var handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
            if (handle != IntPtr.Zero)
            {
                Marshal.WriteIntPtr(block, IntPtr.Zero);
                GCHandle.FromIntPtr(handle).Free();
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the object merely stays until the process ends.
        }

        return 0;
    }
}
