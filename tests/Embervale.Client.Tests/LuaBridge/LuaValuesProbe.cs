namespace Embervale.Client.Tests.LuaBridge;

/// <summary>Reads the Lua value on top of the stack as a delegate, as an exported member would.</summary>
internal static class LuaValuesProbe
{
    public static Delegate Delegate(IntPtr state, Type type) => LuaManager.LuaValues.ReadDelegate(state, -1, type)!;
}
