/*
 * Checks the boundary between C# callbacks and Lua: errors, arguments and results, object handles,
 * protected calls and per-state module data. The constructor publishes four C# callbacks as Lua
 * globals in a fresh state, and most tests run small scripts that call them and compare the values
 * that come back. The test for dropped module data opens and closes states of its own.
 */
using KeraLua;
using LuaManager.Interop;

namespace Embervale.Client.Tests.Lua.Interop;

public sealed class LuaInteropTests : IDisposable
{
    /// <summary>
    /// Static fields keep these delegates reachable while native Lua code can still call them.
    /// </summary>
    private static readonly LuaFunction Throws = LuaInterop.Callback("throws", _ => throw new InvalidOperationException("boom from C#"));
    /// <summary>
    /// A LuaScriptException passes its message on with only the script position added, whereas
    /// other exceptions also get the callback name and exception type.
    /// </summary>
    private static readonly LuaFunction Fails = LuaInterop.Callback("fails", _ => throw new LuaScriptException("exact message"));
    /// <summary>
    /// The returned 2 is the number of results, taken from the top of the stack. A missing argument
    /// counts as 0.
    /// </summary>
    private static readonly LuaFunction Doubles = LuaInterop.Callback("doubles", state =>
    {
        var value = LuaArgs.OptionalInteger(state, 1, "doubles", 0);
        state.PushInteger(value * 2);
        state.PushString("second");
        return 2;
    });
    /// <summary>
    /// The arguments are already on the stack, so returning their count hands them all back as
    /// results.
    /// </summary>
    private static readonly LuaFunction Echo = LuaInterop.Callback("echo", state => state.GetTop());

    private readonly LuaFixture _lua = new();

    public LuaInteropTests()
    {
        foreach (var (name, function) in new[] { ("throws", Throws), ("fails", Fails), ("doubles", Doubles), ("echo", Echo) })
        {
            LuaInterop.PushFunction(_lua.State, function);
            _lua.State.SetGlobal(name);
        }
    }

    /// <summary>
    /// The second call shows that the state still works after the failure. The extra parentheses
    /// around doubles(21) cut its two results to the first, 42.
    /// </summary>
    [Fact]
    public void ADotnetExceptionBecomesACatchableLuaErrorAndTheStateStaysUsable()
    {
        var results = _lua.Eval("local ok, err = pcall(throws) return ok, err");
        Assert.Equal(false, results[0]);
        Assert.Contains("throws: InvalidOperationException: boom from C#", (string)results[1]!);
        Assert.Equal(42L, _lua.Eval1("return (doubles(21))"));
    }

    /// <summary>
    /// The failing call is on the chunk's second line, so the message must start with test:2, where
    /// test is the chunk name the fixture uses.
    /// </summary>
    [Fact]
    public void AFailurePointsAtTheCallingLineOfTheScript()
    {
        var message = _lua.Error("local x = 1\nfails()\n");
        Assert.Equal("test:2: exact message", message);
    }

    [Fact]
    public void ResultsAndArgumentsPassThroughTheWrapperUnchanged()
    {
        var results = _lua.Eval("return doubles(5)");
        Assert.Equal(new object?[] { 10L, "second" }, results);
        // The nils count too, including the trailing one: three arguments in, three results out.
        Assert.Equal(new object?[] { 3L }, _lua.Eval("return select('#', echo(nil, 2, nil))"));
        // pcall calls doubles directly, so no script line precedes the message; select(2, ...)
        // skips pcall's false.
        Assert.Equal("bad argument #1 to 'doubles' (number expected, got boolean)", _lua.Eval("return select(2, pcall(doubles, true))")[0]);
    }

    /// <summary>
    /// Each round collects .NET garbage first, so a callback kept alive only by Lua would be lost.
    /// In the coroutine, doubles(a) isn't last in the yield list and so gives one value: 10 yields
    /// 20 and false, and the resume gives 22.
    /// </summary>
    [Fact]
    public void CallbacksSurviveCollectionsAndRunInsideCoroutines()
    {
        for (var round = 0; round < 3; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var results = _lua.Eval("""
                local co = coroutine.wrap(function(a)
                  local ok, err = pcall(throws)
                  coroutine.yield(doubles(a), ok)
                  return doubles(a + 1)
                end)
                local first, ok = co(10)
                collectgarbage()
                return first, ok, (co())
                """);
            Assert.Equal(new object?[] { 20L, false, 22L }, results);
        }
    }

    /// <summary>
    /// Failures must not go through the global error function, because a script can replace it,
    /// here with one that does nothing.
    /// </summary>
    [Fact]
    public void ReplacingTheGlobalErrorFunctionDoesNotBreakFailures()
    {
        _lua.Exec("error = function() end");
        Assert.Equal(false, _lua.Eval1("return (pcall(fails))"));
    }

    /// <summary>
    /// Ordinary values that merely look like a failure result must pass through a callback as
    /// values and raise nothing.
    /// </summary>
    [Fact]
    public void TheSentinelCannotBeForgedByAScriptReturningValues()
    {
        _lua.Exec("function lua_side() return 'not', 'an error' end");
        Assert.Equal(new object?[] { "not", "an error" }, _lua.Eval("return echo(lua_side())"));
    }

    /// <summary>
    /// Get returns null both for a handle to another type and for a value that is no handle. After
    /// the pop the stack no longer holds the handle, so the full Lua collection can run its
    /// finalizer.
    /// </summary>
    [Fact]
    public void HostHandlesGiveBackTheirObjectAndAreFreedByTheCollector()
    {
        var target = new List<int> { 7 };
        LuaHandles.Push(_lua.State, target);
        Assert.Same(target, LuaHandles.Get<List<int>>(_lua.State, -1));
        Assert.Null(LuaHandles.Get<string>(_lua.State, -1));
        _lua.State.PushString("not a handle");
        Assert.Null(LuaHandles.Get<List<int>>(_lua.State, -1));
        _lua.State.Pop(2);
        _lua.State.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>
    /// The top is measured before the chunk is loaded, so a failed call must remove both the
    /// function and the error value.
    /// </summary>
    [Fact]
    public void ProtectedCallReportsTheMessageAndRestoresTheStack()
    {
        var top = _lua.State.GetTop();
        _lua.State.LoadString("error('inner failure')", "=chunk");
        Assert.False(LuaInterop.ProtectedCall(_lua.State, 0, 0, out var error));
        Assert.Equal("chunk:1: inner failure", error);
        Assert.Equal(top, _lua.State.GetTop());
    }

    [Fact]
    public void PerStateModuleDataIsDroppedWhenItsStateCloses()
    {
        var kept = new List<WeakReference>();
        for (var i = 0; i < 5; i++)
        {
            kept.Add(ModuleDataOfAClosedState(kept));
        }

        // The first collection may only queue objects for finalization. After the finalizers have
        // run, the second can reclaim what those objects held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(kept, data => Assert.False(data.IsAlive));
    }

    // In a method of its own, so no local of the test keeps the data alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ModuleDataOfAClosedState(List<WeakReference> earlier)
    {
        using var state = new LuaFixture();
        state.Exec("require('pb').option('enum_as_value')");
        // The throwing factory proves that pb had already stored data under this key. The next
        // call passes a working factory and must still get the stored object.
        var data = LuaStateData.Get<object>(state.State, "LuaManager.Modules.pb", () => throw new InvalidOperationException("pb kept no data in this state"));
        Assert.Same(data, LuaStateData.Get<object>(state.State, "LuaManager.Modules.pb", () => new object()));
        // A state must not receive data left from a closed one. A target that was already
        // collected is null and doesn't match.
        Assert.DoesNotContain(earlier, other => ReferenceEquals(other.Target, data));
        return new WeakReference(data);
    }

    /// <summary>
    /// A repeated require gives the same table. The coroutine loads zlib itself and yields between
    /// compressing and expanding, so the module has to work across a suspended call; the
    /// parentheses keep only the text from inflate.
    /// </summary>
    [Fact]
    public void ModulesLoadOncePerStateAndWorkInsideCoroutines()
    {
        var results = _lua.Eval("""
            local same = require('rapidjson') == require('rapidjson')
            local co = coroutine.wrap(function()
              local zlib = require 'zlib'
              local packed = zlib.deflate()('inside a coroutine', 'finish')
              coroutine.yield(#packed > 0)
              return (zlib.inflate()(packed))
            end)
            return same, co(), co()
            """);
        Assert.Equal(new object?[] { true, true, "inside a coroutine" }, results);
    }

    public void Dispose() => _lua.Dispose();
}
