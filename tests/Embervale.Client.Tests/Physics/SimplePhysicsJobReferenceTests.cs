/*
 * Compares SimplePhysicsJob with SimplePhysicsSequentialStep, which serves as the reference, and
 * the job with itself under different worker counts. RandomWorld supplies the input, and the
 * comparison is on raw float bits, so a change in the order of float operations can fail a test
 * even when the result looks the same. In the long test both sides keep their own state and are
 * compared after each frame, so the first difference is reported with its frame and body.
 */
using System.Numerics;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsJobReferenceTests
{
    public static TheoryData<int, int, int, float> Worlds => new()
    {
        // seed, bodies, frames, room per body
        { 1, 1, 60, 2.2f },
        { 2, 2, 100, 2.2f },
        { 3, 7, 100, 2.2f },
        { 4, 65, 100, 2.2f },
        { 5, 130, 100, 2.2f },
        { 6, 500, 80, 2.2f },
        { 7, 1200, 50, 2.2f },
        { 8, 3000, 30, 2.2f },
        { 9, 400, 40, 0.3f }, // a pile: neighbourhoods too large for the candidate buffer
        { 10, 5000, 8, 2.2f }, // large enough for the grid's bounds and cells to be found on the workers
    };

    /// <summary>
    /// Both sides start from clones of one world and receive the same requests, limits and time
    /// step. Each then moves on from its own results. The job is allocated once and reused, so its
    /// sleep flags carry over between frames as refSleeping does for the reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Worlds))]
    public void ParallelStepEqualsSequentialStepBitForBit(int seed, int count, int frames, float spacing)
    {
        var random = new Random(seed);
        var world = RandomWorld.Create(random, count, spacing);
        var job = new SimplePhysicsJob();
        job.Allocate(count);
        Array.Copy(world.Statics, job.StaticData, count);

        var refPositions = (Vector3[])world.Positions.Clone();
        var refRotations = (Quaternion[])world.Rotations.Clone();
        var refSleeping = new bool[count];
        var jobPositions = (Vector3[])world.Positions.Clone();
        var jobRotations = (Quaternion[])world.Rotations.Clone();
        using var runner = new SimplePhysicsJobRunner(7);
        var pushed = 0;
        var slept = 0;

        for (var frame = 0; frame < frames; frame++)
        {
            var requests = world.NextRequests(random, refPositions);
            var bound = world.NextBound(random);
            var disableSleep = random.Next(6) == 0;
            // Each fifth frame is a long one of 0.1 s; the others last between 0.016 and 0.036 s.
            var dt = frame % 5 == 0 ? 0.1f : 0.016f + (float)random.NextDouble() * 0.02f;

            for (var i = 0; i < count; i++)
            {
                job.DynamicData[i] = requests[i];
                // The requests were drawn with the reference positions, so the job's own last
                // position is put in before the run.
                job.DynamicData[i].position = jobPositions[i];
            }
            job.DeltaTime = dt;
            job.DisableSleep = disableSleep;
            job.BoundData = bound;
            job.TotalCount = count;
            job.Run(runner);
            for (var i = 0; i < count; i++)
            {
                // A result other than position plus transition times dt means the body was pushed.
                // Frames with the area on are left out, because clamping to the limits would count
                // as a push too. This must be read before jobPositions is overwritten below.
                if (!bound.enabled && job.ResultPositions[i] != jobPositions[i] + requests[i].transition * dt)
                {
                    pushed++;
                }

                if (job.Sleeping[i])
                {
                    slept++;
                }

                jobPositions[i] = job.ResultPositions[i];
                // A result rotation is taken only when the job flags it; otherwise the body keeps
                // its earlier rotation.
                if (job.ResultRotated[i])
                {
                    jobRotations[i] = job.ResultRotations[i];
                }
            }

            var refRequests = (SimpleRigidbodyDynamicData[])requests.Clone();
            SimplePhysicsSequentialStep.Step(world.Statics, refRequests, refSleeping, refPositions, refRotations,
                dt, disableSleep, bound);

            for (var i = 0; i < count; i++)
            {
                AssertBits(refPositions[i], jobPositions[i], frame, i);
                AssertBits(refRotations[i], jobRotations[i], frame, i);
                Assert.True(refSleeping[i] == job.Sleeping[i], $"frame {frame} body {i}: sleeping differs");
            }
        }
        // The worlds must really collide and sleep, or the comparison proves little.
        if (count >= 65)
        {
            // The counts add up over all frames. For 65 bodies count / 20 is 3, so at least 4
            // pushes and 4 sleeps are needed.
            Assert.True(pushed > count / 20 && slept > count / 20, $"only {pushed} pushes and {slept} sleeps");
        }
    }

    [Fact]
    public void SameResultWhateverTheNumberOfWorkers()
    {
        var random = new Random(42);
        const int Count = 800;
        var world = RandomWorld.Create(random, Count);
        var requests = world.NextRequests(random, world.Positions);
        Vector3[]? first = null;
        // The run with 0 workers comes first and becomes the baseline for 1, 3 and 15. Each pass
        // gets a new job, so no sleep state leaks from one to the next.
        foreach (var workers in new[] { 0, 1, 3, 15 })
        {
            using var runner = new SimplePhysicsJobRunner(workers);
            var job = new SimplePhysicsJob();
            job.Allocate(Count);
            Array.Copy(world.Statics, job.StaticData, Count);
            Array.Copy(requests, job.DynamicData, Count);
            job.DeltaTime = 0.02f;
            job.Run(runner);
            first ??= (Vector3[])job.ResultPositions.Clone();
            for (var i = 0; i < Count; i++)
            {
                AssertBits(first[i], job.ResultPositions[i], 0, i);
            }
        }
    }

    private static void AssertBits(Vector3 expected, Vector3 actual, int frame, int body)
    {
        if (Bits(expected.X) != Bits(actual.X) || Bits(expected.Y) != Bits(actual.Y) || Bits(expected.Z) != Bits(actual.Z))
        {
            Assert.Fail($"frame {frame} body {body}: position {actual} differs from the sequential {expected}");
        }
    }

    private static void AssertBits(Quaternion expected, Quaternion actual, int frame, int body)
    {
        if (Bits(expected.X) != Bits(actual.X) || Bits(expected.Y) != Bits(actual.Y)
            || Bits(expected.Z) != Bits(actual.Z) || Bits(expected.W) != Bits(actual.W))
        {
            Assert.Fail($"frame {frame} body {body}: rotation {actual} differs from the sequential {expected}");
        }
    }

    /// <summary>
    /// Unlike ==, this tells 0f (bits 0) from -0f (int.MinValue) and lets a NaN match a NaN with
    /// the same bits.
    /// </summary>
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
}
