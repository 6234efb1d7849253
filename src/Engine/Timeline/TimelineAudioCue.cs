using Embervale.Engine.Audio;

namespace Embervale.Engine.Timeline;

/// <summary>A sound a timeline starts: the clip (or only its name), volume and pitch, and where it came from.</summary>
public readonly record struct TimelineAudioCue(
    AudioClip? Clip,
    string SoundName,
    float Volume,
    float Pitch,
    TimelineDirector Director,
    TimelineTrack Track,
    TimelineClip TimelineClip,
    object? Binding);
