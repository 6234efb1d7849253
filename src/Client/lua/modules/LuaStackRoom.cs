using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// Stack room for a nested walk, grown sixteen levels at a time: most levels then cost one read of the stack
/// top instead of a call that may grow the stack. Lua keeps room it granted a host function through collections.
/// </summary>
internal struct LuaStackRoom
{
    private const int Batch = 16;

    private int _reserved;

    /// <summary>Forgets earlier room, for the start of a walk.</summary>
    public void Reset() => _reserved = 0;

    /// <summary>Makes sure of <paramref name="slots"/> free slots above the top; false when Lua cannot give them.</summary>
    public bool TryReserve(Lua state, int slots)
    {
        var top = LuaFast.lua_gettop(state.Handle);
        if (top + slots <= _reserved)
        {
            return true;
        }

        if (!state.CheckStack(slots * Batch))
        {
            return false;
        }

        _reserved = top + (slots * Batch);
        return true;
    }
}
