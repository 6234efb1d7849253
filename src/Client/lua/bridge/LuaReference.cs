namespace LuaManager;

/// <summary>
/// A Lua value the host keeps (a registry reference). Its owner releases it with <see cref="Dispose"/>; one that is
/// dropped without that is released by the state's next housekeeping tick.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(LuaBridge bridge, int reference)
    {
        Bridge = bridge;
        _reference = reference;
    }

    ~LuaReference()
    {
        // Finalizers run on their own thread: the reference waits for the main thread's tick.
        if (_reference > 0)
        {
            Bridge.QueueRelease(_reference);
        }
    }

    internal LuaBridge Bridge { get; }

    internal int Reference => _reference;

    /// <summary>True once released, or when its state is gone.</summary>
    public bool IsReleased => _reference <= 0 || Bridge.IsDisposed;

    internal void Push(IntPtr l)
    {
        if (IsReleased)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _reference);
        }
    }

    /// <summary>Whether both hold the same Lua value.</summary>
    public bool SameValue(LuaReference? other)
    {
        if (other is null || IsReleased || other.IsReleased || other.Bridge != Bridge)
        {
            return false;
        }

        var l = Bridge.Main;
        Push(l);
        other.Push(l);
        var same = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.Pop(l, 2);
        return same;
    }

    public void Dispose()
    {
        var reference = _reference;
        _reference = 0;
        if (reference > 0)
        {
            Bridge.Release(reference);
        }

        GC.SuppressFinalize(this);
    }
}
