/*
 * Gives each state a ceiling of 24 MiB and no time budget, so an endless allocation can end only
 * at the memory limit. The error is checked both when the script catches it with pcall and when it
 * reaches LuaErrors.Reported. Other tests read and change the limits on env.Guard while the state
 * is alive.
 */
using LuaManager;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>A script that asks for more memory than its state may hold gets Lua's memory error; the host never does.</summary>
public sealed class LuaMemoryLimitTests
{
    private const long Limit = 24L * 1024 * 1024;

    private static LuaEnv NewEnv(LuaErrors? errors = null) =>
        LuaEnv.Create(_ => null, errors: errors, limits: new LuaLimits { MemoryLimitBytes = Limit, CallBudget = null });

    /// <summary>
    /// The bombs differ in how they hit the limit: one growing table, a single request for 1 GiB,
    /// many strings, a doubling string, a coroutine, and host objects made from Lua.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local parts = {} while true do parts[#parts + 1] = string.rep('y', 100000) .. #parts end")]
    [InlineData("local s = 'z' while true do s = s .. s end")]
    [InlineData("coroutine.wrap(function() local t = {} while true do t[#t + 1] = {} end end)()")]
    [InlineData("local t = {} while true do t[#t + 1] = Engine.StringList() end")]
    [InlineData("local t = {} while true do t[#t + 1] = Engine.Sequence(function() end) end")]
    public void AMemoryBombFailsWithNotEnoughMemoryAndTheStateRecovers(string bomb)
    {
        using var env = NewEnv();
        // The error is caught inside Lua, so its text is kept in globals for the host to read
        // afterwards.
        env.DoString($$"""
            local ok, err = pcall(function() {{bomb}} end)
            BOMB_OK, BOMB_ERROR = ok, tostring(err)
            """, "bomb");

        Assert.Equal(false, env.GetGlobal("BOMB_OK"));
        Assert.Contains("not enough memory", (string)env.GetGlobal("BOMB_ERROR")!);
        // The bomb's locals are out of reach once pcall has returned, so a full collection must
        // bring the use back under the limit.
        env.FullGarbageCollect();
        Assert.InRange(env.Guard.MemoryUsed, 1, Limit);
        Assert.True(env.DoString("local t = {} for i = 1, 10000 do t[i] = tostring(i) end AFTER = #t", "after"));
        Assert.Equal(10000L, env.GetGlobal("AFTER"));
    }

    [Fact]
    public void AnUncaughtMemoryErrorIsReportedWithTheModule()
    {
        var errors = new LuaErrors();
        var reported = new List<LuaScriptError>();
        errors.Reported += reported.Add;
        using var env = NewEnv(errors);

        Assert.False(env.DoString("local t = {} while true do t[#t + 1] = {} end", "Bomb"));

        var error = Assert.Single(reported);
        Assert.Equal("Bomb", error.Module);
        Assert.Contains("not enough memory", error.Message);
    }

    [Fact]
    public void TheGuardCountsWhatLuaCounts()
    {
        using var env = NewEnv();
        env.DoString("KEEP = {} for i = 1, 50000 do KEEP[i] = { i } end");
        env.FullGarbageCollect();
        // The two counts must match to the byte, so an allocation or release that the guard missed
        // would show here.
        Assert.Equal(env.MemoryInUseBytes, env.Guard.MemoryUsed);
    }

    [Fact]
    public void TheHostMayGoPastTheLimitButTheScriptMayNot()
    {
        using var env = NewEnv();
        // This leaves 1,024 bytes of room. The host's 64 KiB string goes past it without an error,
        // while the script's 1 MiB request fails.
        env.Guard.MemoryLimit = env.Guard.MemoryUsed + 1024;
        env.Bridge.State.PushString(new string('h', 64 * 1024));
        env.Bridge.State.SetGlobal("FROM_HOST");
        Assert.False(env.DoString("local s = string.rep('x', 1 << 20)", "over"));
        // A limit of 0 means none: the chunk that just failed now passes.
        env.Guard.MemoryLimit = 0;
        Assert.True(env.DoString("local s = string.rep('x', 1 << 20)", "unlimited"));
    }
}
