using LuaManager.Interop;

namespace LuaManager;

/// <summary>Calls from the host into the state: protected, with the traceback as message handler.</summary>
public sealed partial class LuaBridge
{
    /// <summary>Pushes the traceback message handler; returns its stack index.</summary>
    internal int PushTraceback(IntPtr l)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);
        return LuaApi.lua_gettop(l);
    }

    /// <summary>Calls the function under its arguments with a traceback; on failure the message is in <paramref name="error"/>.</summary>
    internal bool Call(IntPtr l, int arguments, int results, out string? error)
    {
        var function = LuaApi.lua_gettop(l) - arguments;
        PushTraceback(l);
        LuaApi.Insert(l, function);
        var status = LuaApi.PCall(l, arguments, results, function);
        if (status == 0)
        {
            LuaApi.lua_rotate(l, function, -1);
            LuaApi.Pop(l, 1);
            error = null;
            return true;
        }
        error = LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "(error object is a " + LuaValues.TypeName(l, -1) + " value)";
        LuaApi.lua_settop(l, function - 1);
        return false;
    }

    /// <summary>Pushes one of the prelude's functions.</summary>
    internal void PushPrelude(IntPtr l, string name)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _preludeRef);
        LuaValues.PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.Pop(l, 1);
    }

    /// <summary><c>t[k]</c> for the table at <paramref name="table"/>, metamethods included, in protected mode; pushes the value.</summary>
    internal bool ProtectedGet(IntPtr l, int table, string key, out string? error)
    {
        table = LuaApi.lua_absindex(l, table);
        PushPrelude(l, "get");
        LuaApi.lua_pushvalue(l, table);
        LuaValues.PushString(l, key);
        var ok = Call(l, 2, 1, out error);
        if (!ok)
        {
            LuaApi.lua_pushnil(l);
        }

        return ok;
    }

    /// <summary>Calls a referenced Lua function with host arguments; logs a Lua error with its traceback and returns default.</summary>
    internal object? CallReference(int reference, object?[] arguments, Type? resultType, string label)
    {
        if (_disposed)
        {
            return null;
        }

        var l = Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_checkstack(l, arguments.Length + 4);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            foreach (var argument in arguments)
            {
                PushAny(l, argument);
            }

            if (!Call(l, arguments.Length, resultType is null ? 0 : 1, out var error))
            {
                Errors.Report(label, error);
                return null;
            }
            return resultType is null ? null : LuaValues.ReadAs(l, -1, resultType);
        }
        catch (Exception failure)
        {
            Errors.Report(label, failure.Message);
            return null;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>
    /// Calls a referenced function with no argument and no result: every Lua behaviour's per-frame step comes here,
    /// so it allocates nothing and touches the stack only with the handler, the function and a failure's message.
    /// </summary>
    internal void CallReference(int reference, string label)
    {
        if (_disposed)
        {
            return;
        }

        var l = Main;
        var handler = PushCallee(l, reference);
        Finish(l, LuaApi.PCall(l, 0, 0, handler), label);
    }

    /// <summary>Calls a referenced function with one typed argument and no result, without boxing it.</summary>
    internal void CallReference<T1>(int reference, T1 a, string label)
    {
        if (_disposed)
        {
            return;
        }

        var l = Main;
        var handler = PushCallee(l, reference);
        try
        {
            LuaTypedPush<T1>.Push(l, a);
        }
        catch
        {
            LuaApi.lua_settop(l, handler - 1);
            throw;
        }
        Finish(l, LuaApi.PCall(l, 1, 0, handler), label);
    }

    /// <summary>Calls a referenced function with two typed arguments and no result, without boxing them.</summary>
    internal void CallReference<T1, T2>(int reference, T1 a, T2 b, string label)
    {
        if (_disposed)
        {
            return;
        }

        var l = Main;
        var handler = PushCallee(l, reference);
        try
        {
            LuaTypedPush<T1>.Push(l, a);
            LuaTypedPush<T2>.Push(l, b);
        }
        catch
        {
            LuaApi.lua_settop(l, handler - 1);
            throw;
        }
        Finish(l, LuaApi.PCall(l, 2, 0, handler), label);
    }

    // Lua keeps this many free slots above the base of every frame, the host's outermost one included.
    private const int GuaranteedSlots = 20;

    // Pushes the traceback handler and the referenced function, with room for two arguments; returns the handler's
    // index. Within the slots Lua guarantees the stack needs no check (which would cost a GC transition per call).
    private int PushCallee(IntPtr l, int reference)
    {
        if (LuaApi.lua_gettop(l) + 4 > GuaranteedSlots)
        {
            LuaApi.lua_checkstack(l, 4);
        }

        var handler = PushTraceback(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        return handler;
    }

    // After a call without results: the handler is left, and on failure the message above it.
    private void Finish(IntPtr l, int status, string label)
    {
        if (status == 0)
        {
            LuaApi.PopPushed(l, 1);
            return;
        }

        Errors.Report(label, ErrorText(l));
        LuaApi.PopPushed(l, 2);
    }

    private static string ErrorText(IntPtr l) =>
        LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "(error object is a " + LuaValues.TypeName(l, -1) + " value)";

}
