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

    /// <summary>Calls a referenced function with one typed argument and no result, without boxing it.</summary>
    internal void CallReference<T1>(int reference, T1 a, string label)
    {
        if (_disposed)
        {
            return;
        }

        var l = Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            var handler = PushTraceback(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            LuaTypedPush<T1>.Push(l, a);
            if (LuaApi.PCall(l, 1, 0, handler) != 0)
            {
                Errors.Report(label, ErrorText(l));
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls a referenced function with two typed arguments and no result, without boxing them.</summary>
    internal void CallReference<T1, T2>(int reference, T1 a, T2 b, string label)
    {
        if (_disposed)
        {
            return;
        }

        var l = Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            var handler = PushTraceback(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            LuaTypedPush<T1>.Push(l, a);
            LuaTypedPush<T2>.Push(l, b);
            if (LuaApi.PCall(l, 2, 0, handler) != 0)
            {
                Errors.Report(label, ErrorText(l));
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private static string ErrorText(IntPtr l) =>
        LuaApi.lua_type(l, -1) == LuaApi.TString ? LuaValues.ReadRawString(l, -1) : "(error object is a " + LuaValues.TypeName(l, -1) + " value)";

}
