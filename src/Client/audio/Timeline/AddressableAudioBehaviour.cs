namespace Audio;

/// <summary>
/// A sound-effect clip's run-time behaviour: when the timeline starts playing the clip it asks the sound manager
/// for a one-shot of the effect by name (the manager's volumes and rate limiter apply).
/// </summary>
public sealed class AddressableAudioBehaviour
{
    public string sfxName = string.Empty;

    public float volumeMultiplier = 1f;

    public float pitchMultiplier = 1f;

    /// <summary>The effect name: <paramref name="sfxName"/> cut before its first ".", so a name written with its file extension still works.</summary>
    public static string EffectName(string? sfxName)
    {
        if (string.IsNullOrEmpty(sfxName))
        {
            return string.Empty;
        }

        var dot = sfxName.IndexOf('.');
        return dot < 0 ? sfxName : sfxName[..dot];
    }

    public AddressableAudioBehaviour Copy() => new()
    {
        sfxName = sfxName,
        volumeMultiplier = volumeMultiplier,
        pitchMultiplier = pitchMultiplier,
    };

    public void OnPlayableCreate()
    {
    }

    public void OnGraphStart()
    {
    }

    public void OnBehaviourPlay() => PlaySfx();

    public void PlaySfx()
    {
        var name = EffectName(sfxName);
        if (SoundManager.InstanceOrNull is { } sound)
        {
            sound.PlaySoundOneShot(name, volumeMultiplier, pitchMultiplier);
            return;
        }

        LogUtil.Instance.Warning($"Timeline sound \"{name}\" not played: there is no sound manager.");
    }
}
