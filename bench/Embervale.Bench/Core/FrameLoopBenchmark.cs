/*
 * Times one engine frame over many behaviours against a bare loop of delegate calls. Two setups
 * split the preparation: one builds the host and the delegate array, the other only the Lua world,
 * so no benchmark carries the objects of the other group.
 */
using BenchmarkDotNet.Attributes;
using Embervale.Bench.LuaBridge;
using Embervale.Engine;

namespace Embervale.Bench.Core;

/// <summary>
/// One frame with 10,000 behaviours whose update is empty, and one with 10,000 Lua behaviours whose update bumps a
/// counter, against a plain loop over 10,000 delegates.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 10_000;
    private HeadlessHost? _host;
    private Action[] _delegates = [];
    private LuaBehaviourWorld? _lua;

    [GlobalSetup(Targets = [nameof(PlainDelegateLoop), nameof(EngineFrame)])]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        }

        // One frame runs before measurement, so work done only on a first frame is not timed.
        _host.Step();
        // Each delegate gets its own target, so the baseline also touches 10,000 separate objects.
        var targets = Enumerable.Range(0, Count).Select(_ => new EmptyTarget()).ToArray();
        _delegates = targets.Select(t => (Action)t.Update).ToArray();
    }

    [GlobalSetup(Target = nameof(LuaBehaviourFrame))]
    public void SetupLua()
    {
        _lua = new LuaBehaviourWorld(Count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the setup matching the benchmark has run, so the other field is still null.
        _host?.Dispose();
        _lua?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++)
        {
            d[i]();
        }
    }

    [Benchmark]
    public void EngineFrame() => _host!.Runtime.Step(1f / 60f);

    [Benchmark]
    public void LuaBehaviourFrame() => _lua!.Frame();

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public sealed class EmptyTarget
    {
        public void Update()
        {
        }
    }
}
