using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.Audio;
using Managers;

namespace Audio;

/// <summary>
/// Clips through the resource manager: the loaded sound asset is decoded into a playable clip, and the asset is
/// given back when the clip is released (at once when it cannot be decoded).
/// </summary>
public sealed class ResourceManagerSoundClips : ISoundClipSource
{
    private readonly Dictionary<AudioClip, AudioClipAsset> _assets = new(ReferenceEqualityComparer.Instance);

    public void LoadAudioClipAsync(string address, Action<AudioClip?> callback)
    {
        if (ResourceManager.InstanceOrNull is not { } resources)
        {
            EngineLog.Error($"Sound \"{address}\" cannot load: the resource manager is not there yet.");
            callback(null);
            return;
        }

        resources.LoadAudioClipAsync(address, asset =>
        {
            if (asset is null)
            {
                callback(null);
                return;
            }

            var clip = AudioClip.LoadOrNull(asset.Bytes, address);
            if (clip is null)
            {
                resources.ReleaseAudioClip(asset);
            }
            else
            {
                _assets[clip] = asset;
            }

            callback(clip);
        });
    }

    public void ReleaseAudioClip(AudioClip clip)
    {
        if (_assets.Remove(clip, out var asset))
        {
            ResourceManager.InstanceOrNull?.ReleaseAudioClip(asset);
        }
    }
}
