using Embervale.Engine.Timeline;

namespace Audio;

/// <summary>
/// A timeline track of <see cref="AddressableAudioClip"/>s: each clip plays its effect once, through the sound
/// manager, when play enters it (also a clip a long frame jumped over). Jumps and evaluations play nothing.
/// Each director gets its own playing instances of the clips.
/// </summary>
public sealed class AddressableAudioTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "addressableAudio";

    public override string Kind => KindName;

    public TimelineClip AddClip(double start, double duration, string sfxName, float volumeMultiplier = 1f, float pitchMultiplier = 1f)
    {
        var asset = new AddressableAudioClip
        {
            template = new AddressableAudioBehaviour { sfxName = sfxName, volumeMultiplier = volumeMultiplier, pitchMultiplier = pitchMultiplier },
        };
        return AddClip(start, duration, asset, sfxName);
    }

    public AddressableAudioMixerBehaviour CreateTrackMixer(int inputCount) => new(inputCount);

    /// <summary>
    /// Reads the track of a timeline document: clips with "sfxName", "volumeMultiplier" and "pitchMultiplier"
    /// besides the usual clip fields.
    /// </summary>
    public static TimelineTrack Read(TimelineTrackReader reader)
    {
        var track = new AddressableAudioTrack(reader.Name);
        reader.ReadClips(track, (item, at) => new AddressableAudioClip
        {
            template = new AddressableAudioBehaviour
            {
                sfxName = reader.Fields.String(item, "sfxName", at, string.Empty),
                volumeMultiplier = reader.Fields.Number(item, "volumeMultiplier", at, 1f),
                pitchMultiplier = reader.Fields.Number(item, "pitchMultiplier", at, 1f),
            },
        });
        return track;
    }

    protected override object? CreateState(TimelineDirector director) => new Playback(CreateTrackMixer(Clips.Count));

    protected override void OnClipEnter(in TimelineFrame frame, TimelineClip clip)
    {
        if (!frame.IsPlaying || frame.State is not Playback playback || clip.Asset is not AddressableAudioClip asset)
        {
            return;
        }

        playback.InstanceFor(clip, asset).OnBehaviourPlay();
    }

    protected override void ProcessFrame(in TimelineFrame frame)
    {
        if (frame.State is Playback playback)
        {
            playback.Mixer.ProcessFrame();
        }
    }

    /// <summary>One director's mixer and playing instances, made when a clip first plays.</summary>
    private sealed class Playback(AddressableAudioMixerBehaviour mixer)
    {
        private readonly Dictionary<TimelineClip, AddressableAudioBehaviour> _instances = new(ReferenceEqualityComparer.Instance);

        public AddressableAudioMixerBehaviour Mixer { get; } = mixer;

        public AddressableAudioBehaviour InstanceFor(TimelineClip clip, AddressableAudioClip asset)
        {
            if (!_instances.TryGetValue(clip, out var instance))
            {
                instance = asset.CreatePlayable();
                instance.OnGraphStart();
                _instances[clip] = instance;
            }

            return instance;
        }
    }
}
