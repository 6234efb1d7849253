/*
 * Runs scripts that never return in states whose time budget is measured by a SteppingClock, so
 * the limit falls after a number of checks and not after real seconds. Limits makes a new clock on
 * each call, and NewEnv hands it to LuaEnv.Create with the LuaErrors whose Reported event the
 * tests collect. DoString returns false for a failed chunk, and a further chunk then shows that
 * the state still works. The last test takes the same limits through the whole host, with a frame
 * subscriber as the runaway.
 */
using LuaManager;
using HostFixture = Embervale.Client.Tests.LuaBridge.LuaFixture;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>A host-to-script call that runs past its time budget ends with a script error; the state and the frame go on.</summary>
public sealed class LuaCallBudgetTests
{
    // Each budget check moves the clock on 50 ms: a 2 s budget allows about 40 checks of 1,000 instructions.
    private static LuaLimits Limits() => new()
    {
        CallBudget = TimeSpan.FromSeconds(2),
        Clock = new SteppingClock(TimeSpan.FromMilliseconds(50)),
    };

    private static LuaEnv NewEnv(LuaErrors errors) => LuaEnv.Create(_ => null, errors: errors, limits: Limits());

    /// <summary>
    /// The loops try the ways around a stop: catching the error with pcall or xpcall and going on,
    /// spinning inside coroutines, in a metamethod, or around a library call.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0 while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) return e end) end")]
    [InlineData("local spin = coroutine.wrap(function() while true do end end) spin()")]
    [InlineData("while true do local co = coroutine.create(function() while true do coroutine.yield() end end) while coroutine.resume(co) do end end")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) while true do end end }) while true do local _ = t.x end")]
    [InlineData("while true do pcall(string.rep, 'x', 10) end")]
    public void ARunawayCallEndsWithABudgetErrorAndTheStateGoesOn(string source)
    {
        var errors = new LuaErrors();
        var reported = new List<LuaScriptError>();
        errors.Reported += reported.Add;
        using var env = NewEnv(errors);

        Assert.False(env.DoString(source, "Runaway"));

        var error = Assert.Single(reported);
        Assert.Equal("Runaway", error.Module);
        Assert.Contains("time budget of 2 s", error.Message);
        Assert.Contains("stack traceback", error.Message);
        // The name is looked for only from the traceback on, since the text before it could hold
        // the name as well.
        Assert.Contains("Runaway", error.Message[error.Message.IndexOf("stack traceback", StringComparison.Ordinal)..]);
        // The clock is already past the first call's budget, so this chunk passes only if the
        // budget starts anew with each call.
        Assert.True(env.DoString("local t = {} for i = 1, 1000 do t[i] = i end AFTER = #t", "after"));
        Assert.Equal(1000L, env.GetGlobal("AFTER"));
    }

    /// <summary>
    /// Lua marks an object for finalization when its metatable has any non-nil __gc at the time of
    /// setmetatable. A false there would let a script put in a function later, so it is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("setmetatable({}, { __gc = function() while true do end end })")]
    [InlineData("local mt = { __gc = false } setmetatable({}, mt)")]
    public void AFinalizerNoBudgetCouldStopIsRefused(string source)
    {
        var errors = new LuaErrors();
        var reported = new List<LuaScriptError>();
        errors.Reported += reported.Add;
        var env = NewEnv(errors);
        try
        {
            Assert.False(env.DoString(source, "finalizer"));
            Assert.Contains("__gc", Assert.Single(reported).Message);
            // Here __gc arrives after setmetatable, so Lua has not marked the object and the
            // endless function is not run, neither by the collection nor when the state closes.
            Assert.True(env.DoString("local mt = {} KEEP = setmetatable({}, mt) mt.__gc = function() while true do end end", "late"));
            env.FullGarbageCollect();
        }
        finally
        {
            env.Dispose();
        }
        Assert.True(env.IsClosed);
    }

    [Fact]
    public void TheBudgetIsPerCallSoManyShortCallsAddUpFreely()
    {
        var errors = new LuaErrors();
        using var env = NewEnv(errors);
        env.DoString("function work() local s = 0 for i = 1, 5000 do s = s + i end return s end");
        // One call runs about 10,000 instructions, or ten checks and half a second on the clock.
        // Fifty calls add up to some 25 s, far over a budget of 2 s if it were shared.
        for (var call = 0; call < 50; call++)
        {
            Assert.True(env.DoString("work()", "short"));
        }
    }

    [Fact]
    public void WithoutABudgetNoHookRuns()
    {
        var limits = Limits();
        // The 200,000 rounds below would cost several hundred checks and break the 2 s budget if
        // one were still set.
        limits.CallBudget = null;
        using var env = LuaEnv.Create(_ => null, limits: limits);
        Assert.True(env.DoString("local s = 0 for i = 1, 200000 do s = s + i end"));
        Assert.Null(env.Guard.CallBudget);
    }

    [Fact]
    public void ARunawayFrameSubscriberIsLoggedWithItsNameAndTheFramesGoOn()
    {
        // The fixture starts without Init so that the limits are in the runtime before Init
        // creates the state.
        using var lua = new HostFixture(init: false);
        lua.Engine.Runtime.AddSystem(Limits());
        lua.Manager.Init();
        // FRAMES goes up and SPIN is cleared before the loop, so only the first frame runs away,
        // and it still counts toward the three.
        lua.Run("""
            SPIN = true
            LuaManager.LuaManager.Instance:AddUpdate(function(dt)
              FRAMES = (FRAMES or 0) + 1
              if SPIN then SPIN = false while true do end end
            end)
            """);

        lua.Engine.Step();
        lua.Engine.Step();
        lua.Engine.Step();

        var error = Assert.Single(lua.Errors);
        Assert.Contains("time budget", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.Equal(3L, lua.Env.GetGlobal("FRAMES"));
    }
}
