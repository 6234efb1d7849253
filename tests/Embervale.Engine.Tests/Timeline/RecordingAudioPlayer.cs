using Embervale.Engine.Timeline;

namespace Embervale.Engine.Tests.Timeline;

/// <summary>An audio player standing in for a game's sound manager: it records every cue it is handed.</summary>
public sealed class RecordingAudioPlayer : ITimelineAudioPlayer
{
    public List<TimelineAudioCue> Cues { get; } = new();

    public void Play(in TimelineAudioCue cue) => Cues.Add(cue);
}
