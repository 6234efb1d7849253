/*
 * Measures a rotated box query at two levels: whole queries that yield a count of found objects,
 * and the bare Heron test over a position array. Setup fills a world with bodies from
 * PhysicsBenchWorld and copies their positions into that array, so both levels work on the same
 * points. The box is constant, which lets one prepared raycast object serve the bare runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>
/// A turned 20 × 10 box query over 10,000 bodies: the Heron test (on the caller at this size, where waking the
/// workers costs more than the test) against a plain loop that turns each centre into the box's frame and compares
/// it with the half extents.
/// </summary>
[MemoryDiagnoser]
public class OverlapBoxBenchmarks
{
    private const int Count = 10_000;
    private static readonly Vector3 Middle = new(100, 0, 100);
    /// <summary>
    /// Half extents: 10 and 5 describe the 20 × 10 box. The height of 0 plays no part in the plain
    /// loop, which compares X and Z only.
    /// </summary>
    private static readonly Vector3 Half = new(10, 0, 5);
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
    private HeadlessHost? _host;
    private SimplePhysicsLoop? _loop;
    private readonly SimplePhysicsJobRunner _callingThreadOnly = new(0);
    private readonly SimplePhysicsJobRunner _parallel = new(SimplePhysicsWorkers.DefaultWorkerCount);
    private readonly Morvane.SimplePhysics.Scripts.SimplePhysicsRaycast _raycast = new();
    private Vector3[] _positions = [];
    private bool[] _output = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _loop = new SceneObject("Managers").AddComponent<SimplePhysicsLoop>();
        var (statics, dynamics) = PhysicsBenchWorld.Create(Count);
        for (var i = 0; i < Count; i++)
        {
            var entity = new SceneObject("Body");
            entity.Transform.Position = dynamics[i].position;
            var body = entity.AddComponent<SimpleRigidbody>();
            body.staticData = statics[i];
            body.Activate();
        }
        // The result is dropped; running the query once here keeps any first-call work out of the
        // timed runs.
        SimplePhysicsUtils.OverlapBox(Middle, Half, Turn);
        _positions = dynamics.Select(d => d.position).ToArray();
        _output = new bool[Count];
        // Run takes no box of its own, so Set must come before the bare benchmarks.
        _raycast.Set(Middle, Half, Turn);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _parallel.Dispose();
        _callingThreadOnly.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain loop, point in turned rectangle")]
    public int PlainLoop()
    {
        var inverse = Quaternion.Inverse(Turn);
        var bodies = _loop!.Rigidbodies;
        List<SceneObject>? found = null;
        for (var i = 0; i < bodies.Count; i++)
        {
            // Undoing the box's turn on the offset from its middle makes the test axis-aligned: a
            // local offset of (9, 0, 4) is inside, while (9, 0, 6) fails because 6 exceeds 5.
            var local = Vector3.Transform(bodies[i].Transform.Position - Middle, inverse);
            if (MathF.Abs(local.X) <= Half.X && MathF.Abs(local.Z) <= Half.Z)
            {
                (found ??= new List<SceneObject>()).Add(bodies[i].SceneObject);
            }
        }
        // The list is created on the first hit, so a null list means nothing was found and counts
        // as 0.
        return found?.Count ?? 0;
    }

    [Benchmark(Description = "OverlapBox, Heron test")]
    public int OverlapBox() => SimplePhysicsUtils.OverlapBox(Middle, Half, Turn)?.Count ?? 0;

    [Benchmark(Description = "Heron test alone, calling thread")]
    public bool HeronOneThread()
    {
        _raycast.Run(_positions, _output, Count, _callingThreadOnly);
        // Returning an element gives BenchmarkDotNet a result to consume; the value covers the
        // first body only.
        return _output[0];
    }

    [Benchmark(Description = "Heron test alone, all-core runner given")]
    public bool HeronParallel()
    {
        _raycast.Run(_positions, _output, Count, _parallel);
        return _output[0];
    }
}
