namespace Embervale.Engine.Timeline;

/// <summary>A director's state of one track: which clips time is in, and the track's own per-director state.</summary>
internal sealed class TrackRun(TimelineTrack track, object? state)
{
    public TimelineTrack Track { get; } = track;

    public object? State { get; } = state;

    public bool[] Inside = new bool[track.Clips.Count];
}
