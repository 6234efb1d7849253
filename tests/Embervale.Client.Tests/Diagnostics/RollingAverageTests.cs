/*
 * Pins down the numbers and text of the FPS and memory read-outs. Three tests feed values straight
 * in and compare the results; the fourth steps the host's frames, so samples reach the counter
 * through the stats manager. Each test that adds components opens its own ClientTestWorld first
 * and disposes it at the end.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class RollingAverageTests
{
    /// <summary>
    /// The window holds six samples and the average is cut down, not rounded: after seven samples
    /// the last six sum to 358, and 358 / 6 = 59.67 shows as 59. With fewer samples it divides by
    /// how many there are, so 61 and 60 give 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60, 58, 62, 60, 60, 56 }, 59, "56 FPS (59 AVG)")]
    [InlineData(new[] { 60, 58, 62, 60, 60, 56, 62 }, 59, "62 FPS (59 AVG)")]
    [InlineData(new[] { 60, 58, 62, 60, 60, 56, 62, 30 }, 55, "30 FPS (55 AVG)")]
    [InlineData(new[] { 61 }, 61, "61 FPS (61 AVG)")]
    [InlineData(new[] { 61, 60 }, 60, "60 FPS (60 AVG)")]
    public void TheCounterAveragesTheLastSixSamples(int[] samples, int average, string shown)
    {
        using var world = new ClientTestWorld();
        var counter = new SceneObject("FPS").AddComponent<FPSCounter>();

        foreach (var sample in samples)
        {
            counter.AddSample(sample);
        }

        Assert.Equal(average, counter.AvgFps);
        Assert.Equal(shown, counter.Shown);
    }

    [Fact]
    public void TheCounterFollowsTheManagersSamplesWhileEnabled()
    {
        using var world = new ClientTestWorld();
        var manager = new SceneObject("Managers").AddComponent<DebugStatsManager>();
        var counter = new SceneObject("FPS").AddComponent<FPSCounter>();

        world.Host.StepSeconds(2, 0.05f);
        Assert.InRange(manager.CurrentFps, 18, 24);
        Assert.Equal($"{manager.CurrentFps} FPS ({counter.AvgFps} AVG)", counter.Shown);

        counter.Enabled = false;
        var shown = counter.Shown;
        world.Host.StepSeconds(2, 0.1f);
        Assert.Equal(shown, counter.Shown);

        // Enabling starts the average afresh: the earlier 20s do not pull it up.
        counter.Enabled = true;
        // Steps of 0.1 s are 10 FPS. One such sample averaged with five leftover 20s would give
        // 18, well outside the range below.
        world.Host.StepSeconds(1.2, 0.1f);
        Assert.InRange(counter.AvgFps, 8, 12);
        Assert.StartsWith($"{manager.CurrentFps} FPS", counter.Shown);
    }

    /// <summary>
    /// Exactly 1024 stays in megabytes. Only above that is the value divided by 1024, so 1024.5
    /// becomes 1.0005 and shows as 1.00 GB.
    /// </summary>
    [Theory]
    [InlineData(1536f, "1.50 GB")]
    [InlineData(1024f, "1024.00 MB")]
    [InlineData(1024.5f, "1.00 GB")]
    [InlineData(512.25f, "512.25 MB")]
    [InlineData(0f, "0.00 MB")]
    public void SizesShowInMegabytesUpTo1024AndInGigabytesAbove(float megabytes, string text)
    {
        Assert.Equal(text, MemoryText.Format(megabytes));
    }

    [Fact]
    public void TheMemoryTrackerShowsTheThreeFigures()
    {
        using var world = new ClientTestWorld();
        var tracker = new SceneObject("Memory").AddComponent<MemoryTracker>();

        var text = tracker.Describe(1536, 800.5f, 2048);

        Assert.Equal(
            "Total Used Memory: 1.50 GB" + Environment.NewLine +
            "Total Reserved Memory: 800.50 MB" + Environment.NewLine +
            "System Used Memory: 2.00 GB" + Environment.NewLine,
            text);
    }
}
