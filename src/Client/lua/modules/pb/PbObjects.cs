using System.Runtime.InteropServices;
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The userdata behind buffer and slice objects: a GC handle to the host object, and one metatable per kind and
/// state (methods through <c>__index</c>, <c>#</c>, <c>tostring</c>) whose <c>__gc</c> frees the handle.
/// </summary>
internal static class PbObjects
{
    private static readonly LuaFunction Release = ReleaseHandle;

    static PbObjects() => LuaInterop.Root(Release);

    /// <summary>What one kind of object looks like to scripts.</summary>
    internal sealed record Kind(string Name, KeyValuePair<string, LuaFunction>[] Methods, LuaFunction Length, LuaFunction ToText)
    {
        public string RegistryKey { get; } = "LuaManager.Modules." + Name;
    }

    public static void Push(Lua state, object target, Kind kind)
    {
        var block = state.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        PushMetatable(state, kind);
        state.SetMetaTable(-2);
    }

    /// <summary>The object at <paramref name="index"/> when it is one of this kind, else null.</summary>
    public static T? Get<T>(Lua state, int index, Kind kind) where T : class
    {
        if (state.Type(index) != LuaType.UserData || !state.GetMetaTable(index))
        {
            return null;
        }

        LuaStrings.Push(state, kind.RegistryKey);
        state.RawGet(LuaRegistry.Index);
        var ours = state.RawEqual(-1, -2);
        state.Pop(2);
        if (!ours)
        {
            return null;
        }

        var pointer = Marshal.ReadIntPtr(state.ToUserData(index));
        return pointer == IntPtr.Zero ? null : GCHandle.FromIntPtr(pointer).Target as T;
    }

    private static void PushMetatable(Lua state, Kind kind)
    {
        LuaStrings.Push(state, kind.RegistryKey);
        if (state.RawGet(LuaRegistry.Index) == LuaType.Table)
        {
            return;
        }

        state.Pop(1);
        state.CreateTable(0, 6);
        LuaStrings.Push(state, "__gc");
        state.PushCFunction(Release);
        state.RawSet(-3);
        LuaStrings.Push(state, "__name");
        LuaStrings.Push(state, kind.Name);
        state.RawSet(-3);
        LuaStrings.Push(state, "__metatable");
        LuaStrings.Push(state, kind.Name);
        state.RawSet(-3);
        LuaStrings.Push(state, "__index");
        LuaInterop.PushLibrary(state, kind.Methods);
        state.RawSet(-3);
        LuaStrings.Push(state, "__len");
        LuaInterop.PushFunction(state, kind.Length);
        state.RawSet(-3);
        LuaStrings.Push(state, "__tostring");
        LuaInterop.PushFunction(state, kind.ToText);
        state.RawSet(-3);
        LuaStrings.Push(state, kind.RegistryKey);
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
            // A finalizer has nobody to report to; at worst one buffer stays alive.
        }
        return 0;
    }
}
