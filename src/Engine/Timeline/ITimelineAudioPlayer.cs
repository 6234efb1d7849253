namespace Embervale.Engine.Timeline;

/// <summary>
/// Plays the sounds timelines start, so a game's sound manager can take them (its volumes, its rate limiter).
/// Set one per runtime on <see cref="TimelineServices.AudioPlayer"/> or per director.
/// </summary>
public interface ITimelineAudioPlayer
{
    void Play(in TimelineAudioCue cue);
}
