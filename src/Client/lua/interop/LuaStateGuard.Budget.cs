using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaManager.Interop;

/// <summary>The call budget: the count hook, and ending an expired call from Lua's side.</summary>
public sealed unsafe partial class LuaStateGuard
{
    [UnmanagedCallersOnly]
    private static void CountHook(IntPtr l, IntPtr debug)
    {
        var block = BlockOf(l);
        if (block == null)
        {
            return;
        }
        var running = block->ScriptRunning;
        block->ScriptRunning = 0;
        try
        {
            (GCHandle.FromIntPtr(block->Owner).Target as LuaStateGuard)?.OnCount(l, block->Depth);
        }
        catch (Exception)
        {
            // A hook has nobody to report to; the next check tries again.
        }
        finally
        {
            block->ScriptRunning = running;
        }
    }

    private void OnCount(IntPtr l, int depth)
    {
        if (_budget is not { } budget)
        {
            return;
        }
        if (!BudgetExpired)
        {
            var now = _clock.GetTimestamp();
            if (depth > 0 && !_callTimed)
            {
                _callTimed = true;
                _callStart = now;
                return;
            }
            var start = _callStart;
            if (depth == 0)
            {
                // Lua running outside any call of the host's: a finalizer run by a collection step.
                if (!_looseTiming)
                {
                    _looseTiming = true;
                    _looseStart = now;
                    return;
                }
                start = _looseStart;
            }
            if (_clock.GetElapsedTime(start, now) <= budget)
            {
                return;
            }
            BudgetExpired = true;
            BudgetError = Traceback(l, $"the script ran over its time budget of {budget.TotalSeconds:0.###} s for one call");
        }
        Arm(l);
    }

    private static string Traceback(IntPtr l, string message)
    {
        LuaApi.lua_checkstack(l, 2);
        luaL_traceback(l, l, message, 0);
        var text = LuaValues.ReadRawString(l, -1);
        LuaApi.PopPushed(l, 1);
        return text;
    }

    // From here on the thread fails before each instruction; it is anchored so that it can be put back.
    private void Arm(IntPtr l)
    {
        foreach ((var thread, _) in _armed)
        {
            if (thread == l)
            {
                return;
            }
        }
        LuaApi.lua_checkstack(l, 1);
        lua_pushthread(l);
        _armed.Add((l, LuaApi.luaL_ref(l, LuaApi.RegistryIndex)));
        lua_sethook(l, RaiseHookFunction, MaskCount, 1);
    }

    private void Disarm()
    {
        if (_armed.Count == 0)
        {
            return;
        }
        foreach ((var thread, var anchor) in _armed)
        {
            lua_sethook(thread, _budget is null ? IntPtr.Zero : CountHookFunction, _budget is null ? 0 : MaskCount, _hookInterval);
            LuaApi.luaL_unref(_main, LuaApi.RegistryIndex, anchor);
        }
        _armed.Clear();
    }
}
