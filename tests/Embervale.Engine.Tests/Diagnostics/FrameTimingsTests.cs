/*
 * Checks the frame timing markers, both as filled by real frames and as fed by hand. For real
 * frames, a behaviour and a UI source burn a known number of milliseconds in each phase, and the
 * markers must show at least that much; upper limits are not tested, since a busy machine can
 * stretch a frame. The other tests define their own marker, record chosen tick counts and read
 * back the average, maximum, total and sample count.
 */
using System.Diagnostics;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Diagnostics;

public sealed class FrameTimingsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public FrameTimingsTests()
    {
        // A renderer has to be in place before frames are stepped, or the rendering and UI phases
        // would have nothing to time.
        FrameRenderer.Install(_host.Runtime, new HeadlessBackend(64, 64));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EachPartTakesAtLeastTheTimeSpentInItAndThePartsFitInTheFrame()
    {
        var busy = new SceneObject("busy").AddComponent<BusyBehaviour>();
        UIRenderSources.Register(new BusyUI());
        var timings = FrameTimings.Current;
        // One fixed step per frame.
        _host.StepFrames(3, _host.Runtime.Time.FixedDeltaTime);

        Assert.Equal(3, timings.Frames);
        AtLeast(timings[FrameTimings.FixedUpdate], BusyBehaviour.FixedMs);
        AtLeast(timings[FrameTimings.Update], BusyBehaviour.UpdateMs);
        AtLeast(timings[FrameTimings.LateUpdate], BusyBehaviour.LateMs);
        AtLeast(timings[FrameTimings.UIRendering], BusyUI.Ms);
        // The UI is drawn inside the rendering; the frame holds every part.
        Assert.True(timings[FrameTimings.Rendering].LastTicks >= timings[FrameTimings.UIRendering].LastTicks);
        // UIRendering is left out of the sum because its time is already inside Rendering and
        // would count twice.
        var parts = new[] { FrameTimings.FixedUpdate, FrameTimings.Update, FrameTimings.LateUpdate, FrameTimings.Rendering }.Sum(h => timings[h].LastTicks);
        Assert.True(timings[FrameTimings.Frame].LastTicks >= parts);
        // Three frames with one sample per marker in each give three samples.
        Assert.All(timings.Markers.Take(6), m => Assert.Equal(3, m.Samples));
        Assert.All(timings.Markers.Take(6), m => Assert.InRange(m.AverageTicks, 0, m.MaxTicks));
        GC.KeepAlive(busy);
    }

    [Fact]
    public void TheListingNamesEveryMarkerAndAGameCanAddItsOwn()
    {
        var timings = FrameTimings.Current;
        var handle = timings.Define("Pathfinding");
        // Defining a known name again must give the same handle, so callers need not keep track of
        // who defined it first.
        Assert.Equal(handle, timings.Define("Pathfinding"));
        // A hundredth of the ticks in a second is 10 ms whatever the clock's frequency; at
        // 10,000,000 ticks per second it is 100,000 ticks.
        timings.Record(handle, Stopwatch.Frequency / 100);
        var listing = timings.PrintAllHandles();
        foreach (var name in new[] { "Frame", "FixedUpdate", "Update", "LateUpdate", "Rendering", "UIRendering", "Pathfinding" })
        {
            Assert.Contains(name, listing);
        }

        Assert.Equal(10.0, timings.Find("Pathfinding")!.LastMilliseconds, 6);
        Assert.Null(timings.Find("Nothing"));
    }

    /// <summary>
    /// In the last row the negative sample counts as zero: (0 + 3) / 2 = 1.5, where a plain average
    /// would be 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 5 }, 5, 5)]
    [InlineData(new long[] { 2, 4, 6 }, 4, 6)]
    [InlineData(new long[] { -3, 3 }, 1.5, 3)]
    public void AverageAndMaximumCoverTheWindow(long[] samples, double average, long max)
    {
        var timings = FrameTimings.Current;
        var handle = timings.Define("Samples");
        foreach (var s in samples)
        {
            timings.Record(handle, s);
        }

        Assert.Equal(average, timings[handle].AverageTicks);
        Assert.Equal(max, timings[handle].MaxTicks);
    }

    [Fact]
    public void OlderSamplesLeaveTheWindowAndTotalsKeepEverything()
    {
        var timings = FrameTimings.Current;
        var handle = timings.Define("Window");
        for (var i = 0; i < FrameTimings.WindowFrames; i++)
        {
            timings.Record(handle, 100);
        }

        // A second full window of smaller samples pushes out each 100, so a maximum still at 100
        // would mean that old samples linger.
        for (var i = 0; i < FrameTimings.WindowFrames; i++)
        {
            timings.Record(handle, 10);
        }

        Assert.Equal(10, timings[handle].AverageTicks);
        Assert.Equal(10, timings[handle].MaxTicks);
        // Totals are not windowed: each slot contributed 100 and then 10, hence 110 per slot and
        // two samples.
        Assert.Equal(FrameTimings.WindowFrames * 110L, timings[handle].TotalTicks);
        Assert.Equal(FrameTimings.WindowFrames * 2L, timings[handle].Samples);
    }

    [Fact]
    public void RecordingAllocatesNothing()
    {
        var timings = FrameTimings.Current;
        var mark = Stopwatch.GetTimestamp();
        // One lap runs before the baseline, so anything its first call allocates is not counted.
        // Each lap returns the mark that the next one measures from.
        mark = timings.Lap(FrameTimings.Update, mark);
        // The counter belongs to this thread, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            mark = timings.Lap(FrameTimings.Update, mark);
            timings.Record(FrameTimings.Rendering, i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void AtLeast(FrameMarker marker, double milliseconds) =>
        Assert.True(marker.LastMilliseconds >= milliseconds, $"{marker.Name} took {marker.LastMilliseconds} ms, less than the {milliseconds} ms spent in it");

    private static void Spin(double milliseconds)
    {
        // Turns milliseconds into clock ticks: 3 ms at 10,000,000 ticks per second is 30,000.
        // Spinning against the same clock that the tests convert with avoids the coarse wake-up
        // times of a sleep.
        var end = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < end)
        {
        }
    }

    private sealed class BusyBehaviour : Behaviour
    {
        /// <summary>
        /// The three lengths differ so that mixed-up markers can fail: LateUpdate's 2 ms booked
        /// under Update would fall short of 3.
        /// </summary>
        public const double FixedMs = 1;
        public const double UpdateMs = 3;
        public const double LateMs = 2;

        protected override void FixedUpdate() => Spin(FixedMs);

        protected override void Update() => Spin(UpdateMs);

        protected override void LateUpdate() => Spin(LateMs);
    }

    private sealed class BusyUI : IUIRenderSource
    {
        public const double Ms = 1;

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight) => Spin(Ms);
    }
}
