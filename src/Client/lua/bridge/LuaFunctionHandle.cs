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

    public override string ToString() => IsReleased ? "LuaFunction (released)" : "LuaFunction";
}
