using Embervale.Engine.Timing;

namespace Embervale.Engine;

/// <summary>
/// The current runtime's <see cref="FrameTime"/>, read the familiar way (<c>Time.DeltaTime</c>). Holds nothing of
/// its own: every member forwards to <see cref="EngineRuntime.Current"/>.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = FrameTime.DefaultFixedDeltaTime;

    private static FrameTime Frame => EngineRuntime.Require("Time").Time;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => Frame.DeltaTime;

    public static float UnscaledDeltaTime => Frame.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public static float GameTime => (float)Frame.GameTimeAsDouble;

    public static double GameTimeAsDouble => Frame.GameTimeAsDouble;

    public static float UnscaledTime => (float)Frame.UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble => Frame.UnscaledTimeAsDouble;

    /// <summary>Real seconds since start-up, read from the clock at each call.</summary>
    public static float RealtimeSinceStartup => (float)Frame.RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Frame.RealtimeSinceStartupAsDouble;

    public static float FixedDeltaTime
    {
        get => Frame.FixedDeltaTime;
        set => Frame.FixedDeltaTime = value;
    }

    /// <summary>The most scaled game time the fixed steps catch up on in one frame; the excess is dropped.</summary>
    public static float MaximumDeltaTime
    {
        get => Frame.MaximumDeltaTime;
        set => Frame.MaximumDeltaTime = value;
    }

    /// <summary>Scaled time at the current fixed step.</summary>
    public static double FixedTimeAsDouble => Frame.FixedTimeAsDouble;

    public static bool InFixedStep => Frame.InFixedStep;

    public static int FrameCount => Frame.FrameCount;

    /// <summary>Frames per second the loop aims at; -1 runs as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => Frame.TargetFrameRate;
        set => Frame.TargetFrameRate = value;
    }

    public static float TimeScale
    {
        get => Frame.TimeScale;
        set => Frame.TimeScale = value;
    }

    internal static IClock Clock => Frame.Clock;
}
