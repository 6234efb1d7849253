using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// Frame time: scaled and unscaled delta, game time (scaled), unscaled time, real time since start-up, the time
/// scale, the frame count, the fixed step and the target frame rate. Written only by the frame loop.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;
    private static IClock _clock = new SystemClock();
    private static double _clockOrigin;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    public static double GameTimeAsDouble { get; private set; }

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock at each call.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => _clock.Now - _clockOrigin;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time at the current fixed step.</summary>
    public static double FixedTimeAsDouble { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; -1 runs as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    internal static IClock Clock => _clock;

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _clockOrigin = clock.Now;
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTimeAsDouble = UnscaledTimeAsDouble = FixedTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = 60;
        InFixedStep = false;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        GameTimeAsDouble += DeltaTime;
    }

    internal static void EndFrame() => FrameCount++;

    internal static void SetFixedDelta(bool inFixed, float frameDelta)
    {
        InFixedStep = inFixed;
        DeltaTime = inFixed ? FixedDeltaTime : frameDelta;
    }
}
