/*
 * Drives a FrameRecorder through a headless runtime and checks when it captures. The recorder is
 * added as a system, so the host's steps run it, and it reads through a CountingReadback whose
 * Reads shows how many captures succeeded. Tests must call Start first, since a recorder that was
 * only added captures nothing.
 */
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

public sealed class FrameRecorderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly CountingReadback _readback = new(16, 16);
    private readonly FrameRecorder _recorder;

    public FrameRecorderTests()
    {
        _recorder = _host.Runtime.AddSystem(new FrameRecorder(_host.Runtime, _readback, new RenderTexture(16, 16), maxFrames: 8, intervalSeconds: 0.1));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.5, 6, 6)]
    [InlineData(0.75, 8, 8)]
    [InlineData(3.0, 31, 8)]
    public void CapturesOncePerIntervalOfRealTimeKeepingTheLast(double seconds, int reads, int held)
    {
        _recorder.Start();
        // Frames of a twentieth of a second: the first frame after the start, then every second one.
        _host.StepSeconds(seconds, 0.05f);
        Assert.Equal(held, _recorder.Queue.Count);
        // Reads goes on counting after the queue of eight is full: three seconds give 31 reads
        // with 8 frames held.
        Assert.Equal(reads, _readback.Reads);
        Assert.Equal(0.1, _recorder.CopyFrames().FrameDelaySeconds);
    }

    [Fact]
    public void AfterAStallTheNextCaptureIsAnIntervalFromNowNotABurst()
    {
        _recorder.Start();
        _host.StepSeconds(0.2, 0.05f);
        var before = _readback.Reads;
        _host.AdvanceRealTime(5);
        _host.StepFrames(3, 0.01f);
        // The three frames last 0.03 seconds together, less than one interval, so the single read
        // comes from the five-second stall; catching up would have made about fifty.
        Assert.Equal(before + 1, _readback.Reads);
    }

    [Fact]
    public void NothingIsCapturedWhenStoppedAndFailedReadsAreCountedAndLoggedOnce()
    {
        _host.StepSeconds(0.5, 0.05f);
        Assert.Equal(0, _readback.Reads);

        var warnings = new List<string>();
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        };
        _readback.Fail = true;
        _recorder.Start();
        _host.StepSeconds(0.5, 0.05f);
        // Failures are counted per attempt, while the warning below appears once for all six.
        Assert.Equal(6, _recorder.FailedReads);
        Assert.Equal(0, _recorder.Queue.Count);
        Assert.Single(warnings, w => w.Contains("could not be read back"));

        _recorder.Stop();
        _readback.Fail = false;
        _host.StepSeconds(0.5, 0.05f);
        // Reads skips failed attempts, so it is still 0 here; with Fail cleared, a capture after
        // Stop would raise it.
        Assert.Equal(0, _readback.Reads);
    }
}
