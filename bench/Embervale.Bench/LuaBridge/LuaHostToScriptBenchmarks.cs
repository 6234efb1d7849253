/*
 * Calls the same Lua function 1000 times per operation by two routes: pushed from the registry for
 * a bare PCall, or through a typed delegate. Setup prepares both handles, so only the calls are
 * timed.
 */
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using KeraLua;
using LuaManager;

namespace Embervale.Bench.LuaBridge;

/// <summary>The host calling a script function with two numbers: a delegate made by the bridge against a raw protected call.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaHostToScriptBenchmarks
{
    private HeadlessHost? _host;
    private LuaBench? _lua;
    private int _function;
    private Action<double, double>? _callback;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _lua = new LuaBench();
        _lua.Env.DoString("SUM = 0; function OnValues(a, b) SUM = SUM + a + b end");
        // Ref pops the function it stores, so a second GetGlobal is needed before ReadDelegate can
        // read it at index -1; the Pop then rebalances the stack.
        _lua.Env.State.GetGlobal("OnValues");
        _function = _lua.Env.State.Ref(LuaRegistry.Index);
        _lua.Env.State.GetGlobal("OnValues");
        _callback = (Action<double, double>)LuaValues.ReadDelegate(_lua.Env.State.Handle, -1, typeof(Action<double, double>))!;
        _lua.Env.State.Pop(1);
    }

    [Benchmark(Baseline = true)]
    public void RawProtectedCall()
    {
        var state = _lua!.Env.State;
        // One operation adds 502,000 to SUM: 499,500 from 0 to 999, plus 1000 times 2.5.
        for (var i = 0; i < LuaBench.Calls; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _function);
            state.PushNumber(i);
            state.PushNumber(2.5);
            state.PCall(2, 0, 0);
        }
    }

    [Benchmark]
    public void BridgeDelegate()
    {
        var callback = _callback!;
        for (var i = 0; i < LuaBench.Calls; i++)
        {
            callback(i, 2.5);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host?.Dispose();
    }
}
