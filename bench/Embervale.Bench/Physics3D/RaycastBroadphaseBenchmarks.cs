/*
 * Compares two ways of finding the nearest hit of 10,000 rays among 1,000 colliders: the collision
 * world's own Raycast and a loop over every collider. Setup builds the scene and the rays from one
 * seeded generator, syncs the world once and then runs both methods, refusing to start if their
 * hit counts differ. Both benchmarks only read this shared state and return the number of rays
 * that hit, so their results can be compared directly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;

namespace Embervale.Bench.Physics3D;

/// <summary>
/// 10,000 nearest-hit ray casts against 1,000 colliders (boxes, spheres and capsules, turned and scaled, spread
/// over a 200 × 40 × 200 field): the collision world's box tree against a loop that tests every collider's exact
/// shape (the baseline). The Ratio column is the speed-up.
/// </summary>
[MemoryDiagnoser]
public class RaycastBroadphaseBenchmarks
{
    private const int ColliderCount = 1_000;
    private const int RayCount = 10_000;
    private HeadlessHost _host = null!;
    private CollisionWorld _world = null!;
    private Ray[] _rays = [];
    private float[] _maxDistances = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _world = CollisionWorld.Current;
        // The fixed seed gives the same scene and rays in every process, but only while the order
        // of the Spread and NextDouble calls stays as it is; an extra draw shifts all later
        // values.
        var random = new Random(11);
        for (var i = 0; i < ColliderCount; i++)
        {
            var obj = new SceneObject("Collider " + i);
            obj.Transform.Position = new Vector3(Spread(random, 100), Spread(random, 20), Spread(random, 100));
            obj.Transform.Rotation = MathUtil.Euler(Spread(random, 180), Spread(random, 180), Spread(random, 180));
            // The shapes take turns by index, which gives 334 boxes, 333 spheres and 333 capsules.
            switch (i % 3)
            {
                case 0:
                    obj.AddComponent<BoxCollider>().Size = new Vector3(1 + (float)random.NextDouble() * 3, 1, 2);
                    break;
                case 1:
                    obj.AddComponent<SphereCollider>().Radius = 0.5f + (float)random.NextDouble();
                    break;
                default:
                    obj.AddComponent<CapsuleCollider>().Height = 1 + (float)random.NextDouble() * 3;
                    break;
            }
        }

        _rays = new Ray[RayCount];
        _maxDistances = new float[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(Spread(random, 100), Spread(random, 20), Spread(random, 100));
            var direction = Vector3.Normalize(new Vector3(Spread(random, 1), Spread(random, 1), Spread(random, 1)));
            _rays[i] = new Ray(origin, direction);
            // A third of the casts are short picks, the rest reach across the whole field.
            _maxDistances[i] = i % 3 == 0 ? 15f : float.PositiveInfinity;
        }

        // Must come after the last collider is placed and before the first cast, because the loop
        // below reads each collider's SyncedShape. Nothing moves afterwards, so one call serves
        // the whole run.
        _world.Sync();
        // Compares how many rays hit, not which collider or at what distance.
        if (Tree() != BruteForce())
        {
            throw new InvalidOperationException("The tree and the brute-force loop disagree on the hits.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        var hits = 0;
        var colliders = _world.Colliders;
        for (var r = 0; r < _rays.Length; r++)
        {
            var ray = _rays[r];
            // Starts at the ray's maximum distance and shrinks with each hit, so a later collider
            // counts only if it is hit within the nearest distance so far. All colliders are still
            // visited, as they are in no useful order.
            var best = _maxDistances[r];
            var found = false;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (CollisionWorld.Accepts(collider, PhysicsQuery.DefaultRaycastLayers, true)
                    && ShapeRaycast.Raycast(collider.SyncedShape, ray.Origin, ray.Direction, best, out var distance, out _))
                {
                    best = distance;
                    found = true;
                }
            }

            hits += found ? 1 : 0;
        }

        return hits;
    }

    [Benchmark]
    public int Tree()
    {
        var hits = 0;
        for (var r = 0; r < _rays.Length; r++)
        {
            hits += _world.Raycast(_rays[r], out _, _maxDistances[r]) ? 1 : 0;
        }

        return hits;
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto the range -extent to extent: 0.75 with extent 20 becomes 0.5 *
    /// 20 = 10.
    /// </summary>
    private static float Spread(Random random, float extent) => ((float)random.NextDouble() * 2 - 1) * extent;
}
