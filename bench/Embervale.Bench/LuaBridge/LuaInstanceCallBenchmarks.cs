using BenchmarkDotNet.Attributes;
using Embervale.Engine;

namespace Embervale.Bench.LuaBridge;

/// <summary>A script reading a transform's position, 1000 reads per operation.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaInstanceCallBenchmarks
{
    private HeadlessHost? _host;
    private LuaBench? _lua;
    private int _raw, _bridge, _count, _method;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _lua = new LuaBench();
        _raw = _lua.Compile("local x, y, z = rawposition(T)");
        _bridge = _lua.Compile("local p = T.Position");
        _count = _lua.Compile("local c = T.ChildCount");
        _method = _lua.Compile("local r = T:GetSiblingIndex()");
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLuaFunction() => _lua!.Run(_raw);

    [Benchmark]
    public void ExportedPropertyRead() => _lua!.Run(_bridge);

    /// <summary>The same property path with a number result: the cost of the lookup and call alone.</summary>
    [Benchmark]
    public void ExportedNumberPropertyRead() => _lua!.Run(_count);

    [Benchmark]
    public void ExportedInstanceOperation() => _lua!.Run(_method);

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host?.Dispose();
    }
}
