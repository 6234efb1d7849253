namespace Embervale.Engine.Audio;

/// <summary>Where sounds go: Raylib's audio device, or nowhere (the silent backend).</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> sounding; null when nothing can sound (silent backend, undecodable clip).</summary>
    IAudioOutput? Play(AudioClip clip, float volume, float pitch);
}
