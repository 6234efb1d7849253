using System.Runtime.InteropServices;
using KeraLua;

namespace LuaManager.Interop;

/// <summary>
/// Host-side data that belongs to one Lua state (all its coroutines share it) and dies with it: the registry holds
/// a small userdata whose finalizer drops the host object when the state is closed. Safe inside callbacks.
/// </summary>
public static class LuaStateData
{
    private static readonly Dictionary<long, object> Values = new();
    private static readonly Lock Gate = new();
    private static long _nextId;

    private static readonly LuaFunction Collect = CollectEntry;

    static LuaStateData() => LuaInterop.Root(Collect);

    /// <summary>How many states' objects are held, for leak checks.</summary>
    internal static int Count
    {
        get
        {
            lock (Gate)
                return Values.Count;
        }
    }

    /// <summary>The object stored under <paramref name="key"/> in this state, made by <paramref name="create"/> on first use.</summary>
    public static T Get<T>(Lua state, string key, Func<T> create) where T : class
    {
        LuaStrings.Push(state, key);
        LuaType type = state.RawGet(LuaRegistry.Index);
        if (type == LuaType.UserData)
        {
            long id = Marshal.ReadInt64(state.ToUserData(-1));
            state.Pop(1);
            lock (Gate)
            {
                if (Values.TryGetValue(id, out object? value) && value is T typed)
                    return typed;
            }
            throw new InvalidOperationException($"Lua state data '{key}' is not a {typeof(T).Name}.");
        }
        state.Pop(1);
        T created = create();
        long newId;
        lock (Gate)
        {
            newId = ++_nextId;
            Values[newId] = created;
        }
        LuaStrings.Push(state, key);
        IntPtr block = state.NewUserData(sizeof(long));
        Marshal.WriteInt64(block, newId);
        state.CreateTable(0, 1);
        LuaStrings.Push(state, "__gc");
        state.PushCFunction(Collect);
        state.RawSet(-3);
        state.SetMetaTable(-2);
        state.RawSet(LuaRegistry.Index);
        return created;
    }

    private static int CollectEntry(IntPtr pointer)
    {
        try
        {
            Lua state = LuaThreadStates.Get(pointer);
            IntPtr block = state.ToUserData(1);
            if (block != IntPtr.Zero)
            {
                long id = Marshal.ReadInt64(block);
                lock (Gate)
                    Values.Remove(id);
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the entry merely stays until the process ends.
        }
        return 0;
    }
}
