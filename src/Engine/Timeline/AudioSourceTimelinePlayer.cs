using Embervale.Engine.Audio;

namespace Embervale.Engine.Timeline;

/// <summary>
/// The audio player used when none is set: a one-shot on the bound audio source, else on one on the director's
/// object; a cue with no clip or no source is dropped.
/// </summary>
public sealed class AudioSourceTimelinePlayer : ITimelineAudioPlayer
{
    public void Play(in TimelineAudioCue cue)
    {
        if (cue.Clip is null)
        {
            return;
        }

        var source = cue.Binding as AudioSource ?? (cue.Binding as SceneObject)?.GetComponent<AudioSource>() ?? cue.Director.GetComponent<AudioSource>();
        source?.PlayOneShot(cue.Clip, cue.Volume);
    }
}
