using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Host objects held by Lua values: a full userdata holding a GC handle, with one shared metatable per state
/// whose <c>__gc</c> frees the handle when Lua collects the value. Safe inside callbacks.
/// </summary>
public static class LuaHandles
{
    private const string MetatableKey = "LuaManager.Interop.handle";

    private static readonly LuaFunction Release = ReleaseHandle;

    static LuaHandles() => LuaInterop.Root(Release);

    /// <summary>Pushes a new userdata that keeps <paramref name="target"/> alive until Lua collects it.</summary>
    public static void Push(Lua state, object target)
    {
        var block = state.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        PushMetatable(state);
        state.SetMetaTable(-2);
    }

    /// <summary>The host object of the handle at <paramref name="index"/>, or null when the value is not one of type T.</summary>
    public static T? Get<T>(Lua state, int index) where T : class
    {
        if (state.Type(index) != LuaType.UserData || !state.GetMetaTable(index))
        {
            return null;
        }

        PushMetatable(state);
        var ours = state.RawEqual(-1, -2);
        state.Pop(2);
        if (!ours)
        {
            return null;
        }

        var pointer = Marshal.ReadIntPtr(state.ToUserData(index));
        return pointer == IntPtr.Zero ? null : GCHandle.FromIntPtr(pointer).Target as T;
    }

    private static void PushMetatable(Lua state)
    {
        LuaStrings.Push(state, MetatableKey);
        if (state.RawGet(LuaRegistry.Index) == LuaType.Table)
        {
            return;
        }

        state.Pop(1);
        state.CreateTable(0, 2);
        LuaStrings.Push(state, "__gc");
        state.PushCFunction(Release);
        state.RawSet(-3);
        LuaStrings.Push(state, "__metatable");
        LuaStrings.Push(state, "host object");
        state.RawSet(-3);
        LuaStrings.Push(state, MetatableKey);
        state.PushCopy(-2);
        state.RawSet(LuaRegistry.Index);
    }

    private static int ReleaseHandle(IntPtr pointer)
    {
        try
        {
            var state = LuaThreadStates.Get(pointer);
            var block = state.ToUserData(1);
            if (block == IntPtr.Zero)
            {
                return 0;
            }

            var handle = Marshal.ReadIntPtr(block);
            if (handle != IntPtr.Zero)
            {
                Marshal.WriteIntPtr(block, IntPtr.Zero);
                GCHandle.FromIntPtr(handle).Free();
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; at worst one host object stays alive.
        }
        return 0;
    }
}
