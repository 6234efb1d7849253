using BenchmarkDotNet.Attributes;

namespace Embervale.Bench.LuaBridge;

/// <summary>
/// One engine frame of Lua behaviours whose update bumps a counter, against one Lua loop calling the same update
/// closures: what the host adds per behaviour, and what it allocates per frame (the aim is nothing).
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourFrameBenchmarks
{
    private LuaBehaviourWorld? _world;

    [Params(1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup() => _world = new LuaBehaviourWorld(Behaviours);

    [Benchmark(Baseline = true)]
    public void PureLuaLoop() => _world!.PureLuaLoop();

    [Benchmark]
    public void EngineFrame() => _world!.Frame();

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();
}
