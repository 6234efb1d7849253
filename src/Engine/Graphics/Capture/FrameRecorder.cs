namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Captures a render target (or the screen) into a <see cref="FrameCaptureQueue"/> every
/// <see cref="IntervalSeconds"/> of real time, after the frame was drawn. Add it to the runtime
/// (<see cref="EngineRuntime.AddSystem{T}"/>) so it takes part in the frames. After a stall the next capture is
/// one interval from now rather than a burst of catch-up captures of the same picture.
/// </summary>
public sealed class FrameRecorder : IFrameSystem
{
    private readonly EngineRuntime _runtime;
    private readonly IFrameReadback _readback;
    private double _nextCapture;

    public FrameRecorder(EngineRuntime runtime, IFrameReadback readback, RenderTexture? target, int maxFrames, double intervalSeconds)
    {
        if (!(intervalSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "Captures need a positive interval.");
        }

        _runtime = runtime;
        _readback = readback;
        Target = target;
        IntervalSeconds = intervalSeconds;
        Queue = target is null
            ? new FrameCaptureQueue(readback.ScreenWidth, readback.ScreenHeight, maxFrames)
            : new FrameCaptureQueue(target.Width, target.Height, maxFrames);
    }

    public RenderTexture? Target { get; }

    public double IntervalSeconds { get; }

    public FrameCaptureQueue Queue { get; }

    public bool IsRecording { get; private set; }

    /// <summary>Reads that failed since the recording started (each is logged once per recording).</summary>
    public int FailedReads { get; private set; }

    /// <summary>Starts capturing from this frame on; the earlier frames are forgotten.</summary>
    public void Start()
    {
        Queue.Clear();
        FailedReads = 0;
        _nextCapture = _runtime.Time.RealtimeSinceStartupAsDouble;
        IsRecording = true;
    }

    public void Stop() => IsRecording = false;

    /// <summary>The held frames, copied for an encoder on another thread, each lasting one interval.</summary>
    public CapturedFrames CopyFrames() => Queue.CopyFrames(IntervalSeconds);

    void IFrameSystem.EndFrame()
    {
        if (!IsRecording)
        {
            return;
        }

        var now = _runtime.Time.RealtimeSinceStartupAsDouble;
        if (now < _nextCapture)
        {
            return;
        }

        // Behind by a whole interval or more (a stall): start afresh from now instead of catching up.
        _nextCapture = now >= _nextCapture + IntervalSeconds ? now + IntervalSeconds : _nextCapture + IntervalSeconds;
        if (Queue.TryCapture(_readback, Target))
        {
            return;
        }

        if (FailedReads++ == 0)
        {
            EngineLog.Warning($"A frame could not be read back for the recording ({(Target is null ? "screen" : Target.ToString())}); frames are skipped until reads work again.");
        }
    }
}
