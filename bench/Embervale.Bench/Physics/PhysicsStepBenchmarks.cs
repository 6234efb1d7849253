using System.Numerics;
using BenchmarkDotNet.Attributes;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>
/// One world step over 2,000 bodies of one layer, a quarter of them overlapping: the plain sequential loop against
/// the job on the calling thread and the job on all cores. Every run starts from the same state.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Count = 2000;
    private SimpleRigidbodyStaticData[] _statics = [];
    private SimpleRigidbodyDynamicData[] _start = [];
    private SimpleRigidbodyDynamicData[] _scratch = [];
    private bool[] _sleeping = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private readonly SimplePhysicsJob _job = new();
    private readonly SimplePhysicsJobRunner _runner = new(SimplePhysicsWorkers.DefaultWorkerCount);

    [GlobalSetup]
    public void Setup()
    {
        (_statics, _start) = PhysicsBenchWorld.Create(Count);
        _scratch = new SimpleRigidbodyDynamicData[Count];
        _sleeping = new bool[Count];
        _positions = new Vector3[Count];
        _rotations = new Quaternion[Count];
        _job.Allocate(Count);
        Array.Copy(_statics, _job.StaticData, Count);
        _job.DeltaTime = 0.02f;
        _job.Run(_runner); // start the workers outside the measurement
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark(Baseline = true, Description = "sequential reference loop")]
    public Vector3 Sequential()
    {
        Array.Copy(_start, _scratch, Count);
        Array.Clear(_sleeping);
        SimplePhysicsSequentialStep.Step(_statics, _scratch, _sleeping, _positions, _rotations, 0.02f, _job.DisableSleep, _job.BoundData);
        return _positions[Count - 1];
    }

    [Benchmark(Description = "job, calling thread only")]
    public Vector3 JobOneThread()
    {
        Array.Copy(_start, _job.DynamicData, Count);
        Array.Clear(_job.Sleeping);
        _job.RunOnCallingThread();
        return _job.ResultPositions[Count - 1];
    }

    [Benchmark(Description = "job, parallel")]
    public Vector3 JobParallel()
    {
        Array.Copy(_start, _job.DynamicData, Count);
        Array.Clear(_job.Sleeping);
        _job.Run(_runner);
        return _job.ResultPositions[Count - 1];
    }
}
