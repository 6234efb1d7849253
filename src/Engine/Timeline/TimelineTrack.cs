namespace Embervale.Engine.Timeline;

/// <summary>
/// A track of a timeline: a name (its output stream name, used for bindings), a mute switch and clips. Kinds of
/// track override the steps they need: <see cref="OnClipEnter"/> and <see cref="OnClipExit"/> when time moves
/// into or out of a clip (a clip jumped over entirely while playing gets both), <see cref="ProcessFrame"/> at every
/// evaluation, <see cref="OnStop"/> when the director stops. Custom kinds (cameras, sounds by name) derive from
/// this and register a reader with <see cref="TimelineTrackKinds"/>.
/// </summary>
public abstract class TimelineTrack
{
    private readonly List<TimelineClip> _clips = new();

    protected TimelineTrack(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    /// <summary>The kind's name in timeline documents ("animation", "signal", ...).</summary>
    public abstract string Kind { get; }

    public bool Muted { get; set; }

    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>When the track's last clip (or marker) ends.</summary>
    public virtual double End
    {
        get
        {
            var end = 0.0;
            foreach (var clip in _clips)
            {
                end = Math.Max(end, clip.End);
            }

            return end;
        }
    }

    public TimelineClip AddClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        return clip;
    }

    public TimelineClip AddClip(double start, double duration, object? asset = null, string? displayName = null) =>
        AddClip(new TimelineClip(start, duration, asset, displayName));

    /// <summary>Per-director state of the track (caches, bound bones); made once per director and asset.</summary>
    protected internal virtual object? CreateState(TimelineDirector director) => null;

    protected internal virtual void OnClipEnter(in TimelineFrame frame, TimelineClip clip)
    {
    }

    protected internal virtual void OnClipExit(in TimelineFrame frame, TimelineClip clip)
    {
    }

    protected internal virtual void ProcessFrame(in TimelineFrame frame)
    {
    }

    protected internal virtual void OnStop(in TimelineFrame frame)
    {
    }

    /// <summary>The last clip that holds <paramref name="time"/>, or null.</summary>
    public TimelineClip? ClipAt(double time, double timelineDuration)
    {
        TimelineClip? found = null;
        foreach (var clip in _clips)
        {
            if (clip.Contains(time, timelineDuration))
            {
                found = clip;
            }
        }

        return found;
    }

    public override string ToString() => $"{Kind} track {Name}";
}
