/*
 * Starts the scripts through the host fixture with a Main module whose CO_Preload waits on the
 * manager's own Preload, which could then never finish. The same wait is allowed once the start is
 * over. Main counts its own runs in the global STARTS.
 */
using Embervale.Engine;
using HostFixture = Embervale.Client.Tests.LuaBridge.LuaFixture;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>The scripts cannot wait on the Preload that is starting them: that wait is refused with a script error.</summary>
public sealed class LuaPreloadWaitTests
{
    /// <summary>
    /// The wait comes at once, after a first yield and with an argument, or on a Preload that was
    /// made before the sequence began.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Sequence(function() coroutine.yield(LuaManager.LuaManager.Instance:Preload(nil)) end)")]
    [InlineData("return Engine.Sequence(function() coroutine.yield(); coroutine.yield(LuaManager.LuaManager.Instance:Preload('west')) end)")]
    [InlineData("local p = LuaManager.LuaManager.Instance:Preload(nil) return Engine.Sequence(function() coroutine.yield(p) end)")]
    public void APreloadWaitingOnItselfEndsWithAContentError(string preload)
    {
        using var lua = new HostFixture();
        lua.Code("Main", "STARTS = (STARTS or 0) + 1; app = { Enter = function() end, CO_Preload = function() " + preload + " end }");

        lua.Preload(maxFrames: 300);

        Assert.False(lua.Manager.ScriptsStarted);
        Assert.NotNull(lua.Manager.LastContentError);
        Assert.Contains("never end", lua.Manager.LastContentError!.Message);
        Assert.Single(lua.Reporter.Errors);
        // A count of 1 shows that the refused inner Preload did not run Main a second time.
        Assert.Equal(1L, lua.Env.GetGlobal("STARTS"));
    }

    [Fact]
    public void AfterTheStartAScriptMayRunPreloadAgain()
    {
        using var lua = new HostFixture();
        lua.Code("Main", "STARTS = (STARTS or 0) + 1; app = { Enter = function() end, CO_Preload = function() return Engine.Sequence(function() coroutine.yield() end) end }");
        lua.Preload();
        Assert.True(lua.Manager.ScriptsStarted);

        // DONE is set only after the yield comes back, so it proves that the second Preload ended.
        // AGAIN is a global so that the host can fetch the sequence, run it and dispose of it.
        lua.Run("AGAIN = Engine.Sequence(function() coroutine.yield(LuaManager.LuaManager.Instance:Preload(nil)) DONE = true end)");
        using var again = (LuaManager.LuaSequence)lua.Env.GetGlobal("AGAIN")!;
        var run = lua.Engine.StartSequence(again);
        lua.Engine.StepUntil(() => run.IsDone, 300);

        Assert.Equal(true, lua.Env.GetGlobal("DONE"));
        Assert.True(lua.Manager.ScriptsStarted);
    }
}
