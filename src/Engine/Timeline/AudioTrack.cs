namespace Embervale.Engine.Timeline;

/// <summary>
/// Starts each of its sounds once when play enters its clip (also a clip a long frame jumped over); jumps and
/// evaluations do not start sounds. The sound goes to the director's audio player, else the runtime's, else a
/// one-shot on the bound audio source.
/// </summary>
public sealed class AudioTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "audio";

    public override string Kind => KindName;

    protected internal override void OnClipEnter(in TimelineFrame frame, TimelineClip clip)
    {
        if (!frame.IsPlaying || clip.Asset is not AudioPlayableAsset sound)
        {
            return;
        }

        var cue = new TimelineAudioCue(sound.Clip, sound.SoundName, sound.Volume, sound.Pitch, frame.Director, this, clip, frame.Binding);
        frame.Director.ResolveAudioPlayer().Play(cue);
    }
}
