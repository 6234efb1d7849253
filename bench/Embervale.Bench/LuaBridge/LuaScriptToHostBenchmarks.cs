/*
 * Compares a raw and an exported addition, both driven by compiled Lua loops that LuaBench.Run
 * starts with one protected call per operation.
 */
using BenchmarkDotNet.Attributes;
using Embervale.Engine;

namespace Embervale.Bench.LuaBridge;

/// <summary>A script calling a host class operation with two numbers, 1000 calls per operation.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaStaticCallBenchmarks
{
    private HeadlessHost? _host;
    private LuaBench? _lua;
    private int _raw, _bridge;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _lua = new LuaBench();
        _raw = _lua.Compile("local r = rawadd(i, 2.5)");
        _bridge = _lua.Compile("local r = Add(i, 2.5)");
        // Add may be defined after the loop that uses it: Compile only builds the function, and
        // Lua looks the global up when the loop runs.
        _lua.Env.DoString("Add = Bench.Math.Add");
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLuaFunction() => _lua!.Run(_raw);

    [Benchmark]
    public void ExportedClassOperation() => _lua!.Run(_bridge);

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host?.Dispose();
    }
}
