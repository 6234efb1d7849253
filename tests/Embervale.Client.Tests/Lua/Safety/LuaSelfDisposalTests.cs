/*
 * Ends a Lua state from within a chunk that it is still running. The state counts as disposed when
 * the chunk returns, but it closes only with the next engine step; a state disposed between calls
 * closes at once. The tests hold the old state in a local, because the manager's luaEnv moves on
 * to a new one or is left without a live one.
 */
using LuaManager;
using HostFixture = Embervale.Client.Tests.LuaBridge.LuaFixture;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>A script that restarts or destroys its own host goes on running; the state it ran on closes after it returned.</summary>
public sealed class LuaSelfDisposalTests
{
    // Each chunk keeps making values and calling the host after the call that ends its state.
    private const string AfterwardsStillRuns = """

        local kept = {}
        for i = 1, 200 do kept[i] = tostring(i) .. i * 2 end
        collectgarbage()
        AFTER = #kept
        """;

    [Theory]
    [InlineData("LuaManager.LuaManager.Instance:Init()", true)]
    [InlineData("Engine.Object.DestroyImmediate(LuaManager.LuaManager.Instance.SceneObject)", false)]
    public void AScriptEndingItsOwnStateFinishesAndTheStateClosesAfterwards(string call, bool hostHasNewState)
    {
        using var lua = new HostFixture();
        var first = lua.Env;

        // The constant begins with an empty line, which puts a line break between the call and the
        // first local statement.
        var finished = first.DoString(call + AfterwardsStillRuns, "self-disposal");

        Assert.True(finished, string.Join("\n", lua.Errors.Select(e => e.Message)));
        Assert.True(first.IsDisposed);
        Assert.False(first.IsRunning);
        Assert.Equal(hostHasNewState, lua.Manager.luaEnv is { IsDisposed: false });
        lua.Engine.Step();
        Assert.True(first.IsClosed);
        if (hostHasNewState)
        {
            Assert.NotSame(first, lua.Manager.luaEnv);
            Assert.True(lua.Manager.luaEnv!.DoString("NEW_STATE = 1"));
        }
    }

    [Fact]
    public void HostCallsOfAnEndedStateFailAsScriptErrors()
    {
        using var lua = new HostFixture();
        var first = lua.Env;

        // Init replaces the state this chunk runs on, so the next line's use of the host raises an
        // error before anything is destroyed, and the manager survives.
        var finished = first.DoString("""
            local m = LuaManager.LuaManager.Instance
            m:Init()
            Engine.Object.DestroyImmediate(m.SceneObject)
            """, "self-disposal");

        Assert.False(finished);
        var error = Assert.Single(lua.Errors);
        Assert.Contains("no host bridge", error.Message);
        lua.Engine.Step();
        Assert.True(first.IsClosed);
        Assert.False(lua.Manager.IsDestroyed);
    }

    [Fact]
    public void AStateDisposedBetweenCallsClosesAtOnce()
    {
        using var lua = new HostFixture();
        var env = lua.Env;
        lua.Manager.Init();
        Assert.True(env.IsClosed);
    }
}
