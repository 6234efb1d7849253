using LuaManager.Interop;

namespace LuaManager;

/// <summary>A Lua function the host holds; calls are protected and a Lua error is logged with its traceback.</summary>
public sealed class LuaFunctionHandle : LuaReference
{
    internal LuaFunctionHandle(LuaBridge bridge, int reference) : base(bridge, reference)
    {
    }

    /// <summary>Calls the function; its first result, or null (also when it failed, which is logged under <paramref name="label"/>).</summary>
    public object? Call(string label, params object?[] arguments) =>
        IsReleased ? null : Bridge.CallReference(Reference, arguments, typeof(object), label);

    /// <summary>Calls the function with two typed arguments and drops its results: nothing is boxed, no argument array is made.</summary>
    public void Invoke<T1, T2>(string label, T1 a, T2 b)
    {
        if (!IsReleased)
        {
            Bridge.CallReference(Reference, a, b, label);
        }
    }

    /// <summary>Calls the function with three typed arguments and drops its results: nothing is boxed, no argument array is made.</summary>
    public void Invoke<T1, T2, T3>(string label, T1 a, T2 b, T3 c)
    {
        if (IsReleased)
        {
            return;
        }

        var l = Bridge.Main;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_checkstack(l, 8);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);
            LuaTypedPush<T1>.Push(l, a);
            LuaTypedPush<T2>.Push(l, b);
            LuaTypedPush<T3>.Push(l, c);
            if (!Bridge.Call(l, 3, 0, out var error))
            {
                Bridge.Errors.Report(label, error);
            }
        }
        catch (Exception failure)
        {
            Bridge.Errors.Report(label, failure.Message);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public override string ToString() => IsReleased ? "LuaFunction (released)" : "LuaFunction";
}
