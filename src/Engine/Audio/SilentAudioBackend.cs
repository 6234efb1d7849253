namespace Embervale.Engine.Audio;

/// <summary>Plays nothing; sources still keep time, so game logic runs the same without a sound card.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public int PlayCount { get; private set; }

    public IAudioOutput? Play(AudioClip clip, float volume, float pitch)
    {
        PlayCount++;
        return null;
    }

    public void Dispose()
    {
    }
}
