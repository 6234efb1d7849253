namespace Embervale.Engine.Timeline;

/// <summary>
/// A stretch of a track: start and duration in timeline seconds, a display name, where in its asset it starts
/// (<see cref="ClipIn"/>), and the asset it plays (an animation, an audio clip, a custom kind's data; null for
/// activation clips).
/// </summary>
public sealed class TimelineClip
{
    public TimelineClip(double start, double duration, object? asset = null, string? displayName = null)
    {
        if (!double.IsFinite(start) || !double.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), $"A timeline clip needs a finite start and a duration of zero or more (got {start}, {duration}).");
        }

        Start = start;
        Duration = duration;
        Asset = asset;
        DisplayName = displayName ?? string.Empty;
    }

    public double Start { get; set; }

    public double Duration { get; set; }

    public double End => Start + Duration;

    public string DisplayName { get; set; }

    /// <summary>Seconds into the asset at which the clip starts.</summary>
    public double ClipIn { get; set; }

    /// <summary>How fast the asset plays inside the clip.</summary>
    public double TimeScale { get; set; } = 1.0;

    public object? Asset { get; set; }

    /// <summary>
    /// True while <paramref name="time"/> lies in the clip: from its start up to (not including) its end, except
    /// that a clip ending with the timeline still holds at the very end, so the final state shows.
    /// </summary>
    public bool Contains(double time, double timelineDuration) =>
        time >= Start && (time < End || (time <= End && End >= timelineDuration));

    /// <summary>Seconds into the asset at timeline time <paramref name="time"/>.</summary>
    public double LocalTime(double time) => ClipIn + (Math.Clamp(time, Start, End) - Start) * TimeScale;

    public override string ToString() => $"Clip {DisplayName} [{Start:0.###}, {End:0.###}]";
}
