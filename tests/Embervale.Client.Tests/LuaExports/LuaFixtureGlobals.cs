using Embervale.Client.Tests.LuaBridge;

namespace Embervale.Client.Tests.LuaExports;

internal static class LuaFixtureGlobals
{
    /// <summary>Hands a host value to the fixture's scripts as the global <paramref name="name"/>.</summary>
    public static void Global(this LuaFixture lua, string name, object value)
    {
        lua.Env.Bridge.PushAny(lua.Env.State.Handle, value);
        lua.Env.State.SetGlobal(name);
    }
}
