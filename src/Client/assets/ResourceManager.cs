using System.Collections;
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.Templates;
using Morvane.Addressable.AssetBundle;
using Morvane.Atlas;

namespace Managers;

/// <summary>
/// Loads assets and makes scene objects by address for the host and the scripts. The asset system keeps the
/// reference counts: whoever loads gives back once, instances go back through <see cref="ReleaseInstance"/>.
/// The one thing held here is the preload container, until <see cref="Cleanup"/>.
/// </summary>
public sealed class ResourceManager : MonoSingletonBase<ResourceManager>
{
    public const string PreloadContainerAddress = "PreloadObjectContainer";
    public const float UnloadInterval = 60f;

    private readonly Dictionary<string, Template> _preloadedPrefabs = new(StringComparer.Ordinal);
    private readonly List<AssetHandle> _handles = new();
    private float _lastUnloadTime;
    private bool _subscribed;

    private static AssetSystem Assets => Addressables.Instance;

    public int PreloadedCount => _preloadedPrefabs.Count;

    /// <summary>When the last sweep of unreferenced assets ran, in real seconds since start-up.</summary>
    internal float LastUnloadTime => _lastUnloadTime;

    public void Init()
    {
        if (!_subscribed)
        {
            Application.LowMemory += OnLowMemory;
            _subscribed = true;
        }
    }

    public void Cleanup()
    {
        _preloadedPrefabs.Clear();
        foreach (var handle in _handles)
        {
            handle.Release();
        }

        _handles.Clear();
        if (_subscribed)
        {
            Application.LowMemory -= OnLowMemory;
            _subscribed = false;
        }
    }

    /// <summary>Loads the preload container and keeps its templates for <see cref="InstantiatePreloadGameObject"/>.</summary>
    public IEnumerator Preload()
    {
        if (IsMissingAssets(PreloadContainerAddress))
        {
            yield break;
        }

        var handle = Assets.LoadAssetAsync<ContentBundle>(PreloadContainerAddress);
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result is not { } content)
        {
            // The game expects the container; without it only the addressed paths work, so say so and go on.
            LogUtil.Instance.Error($"The preload container \"{PreloadContainerAddress}\" did not load: {handle.OperationException?.Message}");
            handle.Release();
            yield break;
        }

        var bundle = GameObjectBundle.FromContent(content);
        foreach (var template in bundle.assets)
        {
            if (!_preloadedPrefabs.TryAdd(template.Name, template))
            {
                LogUtil.Instance.Error($"The preload container holds two templates named \"{template.Name}\"; the first is kept.");
            }
        }

        _handles.Add(handle);
    }

    public void OnLowMemory()
    {
        LogUtil.Instance.Warning("Low Memory");
        if (Time.RealtimeSinceStartup > _lastUnloadTime + UnloadInterval)
        {
            Addressables.InstanceOrNull?.UnloadUnused();
            _lastUnloadTime = Time.RealtimeSinceStartup;
        }
    }

    /// <summary>Waits for the handle, then calls back with its result unless the handle was released meanwhile.</summary>
    public IEnumerator WaitForHandleCompleteAndCallback<T>(AssetHandle<T> handle, Action<T?>? callback)
    {
        yield return handle;
        if (handle.IsValid)
        {
            callback?.Invoke(handle.Result);
        }
    }

    /// <summary>An atlas with its texture attached (as the atlas manager hands them out), so its sprites draw.</summary>
    public void LoadSpriteAtlasAsync(string address, Action<SpriteAtlas?>? callback) =>
        Load<SpriteAtlas>(address, atlas =>
        {
            if (atlas is not null)
            {
                AtlasManager.AttachTexture(atlas);
            }

            callback?.Invoke(atlas);
        });

    public void LoadAudioClipAsync(string address, Action<AudioClipAsset?>? callback) => Load(address, callback);

    /// <summary>A video clip: whatever the catalog's type decodes it to (the file's bytes until a player is registered).</summary>
    public void LoadVideoClipAsync(string address, Action<object?>? callback) => Load(address, callback);

    /// <summary>
    /// Starts an instance at a world position (with the parent's world rotation, if any); the handle may be waited
    /// on or released. Before the asset system exists the callback gets null and the handle is empty.
    /// </summary>
    public AssetHandle<object> InstantiateGameObjectAsync(string address, Transform? parent, Vector3 position, Action<SceneObject?>? callback)
    {
        if (IsMissingAssets(address))
        {
            StartSequence(CallBackEmpty(callback));
            return default;
        }

        var handle = Assets.InstantiateAsync(address, Placement(parent, position), trackHandle: true);
        StartSequence(WaitForHandleCompleteAndCallback(handle, result => callback?.Invoke(result as SceneObject)));
        return handle;
    }

    public SceneObject? InstantiateGameObjectBlocking(string address, Transform? parent, Vector3 position) =>
        IsMissingAssets(address) ? null : Assets.InstantiateAsync(address, Placement(parent, position), trackHandle: true).WaitForCompletion() as SceneObject;

    public bool ValidateAddressBlocking(string address)
    {
        if (IsMissingAssets(address))
        {
            return false;
        }

        var lookup = Assets.LoadResourceLocationsAsync(address);
        var locations = lookup.WaitForCompletion();
        var found = lookup.Status == AssetStatus.Succeeded && locations is { Count: > 0 };
        lookup.Release();
        return found;
    }

    /// <summary>A plain copy of a preloaded template under the parent, placed at a local position; it holds no reference.</summary>
    public SceneObject? InstantiatePreloadGameObject(string name, Transform? parent, Vector3 position)
    {
        if (!_preloadedPrefabs.TryGetValue(name, out var template))
        {
            LogUtil.Instance.Error("Preloaded Asset Not Found:" + name);
            return null;
        }

        var copy = template.Instantiate(parent);
        copy.Transform.LocalPosition = position;
        return copy;
    }

    /// <summary>Gives an instance back; objects the asset system did not make are destroyed directly.</summary>
    public void ReleaseInstance(SceneObject? instance)
    {
        if (instance is null || instance.IsDestroyed)
        {
            return;
        }

        if (Addressables.InstanceOrNull?.ReleaseInstance(instance) != true)
        {
            EngineObject.Destroy(instance);
        }
    }

    public void ReleaseAudioClip(AudioClipAsset? clip) => ReleaseAsset(clip);

    public void ReleaseVideoClip(object? clip) => ReleaseAsset(clip);

    public void ReleaseSprite(object? sprite) => ReleaseAsset(sprite);

    public void ReleaseSpriteAtlas(SpriteAtlas? atlas) => ReleaseAsset(atlas);

    private static void ReleaseAsset(object? asset)
    {
        if (asset is null || asset is EngineObject { IsDestroyed: true })
        {
            return;
        }

        Addressables.InstanceOrNull?.Release(asset);
    }

    /// <summary>A typed load that calls back (on a later frame) with null when the asset system does not exist yet.</summary>
    private void Load<T>(string address, Action<T?>? callback)
    {
        if (IsMissingAssets(address))
        {
            StartSequence(CallBackEmpty(callback));
            return;
        }

        StartSequence(WaitForHandleCompleteAndCallback(Assets.LoadAssetAsync<T>(address), callback));
    }

    /// <summary>
    /// True (and said) when a load comes before the patch manager made the asset system: such a load gets
    /// nothing, the way a missing address does, instead of breaking its caller.
    /// </summary>
    private static bool IsMissingAssets(string address)
    {
        if (Addressables.InstanceOrNull is not null)
        {
            return false;
        }

        LogUtil.Instance.Error($"\"{address}\" was asked for before the asset system exists; it loads as nothing.");
        return true;
    }

    private static IEnumerator CallBackEmpty<T>(Action<T?>? callback)
    {
        yield return null;
        callback?.Invoke(default);
    }

    private static InstantiationParameters Placement(Transform? parent, Vector3 position) =>
        InstantiationParameters.World(position, parent?.Rotation ?? Quaternion.Identity, parent);

    protected override void OnSingletonDestroy() => Cleanup();
}
