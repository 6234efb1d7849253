using System.Globalization;
using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// One runtime's frame time: scaled and unscaled delta, game time (scaled), unscaled time, real time since the
/// runtime started, the time scale, the frame count, the fixed step and the target frame rate. Written only by
/// the frame loop; <see cref="Time"/> reads the current runtime's.
/// <para>
/// Scripts can set the fixed step and the time scale, so both are kept where the fixed-step loop stays finite: the
/// fixed step within [<see cref="MinFixedDeltaTime"/>, <see cref="MaxFixedDeltaTime"/>] seconds and the time scale
/// within [0, <see cref="MaxTimeScale"/>]; a value outside is clamped and NaN is refused, each with a warning.
/// </para>
/// </summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>10,000 fixed steps per second: finer than any physics here needs, still a bounded loop.</summary>
    public const float MinFixedDeltaTime = 0.0001f;

    /// <summary>One fixed step a second: coarser stops being a simulation step.</summary>
    public const float MaxFixedDeltaTime = 1f;

    public const float MaxTimeScale = 100f;

    /// <summary>
    /// The most scaled game time the fixed steps catch up on in one frame; the rest of a longer frame is dropped, so
    /// a hitch or a large time scale slows the simulation down instead of stalling the frame with thousands of steps.
    /// </summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private readonly IClock _clock;
    private readonly double _clockOrigin;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = DefaultMaximumDeltaTime;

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

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Sane(value, _fixedDeltaTime, MinFixedDeltaTime, MaxFixedDeltaTime, "Time.FixedDeltaTime");
    }

    /// <summary>The most scaled game time the fixed steps catch up on in one frame (at least one fixed step).</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Sane(value, _maximumDeltaTime, MinFixedDeltaTime, MaxFixedDeltaTime * 10, "Time.MaximumDeltaTime");
    }

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public bool InFixedStep { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; -1 runs as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Sane(value, _timeScale, 0f, MaxTimeScale, "Time.TimeScale");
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

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static float Sane(float value, float current, float min, float max, string what)
    {
        if (float.IsNaN(value))
        {
            EngineLog.Warning($"{what} cannot be NaN; it stays {Text(current)}.");
            return current;
        }

        if (value < min || value > max)
        {
            var clamped = Math.Clamp(value, min, max);
            EngineLog.Warning($"{what} = {Text(value)} is outside [{Text(min)}, {Text(max)}]; it is set to {Text(clamped)}.");
            return clamped;
        }

        return value;
    }

    internal void SetFixedDelta(bool inFixed, float frameDelta)
    {
        InFixedStep = inFixed;
        DeltaTime = inFixed ? FixedDeltaTime : frameDelta;
    }
}
