namespace Embervale.Engine.Timeline;

/// <summary>
/// A timeline: root tracks of clips over time. Its duration is the end of its last clip or marker unless a fixed
/// one is given. Directors play it; edits to clip assets (a replaced animation clip) show at the next evaluation.
/// </summary>
public sealed class TimelineAsset
{
    private readonly List<TimelineTrack> _tracks = new();
    private double _fixedDuration;

    public TimelineAsset(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    /// <summary>Seconds; the fixed duration when one was set, else where the last track ends.</summary>
    public double Duration
    {
        get
        {
            if (_fixedDuration > 0)
            {
                return _fixedDuration;
            }

            var end = 0.0;
            foreach (var t in _tracks)
            {
                end = Math.Max(end, t.End);
            }

            return end;
        }
    }

    /// <summary>A duration that does not follow the clips (0: follow them).</summary>
    public double FixedDuration
    {
        get => _fixedDuration;
        set => _fixedDuration = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A duration is a finite number of seconds.");
    }

    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    /// <summary>Bumped when tracks are added or removed, so directors rebuild their per-track state.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<TimelineTrack> GetRootTracks() => _tracks;

    /// <summary>Every track as an output, in order; the stream name is the track's name.</summary>
    public IEnumerable<TimelineOutput> Outputs => _tracks.Select(t => new TimelineOutput(t.Name, t));

    public T AddTrack<T>(T track) where T : TimelineTrack
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        Version++;
        return track;
    }

    public bool RemoveTrack(TimelineTrack track)
    {
        var removed = _tracks.Remove(track);
        if (removed)
        {
            Version++;
        }

        return removed;
    }

    public TimelineTrack? FindTrack(string name) => _tracks.FirstOrDefault(t => t.Name == name);

    public override string ToString() => $"Timeline {Name} ({Duration:0.###} s, {_tracks.Count} tracks)";
}
