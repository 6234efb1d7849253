/*
 * Checks that SimplePhysicsJobRunner covers an index range exactly once per run and passes a
 * failure back to its caller. CountingWork counts the hits per index, and the tests clear the
 * counts between runs on one runner to reveal work left over from an earlier run.
 */
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public class SimplePhysicsJobRunnerTests
{
    private sealed class CountingWork : ISimplePhysicsRangeWork
    {
        public int[] Hits = new int[5000];
        /// <summary>
        /// No index is negative, so -1 switches the failure off.
        /// </summary>
        public int FailAt = -1;

        public void ExecuteRange(int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                if (i == FailAt)
                {
                    throw new InvalidOperationException("batch failed at " + i);
                }

                // Atomic, so an index run twice by different threads at once still counts as 2.
                Interlocked.Increment(ref Hits[i]);
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(15)]
    public void EveryIndexRunsExactlyOncePerRunBackToBack(int workers)
    {
        using var runner = new SimplePhysicsJobRunner(workers);
        var work = new CountingWork();
        var random = new Random(workers);
        for (var run = 0; run < 3000; run++)
        {
            // Sizes change between runs so a worker late from one run would show up as a hit in the next.
            var total = random.Next(1, 5000);
            var batch = random.Next(1, 300);
            Array.Clear(work.Hits);
            runner.Run(work, total, batch);
            // The whole array is checked, not just the first total entries. As total is at most
            // 4999, there is always an index past the end that must stay at 0.
            for (var i = 0; i < work.Hits.Length; i++)
            {
                if (work.Hits[i] != (i < total ? 1 : 0))
                {
                    Assert.Fail($"run {run}: index {i} of {total} ran {work.Hits[i]} times");
                }
            }
        }
    }

    [Fact]
    public void AFailingBatchReachesTheCallerAndTheRunnerKeepsWorking()
    {
        using var runner = new SimplePhysicsJobRunner(4);
        var work = new CountingWork { FailAt = 1234 };
        // Assert.Throws wants this exact type, so an exception wrapped in an AggregateException
        // would fail.
        var error = Assert.Throws<InvalidOperationException>(() => runner.Run(work, 4000, 16));
        Assert.Equal("batch failed at 1234", error.Message);

        work.FailAt = -1;
        Array.Clear(work.Hits);
        runner.Run(work, 4000, 16);
        Assert.All(work.Hits.Take(4000), h => Assert.Equal(1, h));
    }
}
