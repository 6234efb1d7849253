/*
 * Covers the basic routes between script and host: static members and singletons found by their
 * full name, and instance properties read and written by a Lua function.
 */
using System.Numerics;
using Common;
using Embervale.Engine;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaBindingTests
{
    [Fact]
    public void SingletonsAndStaticMembersAreReachedByFullName()
    {
        using var lua = new LuaFixture();
        Assert.Equal(true, lua.Eval("LogUtil.Instance ~= nil"));
        Assert.Equal(true, lua.Eval("rawequal(Common.EventBus.Instance, Common.EventBus.Instance)"));
        Assert.Equal(Settings.DefaultData, lua.Eval("Settings.DefaultData"));
        Assert.Equal(true, lua.Eval("LuaManager.LuaManager.Instance.luaMonoScript == ''"));
    }

    [Fact]
    public void InstancePropertiesAndValueTypesCrossBothWays()
    {
        using var lua = new LuaFixture();
        var obj = new SceneObject("Probe");
        obj.Transform.Position = new Vector3(1, 2, 3);
        lua.Run("function probe(t) local p = t.Position; t.Position = p + Engine.Vector3(1, 1, 1); return p.x + p.y + p.z end");
        // The vector p was read before the write and keeps its values, so the call returns 1 + 2 +
        // 3 = 6.0 although the object has moved to (2, 3, 4).
        Assert.Equal(6.0, ((LuaManager.LuaFunctionHandle)lua.Env.GetGlobal("probe")!).Call("probe", obj.Transform));
        Assert.Equal(new Vector3(2, 3, 4), obj.Transform.Position);
    }
}
