/*
 * Generates seeded input for comparing the parallel physics step with a sequential one. Create
 * lays out the bodies once; NextRequests and NextBound then supply movement and area limits for
 * each frame. The draws come from the caller's Random, so the same seed and the same order of
 * calls give the same world. CollisionOn is carried from frame to frame, which makes an instance
 * stateful.
 */
using System.Numerics;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

/// <summary>A crowded random world: mixed radii (some unusable), layers, kinematic bodies and collision switches.</summary>
internal sealed class RandomWorld
{
    public required SimpleRigidbodyStaticData[] Statics { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Quaternion[] Rotations { get; init; }
    public required bool[] CollisionOn { get; init; }

    /// <param name="spacing">Room per body: at 2.2 about a quarter overlap someone; below 1 they pile up.</param>
    public static RandomWorld Create(Random random, int count, float spacing = 2.2f)
    {
        // The side grows with the square root of the count, so density stays about the same: 400
        // bodies at 2.2 give 20 * 2.2 + 1 = 45, with coordinates from -22.5 to 22.5.
        var side = MathF.Sqrt(count) * spacing + 1f;
        var statics = new SimpleRigidbodyStaticData[count];
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        var collision = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var radius = random.Next(40) switch
            {
                0 => 0f,
                1 => -0.5f,
                _ => 0.2f + (float)random.NextDouble() * 1.8f,
            };
            statics[i] = new SimpleRigidbodyStaticData(radius, random.Next(5) == 0, random.Next(3));
            positions[i] = new Vector3(
                (float)(random.NextDouble() * side - side / 2),
                random.Next(8) == 0 ? (float)random.NextDouble() : 0f,
                (float)(random.NextDouble() * side - side / 2));
            // A few bodies share a point exactly, where the push has no direction.
            if (i > 0 && random.Next(30) == 0)
            {
                positions[i] = positions[random.Next(i)];
            }

            rotations[i] = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0, 0);
            collision[i] = random.Next(10) != 0;
        }
        return new RandomWorld { Statics = statics, Positions = positions, Rotations = rotations, CollisionOn = collision };
    }

    /// <summary>This frame's requests; speeds straddle the sleep threshold so bodies fall asleep and wake up.</summary>
    public SimpleRigidbodyDynamicData[] NextRequests(Random random, Vector3[] positions)
    {
        var requests = new SimpleRigidbodyDynamicData[Statics.Length];
        for (var i = 0; i < requests.Length; i++)
        {
            if (random.Next(20) == 0)
            {
                // The switch is flipped in the stored array, so it lasts until a later flip.
                CollisionOn[i] = !CollisionOn[i];
            }

            var speed = random.Next(3) switch { 0 => 0f, 1 => (float)random.NextDouble() * 0.9f, _ => (float)random.NextDouble() * 4f };
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            var velocity = new Vector3(MathF.Cos(angle) * speed, random.Next(10) == 0 ? 0.3f : 0f, MathF.Sin(angle) * speed);
            // Covers no request, a purely vertical one without a heading, and a facing along the
            // movement. The 0.01 keeps that last one non-zero for a body at rest.
            var rotation = random.Next(4) switch
            {
                0 => Vector3.Zero,
                1 => new Vector3(0, 2, 0),
                _ => new Vector3(velocity.X + 0.01f, 0, velocity.Z),
            };
            requests[i] = new SimpleRigidbodyDynamicData(positions[i], velocity, rotation, CollisionOn[i]);
        }
        return requests;
    }

    public SimplePhysicsBoundData NextBound(Random random)
    {
        // Smaller than the layout, so the limits cut through the crowd: 400 bodies give an extent
        // of 16.5 against a half side of 22.5. Left and right differ in size, so swapping them
        // would show.
        var extent = MathF.Sqrt(Statics.Length) * 0.8f + 0.5f;
        return new SimplePhysicsBoundData(random.Next(2) == 0, extent, -extent, -extent * 1.1f, extent * 0.9f);
    }
}
