using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// One runtime's frame time: scaled and unscaled delta, game time (scaled), unscaled time, real time since the
/// runtime started, the time scale, the frame count, the fixed step and the target frame rate. Written only by
/// the frame loop; <see cref="Time"/> reads the current runtime's.
/// </summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly IClock _clock;
    private readonly double _clockOrigin;
    private float _timeScale = 1f;

    public FrameTime(IClock clock)
    {
        _clock = clock;
        _clockOrigin = clock.Now;
    }

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public double GameTimeAsDouble { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock at each call.</summary>
    public double RealtimeSinceStartupAsDouble => _clock.Now - _clockOrigin;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public bool InFixedStep { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; -1 runs as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    internal IClock Clock => _clock;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        GameTimeAsDouble += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;

    internal void SetFixedDelta(bool inFixed, float frameDelta)
    {
        InFixedStep = inFixed;
        DeltaTime = inFixed ? FixedDeltaTime : frameDelta;
    }
}
