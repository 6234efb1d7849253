namespace Embervale.Engine.Timeline;

/// <summary>
/// One evaluation of one track: the director, the object the track is bound to, the time now and at the previous
/// evaluation, and whether time moved there by playing (<see cref="IsPlaying"/>; signals and sounds fire only
/// then) or jumped (evaluate, complete). <see cref="IncludesPrevious"/> is set on the first step of a play or
/// after a loop wrap, so something exactly at the start time still fires.
/// </summary>
public readonly struct TimelineFrame
{
    internal TimelineFrame(TimelineDirector director, TimelineTrack track, object? binding, object? state, double previousTime, double time, bool isPlaying, bool includesPrevious)
    {
        Director = director;
        Track = track;
        Binding = binding;
        State = state;
        PreviousTime = previousTime;
        Time = time;
        IsPlaying = isPlaying;
        IncludesPrevious = includesPrevious;
    }

    public TimelineDirector Director { get; }

    public TimelineTrack Track { get; }

    public object? Binding { get; }

    /// <summary>What the track made for this director with <see cref="TimelineTrack.CreateState"/>.</summary>
    public object? State { get; }

    public double PreviousTime { get; }

    public double Time { get; }

    public bool IsPlaying { get; }

    public bool IncludesPrevious { get; }

    public double Duration => Director.Duration;

    /// <summary>True when a moment at <paramref name="time"/> was passed by this step of play.</summary>
    public bool Passed(double time) =>
        IsPlaying && time <= Time && (time > PreviousTime || (IncludesPrevious && time >= PreviousTime));

    /// <summary>The bound scene object (a component's object), or the director's when nothing is bound.</summary>
    public SceneObject? TargetObject => Binding switch
    {
        SceneObject obj => obj,
        Component component when !component.IsDestroyed => component.SceneObject,
        _ => null,
    };
}
