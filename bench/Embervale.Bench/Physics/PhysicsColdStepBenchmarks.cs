using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>
/// The 2,000-body step as a game frame sees it: the workers have gone to sleep since the last step (a few
/// milliseconds pass between steps), so each parallel run first has to wake them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class PhysicsColdStepBenchmarks
{
    private const int Count = 2000;
    private SimpleRigidbodyDynamicData[] _start = [];
    private readonly SimplePhysicsJob _job = new();
    private readonly SimplePhysicsJobRunner _runner = new(SimplePhysicsWorkers.DefaultWorkerCount);

    [GlobalSetup]
    public void Setup()
    {
        SimpleRigidbodyStaticData[] statics;
        (statics, _start) = PhysicsBenchWorld.Create(Count);
        _job.Allocate(Count);
        Array.Copy(statics, _job.StaticData, Count);
        _job.DeltaTime = 0.02f;
        _job.Run(_runner);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [IterationSetup]
    public void BetweenFrames()
    {
        Array.Copy(_start, _job.DynamicData, Count);
        Array.Clear(_job.Sleeping);
        Thread.Sleep(4);
    }

    [Benchmark(Baseline = true, Description = "job, calling thread only, cold")]
    public Vector3 JobOneThread()
    {
        _job.RunOnCallingThread();
        return _job.ResultPositions[Count - 1];
    }

    [Benchmark(Description = "job, parallel, cold workers")]
    public Vector3 JobParallel()
    {
        _job.Run(_runner);
        return _job.ResultPositions[Count - 1];
    }
}
