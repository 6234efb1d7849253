using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Audio;

/// <summary>The clip source before the game set one: every load reports that no content is available.</summary>
internal sealed class UnavailableSoundClips : ISoundClipSource
{
    public void LoadAudioClipAsync(string address, Action<AudioClip?> callback)
    {
        EngineLog.Error($"Sound \"{address}\" cannot load: no content is available yet; set SoundManager.Clips to the game's asset system.");
        callback(null);
    }

    public void ReleaseAudioClip(AudioClip clip)
    {
    }
}
