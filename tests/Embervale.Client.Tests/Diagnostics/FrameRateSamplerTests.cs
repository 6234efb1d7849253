using Managers;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class FrameRateSamplerTests
{
    [Theory]
    [InlineData(31, 62)]
    [InlineData(30, 60)]
    [InlineData(15, 30)]
    [InlineData(1, 2)]
    public void FramesInOneHalfSecondPeriodGiveTwiceTheirCount(int frames, int sample)
    {
        var sampler = new FrameRateSampler(0.5);
        sampler.Start(10);
        // The frames spread over the period; the last one ends just past it.
        for (var i = 1; i < frames; i++)
        {
            Assert.False(sampler.Frame(10 + 0.5 * i / frames));
        }

        Assert.True(sampler.Frame(10.5001));
        Assert.Equal(sample, sampler.CurrentFps);
        Assert.Equal(10.5 + 0.5, sampler.NextPeriod, 9);
    }

    [Fact]
    public void PeriodsMoveOnByAFixedStepNotFromTheLastFrame()
    {
        var sampler = new FrameRateSampler(0.5);
        sampler.Start(0);
        sampler.Frame(0.3);
        sampler.Frame(0.55);

        Assert.Equal(1.0, sampler.NextPeriod, 9);
    }

    [Fact]
    public void AfterAStallLongerThanAPeriodTheNextPeriodStartsFromNow()
    {
        var sampler = new FrameRateSampler(0.5);
        sampler.Start(0);
        var samples = new List<int>();
        var now = 0.0;
        void Run(int frames, double frameSeconds)
        {
            for (var i = 0; i < frames; i++)
            {
                now += frameSeconds;
                if (sampler.Frame(now))
                {
                    samples.Add(sampler.CurrentFps);
                }
            }
        }

        Run(60, 1 / 60.0);
        var beforeStall = samples.Count;
        // One frame of five seconds, then the game runs at 60 frames a second again.
        Run(1, 5);
        Run(45, 1 / 60.0);

        var afterStall = samples.Skip(beforeStall).ToList();
        Assert.Equal(7.0, sampler.NextPeriod, 6);
        // The stall reads once, as what it was (a frame over five seconds); then the real rate, not a run of 2s.
        Assert.InRange(afterStall[0], 0, 6);
        Assert.Equal(2, afterStall.Count);
        Assert.InRange(afterStall[1], 58, 62);
    }

    [Theory]
    [InlineData(new[] { 60, 58, 62 }, 60)]
    [InlineData(new[] { 61, 62 }, 61)]
    [InlineData(new int[0], 0)]
    public void TheAverageIsTheIntegerMeanOfTheSamplesSinceTheLastOne(int[] samples, int average)
    {
        var sampler = new FrameRateSampler(1);
        sampler.Start(0);
        for (var period = 0; period < samples.Length; period++)
        {
            var fps = samples[period];
            for (var f = 1; f < fps; f++)
            {
                sampler.Frame(period + (double)f / fps);
            }

            // The last frame of each period ends just past it and closes it.
            Assert.True(sampler.Frame(period + 1 + 1e-6));
        }

        Assert.Equal(samples.Length, sampler.Count);
        Assert.Equal(average, sampler.TakeAverage());
        Assert.Equal((0, 0), (sampler.Accumulated, sampler.Count));
    }
}
