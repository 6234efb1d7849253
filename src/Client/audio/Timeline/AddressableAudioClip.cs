namespace Audio;

/// <summary>
/// A sound-effect clip of an <see cref="AddressableAudioTrack"/>: its <see cref="template"/> settings are copied
/// into each playing instance. It has no clip capabilities (no blending, looping, speed or extrapolation).
/// </summary>
public sealed class AddressableAudioClip
{
    public AddressableAudioBehaviour template = new();

    /// <summary>A playing instance with the template's settings.</summary>
    public AddressableAudioBehaviour CreatePlayable()
    {
        var instance = (template ?? new AddressableAudioBehaviour()).Copy();
        instance.OnPlayableCreate();
        return instance;
    }

    public override string ToString() => $"AddressableAudioClip {template?.sfxName}";
}
