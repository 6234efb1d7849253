/*
 * Times one physics step over 10,000 bodies in three ways: the bare job on arrays, the world loop
 * on scene objects, and that loop after a body is removed and added again. Setup fills both sides
 * from the same PhysicsBenchWorld data, so job and loop work on equal bodies. The first two
 * benchmarks write the _start state back before each step, while the third steps on from whatever
 * the previous call left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>
/// The world's whole per-frame step over 10,000 bodies on scene objects (reading and writing their transforms),
/// against the bare job on the same data; the allocation column must read zero for both.
/// </summary>
[MemoryDiagnoser]
public class PhysicsLoopBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost? _host;
    private SimplePhysicsLoop? _loop;
    private SimpleRigidbody[] _bodies = [];
    private SimpleRigidbodyDynamicData[] _start = [];
    private readonly SimplePhysicsJob _job = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        var managers = new SceneObject("Managers");
        _loop = managers.AddComponent<SimplePhysicsLoop>();
        SimpleRigidbodyStaticData[] statics;
        (statics, _start) = PhysicsBenchWorld.Create(Count);
        _bodies = new SimpleRigidbody[Count];
        for (var i = 0; i < Count; i++)
        {
            var entity = new SceneObject("Body");
            entity.Transform.Position = _start[i].position;
            _bodies[i] = entity.AddComponent<SimpleRigidbody>();
            _bodies[i].staticData = statics[i];
            _bodies[i].Activate();
        }
        _job.Allocate(Count);
        Array.Copy(statics, _job.StaticData, Count);
        _job.DeltaTime = 0.02f;
        _loop.Step(0.02f); // builds the arrays once, outside the measurement
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "job only, 10k bodies")]
    public Vector3 JobOnly()
    {
        // The copy gives each run the same starting positions and transitions, and its cost is
        // part of the measured time.
        Array.Copy(_start, _job.DynamicData, Count);
        _job.Run();
        return _job.ResultPositions[0];
    }

    [Benchmark(Description = "world step with transforms, 10k bodies")]
    public Vector3 LoopStep()
    {
        // The reset goes through the bodies and their transforms, so this loop is measured
        // together with the step.
        for (var i = 0; i < Count; i++)
        {
            _bodies[i].Transform.Position = _start[i].position;
            _bodies[i].AddTransition(_start[i].transition);
            _bodies[i].SetRotation(_start[i].rotation);
        }
        _loop!.Step(0.02f);
        return _bodies[0].Transform.Position;
    }

    [Benchmark(Description = "world step after a body left and joined, 10k bodies")]
    public Vector3 LoopStepAfterMembershipChange()
    {
        // Taking out and adding the same body keeps the count at 10,000, but the membership has
        // changed twice before the step.
        _loop!.RemoveRigidbody(_bodies[0]);
        _loop.AddRigidbody(_bodies[0]);
        _loop.Step(0.02f);
        return _bodies[0].Transform.Position;
    }
}
