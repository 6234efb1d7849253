/*
 * Keeps two tables of reference-counted atlases and answers the requests images make for atlases.
 * TryGetSprite loads a run-time atlas by blocking on the asset system and counts a reference,
 * which ReleaseSprite takes back; at zero the load's handle is released. Templates register and
 * remove their atlases in the second table, and a registration runs the callback waiting for that
 * name. Image requests reach AtlasRequested only between Init, which subscribes it, and Clear,
 * which also empties all the shared state.
 */
using System.Globalization;
using Common;
using Embervale.Engine.Assets;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Managers;

namespace Morvane.Atlas;

/// <summary>
/// Sprites by atlas and sprite name. Run-time atlases ("Runtime_", "Localized_" one per language) are loaded on the
/// first sprite asked for and unloaded when the last one is given back; template atlases are registered by the
/// <see cref="AtlasLoader"/> of each live template; "General_" atlases load on the first request and stay.
/// </summary>
public sealed class AtlasManager : MonoSingletonBase<AtlasManager>
{
    /// <summary>
    /// An address is this pattern filled with the whole atlas name, prefix included:
    /// "Runtime_Icons" becomes "Atlases/Runtime_Icons.spriteatlas".
    /// </summary>
    public const string ATLAS_ADDRESS = "Atlases/{0}.spriteatlas";
    public const string RuntimePrefix = "Runtime_";
    public const string LocalizedPrefix = "Localized_";
    public const string GeneralPrefix = "General_";
    public const string SkipPrefix = "Skip_";

    /// <summary>
    /// Keyed by the atlas's own Name, which must equal the requested name for a lookup to succeed.
    /// Each entry owns one load handle, to be released when the entry goes.
    /// </summary>
    public Dictionary<string, AtlasContainer> LoadedRuntimeAtlas { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Entries here carry no load handle; only the atlas and the count of registrations matter.
    /// </summary>
    public Dictionary<string, AtlasContainer> LoadedPrefabAtlas { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Requests that found no atlas, waiting for AddPrefabAtlas to register one of that name.
    /// </summary>
    private readonly Dictionary<string, Action<SpriteAtlas>> _queuedCallbacks = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list of lookup keys, refilled by each GetRuntimeAtlasResourceLocation call and
    /// meaningless between calls.
    /// </summary>
    private readonly List<string> _addressCached = new();
    // The listeners subscribed to, so Clear unsubscribes from the same runtime's even while another is current.
    private AtlasRequestListeners? _subscribedTo;

    private static LogUtil Log => LogUtil.Instance;

    public void Init()
    {
        // A repeated Init must not subscribe again, or each request would be answered twice.
        if (_subscribedTo is null)
        {
            _subscribedTo = AtlasRequests.Current;
            _subscribedTo.Requested += AtlasRequested;
            Image.SpriteSource = AtlasSpriteSource.Instance;
        }
    }

    public void Clear()
    {
        if (_subscribedTo is not null)
        {
            _subscribedTo.Requested -= AtlasRequested;
            // A sprite source that someone else has installed since Init is left in place.
            if (Image.SpriteSource == AtlasSpriteSource.Instance)
            {
                Image.SpriteSource = null;
            }

            _subscribedTo = null;
        }

        // Handles are released whatever the counts say. A ReleaseSprite that comes after this
        // finds no entry and only logs an error.
        foreach (var container in LoadedRuntimeAtlas.Values)
        {
            container.operationHandle.Release();
        }

        LoadedRuntimeAtlas.Clear();
        LoadedPrefabAtlas.Clear();
        _queuedCallbacks.Clear();
        _addressCached.Clear();
    }

    public Sprite? GetSprite(string atlasName, string spriteName)
    {
        if (!TryGetSprite(atlasName, spriteName, out var sprite))
        {
            Log.ErrorFormat("Sprite Not Found, Atlas {0}, Sprite {1}", atlasName, spriteName);
        }

        return sprite;
    }

    /// <summary>
    /// The sprite, loading its run-time atlas first when needed. Each call counts one reference on the atlas, even
    /// when the sprite is missing; give it back with <see cref="ReleaseSprite"/>.
    /// </summary>
    public bool TryGetSprite(string atlasName, string spriteName, out Sprite? sprite)
    {
        sprite = null;
        if (string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(spriteName))
        {
            Log.ErrorFormat("Empty Sprite Atlas or Sprite Name When Getting Sprite, Atlas [{0}], Sprite [{1}]", atlasName, spriteName);
            return false;
        }

        if (!LoadedRuntimeAtlas.TryGetValue(atlasName, out var container))
        {
            if (!LoadRuntimeAtlas(atlasName, out var loadedName))
            {
                return false;
            }

            // One load only: an atlas whose own name differs from the requested one is never found under it.
            if (!LoadedRuntimeAtlas.TryGetValue(atlasName, out container))
            {
                Log.ErrorFormat("Atlas [{0}] loaded as [{1}]; the atlas asset must carry the name it is requested by.", atlasName, loadedName);
                // An entry nobody references, such as the one this load has just made with count
                // 0, is unloaded again; one that others hold under its own name stays.
                if (LoadedRuntimeAtlas.TryGetValue(loadedName, out var misnamed))
                {
                    CheckRuntimeAtlasUnload(misnamed);
                }

                return false;
            }
        }

        // Counted before the sprite lookup, so a missing sprite still costs a reference, while the
        // early returns above count nothing. Two calls take a fresh atlas from 0 to 2, and only
        // the second ReleaseSprite brings it back to 0 and unloads it.
        container.referenceCount++;
        sprite = container.atlas?.GetSprite(spriteName);
        return sprite is not null;
    }

    public void ReleaseSprite(string atlasName)
    {
        if (string.IsNullOrEmpty(atlasName))
        {
            Log.Error("Empty Sprite Atlas When Releasing Sprite");
            return;
        }

        if (!LoadedRuntimeAtlas.TryGetValue(atlasName, out var container))
        {
            Log.Error("ReleaseSprite Atlas Not Found => " + atlasName);
            return;
        }

        container.referenceCount--;
        CheckRuntimeAtlasUnload(container);
    }

    public void AddPrefabAtlas(SpriteAtlas? atlas)
    {
        if (atlas is null)
        {
            return;
        }

        // Only the first registration of a name stores the atlas and decodes its texture; later
        // ones just raise the count.
        if (!LoadedPrefabAtlas.TryGetValue(atlas.Name, out var container))
        {
            AttachTexture(atlas);
            container = new AtlasContainer { atlas = atlas };
            LoadedPrefabAtlas[atlas.Name] = container;
        }

        container.referenceCount++;
        // The callback is taken out of the queue before it runs, so a later registration of the
        // same name does not call it again.
        if (_queuedCallbacks.Remove(atlas.Name, out var callback))
        {
            callback(atlas);
        }
    }

    public void RemovePrefabAtlas(SpriteAtlas? atlas)
    {
        if (atlas is null)
        {
            return;
        }

        if (!LoadedPrefabAtlas.TryGetValue(atlas.Name, out var container))
        {
            Log.Error("Prefab Atlas To Unload Not Found =>" + atlas.Name);
            return;
        }

        container.referenceCount--;
        // With two live templates sharing an atlas, the first removal leaves the count at 1 and
        // the entry in place; the second drops it. There is no handle to release.
        if (container.referenceCount <= 0)
        {
            container.atlas = null;
            LoadedPrefabAtlas.Remove(atlas.Name);
        }
    }

    /// <summary>An image's request for an atlas by name.</summary>
    public void AtlasRequested(string atlasName, Action<SpriteAtlas> callback)
    {
        // The atlas is handed over without counting a reference, so an image's request does not
        // keep a run-time atlas loaded.
        if (LoadedRuntimeAtlas.TryGetValue(atlasName, out var runtime) && runtime.atlas is { } loaded)
        {
            callback(loaded);
            return;
        }

        // Atlases of these two kinds are served here only if they are already loaded. Otherwise
        // the request ends with an error: it is neither answered nor queued.
        if (atlasName.StartsWith(RuntimePrefix, StringComparison.Ordinal) || IsRuntimeAtlasLocalized(atlasName))
        {
            Log.Error("Auto-Loading Runtime or Localized Atlas Is Not Allowed =>" + atlasName);
            return;
        }

        if (atlasName.StartsWith(GeneralPrefix, StringComparison.Ordinal))
        {
            // Shared atlases stay loaded for the whole run: this load is never given back.
            var general = Addressables.Instance.LoadAssetBlocking<SpriteAtlas>(Address(atlasName));
            if (general is null)
            {
                Log.Error("Failed To Load Atlas =>" + atlasName);
                return;
            }

            // Must come before the callback, which may make sprites at once; without a texture
            // they would be made on the missing texture.
            AttachTexture(general);
            callback(general);
            Log.Info("Request Prefab Atlas =>" + atlasName);
            return;
        }

        // Such a request ends silently, with no callback, queue entry or log line.
        if (atlasName.StartsWith(SkipPrefix, StringComparison.Ordinal))
        {
            return;
        }

        if (LoadedPrefabAtlas.TryGetValue(atlasName, out var prefab) && prefab.atlas is { } registered)
        {
            callback(registered);
            return;
        }

        Log.Info("Failed To Retrieve Atlas =>" + atlasName);
        // The answer comes later, from AddPrefabAtlas, if a template brings an atlas of this name.
        _queuedCallbacks.TryAdd(atlasName, callback);
    }

    public bool LoadRuntimeAtlas(string atlasName) => LoadRuntimeAtlas(atlasName, out _);

    private bool LoadRuntimeAtlas(string atlasName, out string loadedName)
    {
        // Holds the requested name on the failure paths; after a successful load it becomes the
        // asset's own name, which the caller compares through the table.
        loadedName = atlasName;
        var location = GetRuntimeAtlasResourceLocation(atlasName);
        if (location is null)
        {
            Log.Error("Failed To Load Atlas =>" + atlasName);
            return false;
        }

        var handle = Addressables.Instance.LoadAssetAsync<SpriteAtlas>(location);
        // Blocks the caller until the load ends, which lets TryGetSprite return the sprite
        // directly.
        var atlas = handle.WaitForCompletion();
        if (handle.Status != AssetStatus.Succeeded || atlas is null)
        {
            Log.Error("Failed To Load Atlas =>" + atlasName);
            Log.Warning($"The atlas load said: {handle.OperationException?.Message}");
            // A failed load still holds a handle, and no container is made that could release it
            // later.
            handle.Release();
            return false;
        }

        loadedName = atlas.Name;
        // Happens when the atlas was loaded before, or when an asset asked for by another name
        // carries the name of a loaded one. The method still returns true, as an atlas of that
        // name is available.
        if (LoadedRuntimeAtlas.ContainsKey(atlas.Name))
        {
            Log.Error("Runtime Atlas Has Already Been Added =>" + atlas.Name);
            // The entry already holds its own reference; this second one would never be given back.
            handle.Release();
        }
        else
        {
            AttachTexture(atlas);
            // Starts at 0 because loading alone holds no reference; TryGetSprite adds the first.
            // An atlas loaded only through the public LoadRuntimeAtlas therefore stays until a
            // release, a check or Clear.
            LoadedRuntimeAtlas[atlas.Name] = new AtlasContainer { atlas = atlas, referenceCount = 0, operationHandle = handle };
        }

        Log.Info("Atlas Loaded =>" + atlas.Name);
        return true;
    }

    public void UnloadRuntimeAtlas(AtlasContainer container, bool removeFromCache)
    {
        // The table key comes from the container's atlas, so the entry has to be removed before
        // the atlas is set to null below. Pass false to leave the table untouched.
        if (removeFromCache && container.atlas is { } atlas)
        {
            LoadedRuntimeAtlas.Remove(atlas.Name);
        }

        container.operationHandle.Release();
        container.operationHandle = default;
        container.atlas = null;
    }

    public void CheckRuntimeAtlasUnload(AtlasContainer container)
    {
        // Zero or less, so an entry that was loaded but never counted is unloaded too when a
        // release takes it to -1.
        if (container.referenceCount <= 0)
        {
            UnloadRuntimeAtlas(container, true);
        }
    }

    /// <summary>The atlas's location; a localized atlas's copy is the one labelled with the current language code.</summary>
    public AssetLocation? GetRuntimeAtlasResourceLocation(string atlasName)
    {
        _addressCached.Clear();
        _addressCached.Add(Address(atlasName));
        if (IsRuntimeAtlasLocalized(atlasName))
        {
            _addressCached.Add(LocalizationManager.Instance.GetCurrentLanguageCode());
        }

        // Intersection keeps only locations that match all the keys. For "Localized_Menu" these
        // are its address and the current language code, so other languages' copies at that
        // address drop out; other atlases are looked up by address alone.
        var lookup = Addressables.Instance.LoadResourceLocationsAsync(_addressCached, MergeMode.Intersection, typeof(SpriteAtlas));
        var locations = lookup.WaitForCompletion();
        var first = locations is { Count: > 0 } ? locations[0] : null;
        lookup.Release();
        return first;
    }

    /// <summary>
    /// Decodes the atlas's texture once (the decoded pixels stay with the atlas object, which the asset system
    /// shares between loads); the encoded texture asset is given back at once.
    /// </summary>
    internal static void AttachTexture(SpriteAtlas atlas)
    {
        // Nothing to do when the texture is already decoded, when the atlas names none, or when
        // there is no asset system to load it from.
        if (atlas.Texture is not null || string.IsNullOrEmpty(atlas.texture) || Addressables.InstanceOrNull is not { } assets)
        {
            return;
        }

        var handle = assets.LoadAssetAsync<TextureAsset>(atlas.texture);
        var encoded = handle.WaitForCompletion();
        if (handle.Status == AssetStatus.Succeeded && encoded is not null)
        {
            // An undecodable image is logged rather than thrown, so the atlas still registers with
            // a null Texture and the handle below is still released.
            try
            {
                atlas.Texture = Texture2D.LoadFromPng(encoded.Bytes, atlas.texture);
            }
            catch (InvalidDataException e)
            {
                Log.Error($"The texture {atlas.texture} of atlas {atlas.Name} is not an image ({e.Message}); its sprites show the missing texture.");
            }
        }
        else
        {
            Log.Error($"The texture {atlas.texture} of atlas {atlas.Name} did not load ({handle.OperationException?.Message}); its sprites show the missing texture.");
        }

        handle.Release();
    }

    public bool IsRuntimeAtlasLocalized(string atlasName) => atlasName.StartsWith(LocalizedPrefix, StringComparison.Ordinal);

    private static string Address(string atlasName) => string.Format(CultureInfo.InvariantCulture, ATLAS_ADDRESS, atlasName);

    protected override void OnSingletonDestroy() => Clear();
}
