using Embervale.Engine.Audio;

namespace Audio;

/// <summary>Loads clips by address and takes them back; each delivered clip is given back once.</summary>
public interface ISoundClipSource
{
    /// <summary>Calls back on the main thread with the clip, or null when none could be loaded (already reported).</summary>
    void LoadAudioClipAsync(string address, Action<AudioClip?> callback);

    void ReleaseAudioClip(AudioClip clip);
}
