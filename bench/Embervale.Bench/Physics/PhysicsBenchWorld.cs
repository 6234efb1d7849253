using System.Numerics;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>Bodies of one layer on a spaced grid; every fourth one is placed overlapping its neighbour.</summary>
internal static class PhysicsBenchWorld
{
    public static (SimpleRigidbodyStaticData[] Statics, SimpleRigidbodyDynamicData[] Dynamics) Create(int count, int seed = 1)
    {
        var random = new Random(seed);
        var statics = new SimpleRigidbodyStaticData[count];
        var dynamics = new SimpleRigidbodyDynamicData[count];
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            statics[i] = new SimpleRigidbodyStaticData(0.4f + (float)random.NextDouble() * 0.2f, random.Next(10) == 0, 0);
            var position = new Vector3(i % columns * 3f, 0, i / columns * 3f);
            if (i % 4 == 3)
            {
                position = dynamics[i - 1].position + new Vector3(0.5f, 0, 0.2f);
            }

            var angle = (float)(random.NextDouble() * Math.PI * 2);
            // Fast enough that nobody sleeps: every pair is tested each step, the costly case.
            var velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.5f;
            dynamics[i] = new SimpleRigidbodyDynamicData(position, velocity, velocity, true);
        }
        return (statics, dynamics);
    }
}
