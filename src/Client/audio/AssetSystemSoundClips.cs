/*
 * Loads a sound asset by address, decodes its bytes into a playable clip and passes that clip to
 * the callback. When the load or the decoding fails, the handle is released at once and the
 * callback gets null. A delivered clip stays paired with its handle, so that releasing the clip
 * also releases the load behind it.
 */
using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.Audio;

namespace Audio;

/// <summary>Sound clips straight from the addressable asset system; each clip keeps its load's handle until released.</summary>
public sealed class AssetSystemSoundClips(AssetSystem assets) : ISoundClipSource
{
    private readonly Dictionary<AudioClip, AssetHandle<AudioClipAsset>> _handles = new(ReferenceEqualityComparer.Instance);

    public void LoadAudioClipAsync(string address, Action<AudioClip?> callback)
    {
        AssetHandle<AudioClipAsset> handle = assets.LoadAssetAsync<AudioClipAsset>(address);
        handle.OnCompleted(done =>
        {
            if (done.Status != AssetStatus.Succeeded || done.Result is not { } asset)
            {
                EngineLog.Error($"Sound \"{address}\" could not be loaded ({done.OperationException?.Message ?? "no such asset"}); it will not play.");
                done.Release();
                callback(null);
                return;
            }

            AudioClip? clip = AudioClip.LoadOrNull(asset.Bytes, address);
            if (clip is null)
            {
                done.Release();
            }
            else
            {
                _handles[clip] = done;
            }

            callback(clip);
        });
    }

    public void ReleaseAudioClip(AudioClip clip)
    {
        // Taking the entry out makes a second release of the same clip do nothing.
        if (_handles.Remove(clip, out AssetHandle<AudioClipAsset> handle))
        {
            handle.Release();
        }
    }
}
