using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>
/// The addressable asset system: a signed catalog served under a remote load path, packs cached by hash, typed loads,
/// instantiation with instance tracking and reference-counted release. Call it from the main thread only; network and
/// file work runs on workers and completes through the main-thread queue.
/// </summary>
public sealed class AssetSystem : IDisposable
{
    private readonly AssetSystemOptions _options;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly PackCache _cache;
    private readonly PackDownloader _downloader;
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<object, LoadedAsset> _loadedByObject = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Task<PreparedAsset>> _preparing = new(StringComparer.Ordinal);
    private readonly Dictionary<object, InstantiateOperation> _instances = new(ReferenceEqualityComparer.Instance);
    private CatalogIndex? _index;
    private CatalogStore? _store;
    private string _remoteLoadPath = "";

    public AssetSystem(AssetSystemOptions options)
    {
        _options = options;
        _ownsHttp = options.HttpClient is null;
        _http = options.HttpClient ?? new HttpClient { Timeout = options.RequestTimeout };
        // The cache may report from a worker; the host's log line arrives on the main thread like every other.
        _cache = new PackCache(Path.Combine(options.DataFolder, "cache"), options.Log is { } log ? line => options.PostToMainThread(() => log(line)) : null);
        _downloader = new PackDownloader(_http, _cache, options.MaxParallelDownloads, new PackTimeouts(options.PackStallTimeout, options.PackDownloadTimeout));
        Instantiator = options.Instantiator;
        Types = options.Types ?? AssetTypeRegistry.CreateDefault();
    }

    /// <summary>The decoders by catalog type name; register the host's kinds before the first load.</summary>
    public AssetTypeRegistry Types { get; }

    public bool IsInitialized => _index is not null;

    public string RemoteLoadPath => _remoteLoadPath;

    /// <summary>The catalog in use, or null before initialisation.</summary>
    public ContentCatalog? Catalog => _index?.Catalog;

    /// <summary>The SHA-256 of the catalog in use.</summary>
    public string? CatalogHash => _index?.Hash;

    public string CacheFolder => _cache.Folder;

    /// <summary>Assets in memory with at least one reference.</summary>
    public int LoadedAssetCount => _loaded.Count;

    /// <summary>Instances made with tracking that have not been released.</summary>
    public int TrackedInstanceCount => _instances.Count;

    /// <summary>Pack requests sent over HTTP since start; a pack already cached costs none.</summary>
    public int PackRequestCount => Volatile.Read(ref _downloader.RequestsSent);

    /// <summary>The most packs fetched at the same time since start.</summary>
    internal int MostPacksAtOnce => _downloader.MostAtOnce;

    /// <summary>Makes and takes down instances of loaded templates.</summary>
    public IAssetInstantiator Instantiator { get; set; }

    internal void PostToMainThread(Action action) => _options.PostToMainThread(action);

    // ---- Initialisation and catalog updates -------------------------------------------------------------------

    /// <summary>
    /// Points the system at a content bundle (for example http://127.0.0.1:16006/content/Android/3), sweeps unfinished
    /// downloads, and takes the stored catalog of that path if one verifies, otherwise the server's.
    /// </summary>
    public AssetHandle InitializeAsync(string remoteLoadPath)
    {
        var path = remoteLoadPath.TrimEnd('/');
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failed($"The initialisation with '{remoteLoadPath}'",
                $"The remote load path '{remoteLoadPath}' is not an http or https address; set Settings.RemoteLoadPath to the content bundle's address.");
        }
        _remoteLoadPath = path;
        var store = new CatalogStore(_cache.Folder, path, _cache.Log);
        _store = store;
        var key = _options.CatalogPublicKey;
        var work = Task.Run(async () =>
        {
            _cache.RemoveUnfinished();
            return store.TryLoad(key) ?? await FetchCatalogAsync(path, store, key).ConfigureAwait(false);
        });
        return new AssetHandle(new TaskOperation<CatalogIndex>(this, $"The initialisation with '{path}'", work, index =>
        {
            _index = index;
            return index.Catalog;
        }));
    }

    /// <summary>Asks the server's hash file whether its catalog differs from the one in use; lists the catalogs to update.</summary>
    public AssetHandle<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        if (_index is not { } index)
        {
            return Failed<IReadOnlyList<string>>("The catalog update check", NotInitialised());
        }
        var url = _remoteLoadPath + "/" + CatalogFiles.HashName;
        var work = Task.Run(async () =>
        {
            var bytes = await GetBytesAsync(url).ConfigureAwait(false);
            var remoteHash = CatalogFiles.ParseHashFile(bytes, url);
            return remoteHash == index.Hash ? (IReadOnlyList<string>)[] : [_remoteLoadPath + "/" + CatalogFiles.CatalogName];
        });
        return new AssetHandle<IReadOnlyList<string>>(new TaskOperation<IReadOnlyList<string>>(this, "The catalog update check", work));
    }

    /// <summary>Fetches, verifies and takes the server's catalog; assets already loaded stay as they are.</summary>
    public AssetHandle<IReadOnlyList<string>> UpdateCatalogs(IReadOnlyList<string>? catalogs = null)
    {
        if (_index is null || _store is not { } store)
        {
            return Failed<IReadOnlyList<string>>("The catalog update", NotInitialised());
        }
        var path = _remoteLoadPath;
        var key = _options.CatalogPublicKey;
        var work = Task.Run(() => FetchCatalogAsync(path, store, key));
        return new AssetHandle<IReadOnlyList<string>>(new TaskOperation<CatalogIndex>(this, "The catalog update", work, index =>
        {
            _index = index;
            return (IReadOnlyList<string>)(catalogs ?? [path + "/" + CatalogFiles.CatalogName]);
        }));
    }

    private async Task<CatalogIndex> FetchCatalogAsync(string path, CatalogStore store, string publicKey)
    {
        var catalogUrl = path + "/" + CatalogFiles.CatalogName;
        var catalog = await GetBytesAsync(catalogUrl).ConfigureAwait(false);
        var signature = await GetBytesAsync(path + "/" + CatalogFiles.SignatureName).ConfigureAwait(false);
        var index = CatalogStore.Verify(catalog, signature, publicKey, catalogUrl);
        store.Save(catalog, signature);
        return index;
    }

    private async Task<byte[]> GetBytesAsync(string url)
    {
        try
        {
            using var response = await _http.GetAsync(url).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new AssetException($"{url} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}; check that the content server serves this bundle.");
            }
            return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new AssetException($"{url} could not be reached ({e.Message}); check the network and try again.", e);
        }
        catch (TaskCanceledException e)
        {
            throw new AssetException($"{url} did not answer within {_http.Timeout.TotalSeconds:0} seconds; check the network and try again.", e);
        }
    }

    // ---- Locations and sizes -----------------------------------------------------------------------------------

    /// <summary>The locations a key selects: the asset of that address and every asset with that label.</summary>
    public AssetHandle<IReadOnlyList<AssetLocation>> LoadResourceLocationsAsync(string key, Type? type = null) =>
        LoadResourceLocationsAsync([key], MergeMode.UseFirst, type);

    public AssetHandle<IReadOnlyList<AssetLocation>> LoadResourceLocationsAsync(IEnumerable<string> keys, MergeMode mode, Type? type = null)
    {
        if (_index is null)
        {
            return Failed<IReadOnlyList<AssetLocation>>("The location lookup", NotInitialised());
        }
        return new AssetHandle<IReadOnlyList<AssetLocation>>(new CompletedOperation(this, "The location lookup", Locate(keys, mode, type)));
    }

    /// <summary>The same lookup answered at once; empty before initialisation.</summary>
    public IReadOnlyList<AssetLocation> Locate(IEnumerable<string> keys, MergeMode mode, Type? type = null)
    {
        if (_index is not { } index)
        {
            return [];
        }
        var lists = keys.Select(k => Filter(index.Locate(k), type)).ToList();
        return mode switch
        {
            MergeMode.Union => lists.SelectMany(l => l).Distinct().ToList(),
            MergeMode.Intersection => index.Intersect(lists),
            _ => lists.FirstOrDefault(l => l.Count > 0) ?? [],
        };
    }

    /// <summary>Bytes still to download for these locations: each needed pack once, cached ones not counted.</summary>
    public long GetDownloadSize(IEnumerable<AssetLocation> locations) => MissingPacks(locations).Sum(p => p.Pack.Size);

    public AssetHandle<long> GetDownloadSizeAsync(IEnumerable<AssetLocation> locations) =>
        new(new CompletedOperation(this, "The download size query", GetDownloadSize(locations)));

    public AssetHandle<long> GetDownloadSizeAsync(string key) => GetDownloadSizeAsync(Locate([key], MergeMode.UseFirst));

    // ---- Downloads ---------------------------------------------------------------------------------------------

    /// <summary>Downloads every pack the locations need that is not cached yet; the handle reports bytes done and total.</summary>
    public AssetHandle DownloadDependenciesAsync(IEnumerable<AssetLocation> locations)
    {
        if (_index is null)
        {
            return Failed("The download", NotInitialised());
        }
        return new AssetHandle(new DownloadOperation(this, _downloader, MissingPacks(locations)));
    }

    public AssetHandle DownloadDependenciesAsync(string key) => DownloadDependenciesAsync(Locate([key], MergeMode.UseFirst));

    public AssetHandle DownloadDependenciesAsync(IEnumerable<string> keys, MergeMode mode) => DownloadDependenciesAsync(Locate(keys, mode));

    /// <summary>True when the pack's file is in the cache and its SHA-256 matched in this process (hashed on first use).</summary>
    public bool IsCached(CatalogPack pack) => _cache.Contains(pack);

    // ---- Loads -------------------------------------------------------------------------------------------------

    /// <summary>Loads the asset at an address as <typeparamref name="T"/>; downloads its packs first when they are missing.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address)
    {
        var description = $"The load of '{address}'";
        if (_index is null)
        {
            return Failed<T>(description, NotInitialised());
        }
        if (_index.Find(address) is not { } location)
        {
            return Failed<T>(description, $"No asset has the address '{address}' in the content catalog; check the address or rebuild the content.");
        }
        return new AssetHandle<T>(StartLoad(location, typeof(T)));
    }

    public AssetHandle<T> LoadAssetAsync<T>(AssetLocation location) => new(StartLoad(location, typeof(T)));

    /// <summary>Loads and waits on the calling thread; the result holds a reference, given back with <see cref="Release(object)"/>.</summary>
    public T? LoadAssetBlocking<T>(string address) => LoadAssetAsync<T>(address).WaitForCompletion();

    /// <summary>Loads every asset of type <typeparamref name="T"/> that the keys select.</summary>
    public AssetHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, MergeMode mode)
    {
        var locations = Locate(keys, mode, typeof(T));
        var parts = locations.Select(l => StartLoad(l, typeof(T))).ToList();
        return new AssetHandle<IReadOnlyList<T>>(new GroupLoadOperation<T>(this, $"The load of {parts.Count} assets", parts));
    }

    public AssetHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(string key) => LoadAssetsAsync<T>([key], MergeMode.UseFirst);

    public bool IsLoaded(string address) => _loaded.Values.Any(l => l.Location.Address == address);

    /// <summary>How many loads currently hold the asset at this address (instances count through their template's load).</summary>
    public int ReferenceCount(string address) => _loaded.Values.Where(l => l.Location.Address == address).Sum(l => l.Holders.Count);

    internal AssetLocation? FindLocation(string address) => _index?.Find(address);

    internal LoadOperation StartLoad(AssetLocation location, Type type)
    {
        // Directed kinds (settings classes) build one object per requested class, so each class is kept apart.
        var key = Types.IsDirected(location.Type, type) ? location.Address + "|" + type.FullName : location.Address;
        if (_loaded.TryGetValue(key, out var loaded))
        {
            var ready = Task.FromResult(new PreparedAsset(location, key, new AssetSource(location.Address, location.Type, "", []), loaded.Asset));
            return new LoadOperation(this, location, type, ready);
        }
        if (!_preparing.TryGetValue(key, out var prepare))
        {
            prepare = Task.Run(() => PrepareAsync(location, key, type));
            _preparing[key] = prepare;
            prepare.ContinueWith(_ => PostToMainThread(() =>
            {
                if (_preparing.TryGetValue(key, out var current) && current == prepare)
                {
                    _preparing.Remove(key);
                }
            }), TaskScheduler.Default);
        }
        return new LoadOperation(this, location, type, prepare);
    }

    private async Task<PreparedAsset> PrepareAsync(AssetLocation location, string key, Type requested)
    {
        foreach (var pack in location.Packs)
        {
            if (!_cache.Contains(pack))
            {
                var download = _downloader.Join(pack, PackUrl(pack));
                try
                {
                    await download.Task.ConfigureAwait(false);
                }
                finally
                {
                    _downloader.Leave(download);
                }
            }
        }
        var source = ReadSource(location, requested);
        var value = Types.RunsOnMainThread(source) ? null : Types.Decode(source);
        return new PreparedAsset(location, key, source, value);
    }

    private AssetSource ReadSource(AssetLocation location, Type requested)
    {
        var entry = location.Entry;
        var path = _cache.PathOf(location.Pack);
        try
        {
            using var reader = PackReader.Open(path);
            var bytes = reader.Read(entry.Item);
            if (!Types.IsBundle(entry.Type))
            {
                return new AssetSource(entry.Address, entry.Type, AssetSource.ObjectNameOf(entry.Address), bytes, requestedType: requested);
            }
            var document = BundleDocument.Parse(bytes, $"{path} ({entry.Address})");
            var memberClass = Types.MemberClassOf(entry.Type);
            var members = document.Assets
                .Select(m => new AssetSource(entry.Address + "/" + m.Name, document.MemberType, m.Name, reader.Read(m.Item), requestedType: memberClass))
                .ToList();
            return new AssetSource(entry.Address, entry.Type, AssetSource.ObjectNameOf(entry.Address), bytes, members, document.FolderPaths);
        }
        catch (CatalogException e)
        {
            throw new AssetException($"'{entry.Address}' could not be read from its pack: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new AssetException($"'{entry.Address}' could not be read from {path} ({e.Message}); clear the cache and download again.", e);
        }
    }

    /// <summary>Takes a prepared asset into memory (decoding it here if its decoder needs the main thread) and adds a holder.</summary>
    internal LoadedAsset Adopt(PreparedAsset prepared, LoadOperation holder)
    {
        if (!_loaded.TryGetValue(prepared.Key, out var loaded))
        {
            var asset = prepared.Value ?? Types.Decode(prepared.Source);
            loaded = new LoadedAsset(prepared.Location, prepared.Key, asset);
            _loaded[prepared.Key] = loaded;
            _loadedByObject[asset] = loaded;
        }
        loaded.Holders.Add(holder);
        return loaded;
    }

    /// <summary>Removes a holder; the asset leaves memory with its last holder.</summary>
    internal void Drop(LoadedAsset loaded, LoadOperation holder)
    {
        loaded.Holders.Remove(holder);
        if (loaded.Holders.Count > 0)
        {
            return;
        }
        _loaded.Remove(loaded.Key);
        _loadedByObject.Remove(loaded.Asset);
        (loaded.Asset as IDisposable)?.Dispose();
    }

    // ---- Instantiation -----------------------------------------------------------------------------------------

    /// <summary>Loads the template at the address and makes one instance; with tracking the instance alone can release it.</summary>
    public AssetHandle<object> InstantiateAsync(string address, InstantiationParameters parameters, bool trackHandle = true)
    {
        var description = $"The instantiation of '{address}'";
        if (_index is null)
        {
            return Failed<object>(description, NotInitialised());
        }
        if (_index.Find(address) is not { } location)
        {
            return Failed<object>(description, $"No asset has the address '{address}' in the content catalog; check the address or rebuild the content.");
        }
        return new AssetHandle<object>(new InstantiateOperation(this, StartLoad(location, typeof(object)), parameters, trackHandle));
    }

    public object? InstantiateBlocking(string address, InstantiationParameters parameters) =>
        InstantiateAsync(address, parameters).WaitForCompletion();

    internal void Track(object instance, InstantiateOperation operation) => _instances[instance] = operation;

    internal void Untrack(object instance) => _instances.Remove(instance);

    // ---- Release -----------------------------------------------------------------------------------------------

    /// <summary>Gives back what the handle holds: a load's reference, an instance (destroyed), a download's interest.</summary>
    public void Release(AssetHandle handle) => handle.Operation?.Release();

    /// <summary>Gives back one reference of a loaded asset; false when the object is not a loaded asset.</summary>
    public bool Release(object? asset)
    {
        if (asset is null || !_loadedByObject.TryGetValue(asset, out var loaded) || loaded.Holders.Count == 0)
        {
            return false;
        }
        loaded.Holders[^1].Release();
        return true;
    }

    /// <summary>Destroys a tracked instance and drops its template's reference; false when the system does not know the object.</summary>
    public bool ReleaseInstance(object? instance)
    {
        if (instance is null || !_instances.TryGetValue(instance, out var operation))
        {
            return false;
        }
        operation.Release();
        return true;
    }

    /// <summary>
    /// Drops the template references of tracked instances that were destroyed some other way; returns how many
    /// assets left memory as a result.
    /// </summary>
    public int UnloadUnused()
    {
        var before = _loaded.Count;
        foreach (var (instance, operation) in _instances.ToList())
        {
            if (!Instantiator.IsAlive(instance))
            {
                operation.Release();
            }
        }
        return before - _loaded.Count;
    }

    /// <summary>
    /// Hashes every cached pack again (those verified earlier in this process too) on a worker and deletes each one
    /// that no longer matches, so it is downloaded again; for a start after one that did not get through.
    /// </summary>
    public AssetHandle<PackVerification> VerifyCache()
    {
        var cache = _cache;
        var work = Task.Run(cache.VerifyAll);
        return new AssetHandle<PackVerification>(new TaskOperation<PackVerification>(this, "The check of the cached packs", work));
    }

    /// <summary>Deletes cached packs that are not being downloaded; returns the bytes freed. Loaded assets stay in memory.</summary>
    public long ClearCache() => _cache.Clear(_downloader.RunningHashes());

    /// <summary>
    /// Deletes cached packs the catalog in use no longer names (left by earlier content builds after an update);
    /// returns the bytes freed.
    /// </summary>
    public long RemoveUnreferencedPacks()
    {
        if (_index is not { } index)
        {
            return 0;
        }
        var keep = _downloader.RunningHashes().ToHashSet(StringComparer.Ordinal);
        keep.UnionWith(index.Catalog.Packs.Select(p => p.Sha256));
        return _cache.Clear(keep);
    }

    public void Dispose()
    {
        _downloader.CancelAll();
        if (_ownsHttp)
        {
            _http.Dispose();
        }
    }

    // ---- Helpers -----------------------------------------------------------------------------------------------

    internal void ReportFailure(AssetOperation operation) => _options.Log?.Invoke(operation.Description + " failed: " + operation.Error?.Message);

    private string PackUrl(CatalogPack pack) => _remoteLoadPath + "/" + Uri.EscapeDataString(pack.Path);

    private List<(CatalogPack Pack, string Url)> MissingPacks(IEnumerable<AssetLocation> locations)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<(CatalogPack, string)>();
        foreach (var pack in locations.SelectMany(l => l.Packs))
        {
            if (seen.Add(pack.Sha256) && !_cache.Contains(pack))
            {
                missing.Add((pack, PackUrl(pack)));
            }
        }
        return missing;
    }

    private IReadOnlyList<AssetLocation> Filter(IReadOnlyList<AssetLocation> locations, Type? type)
    {
        if (type is null || type == typeof(object))
        {
            return locations;
        }
        return locations.Where(l => Types.CanProduce(l.Type, type)).ToList();
    }

    private static string NotInitialised() => "The asset system is not initialised; wait for InitializeAsync to succeed first.";

    private AssetHandle Failed(string description, string message) => new(new CompletedOperation(this, description, new AssetException(message)));

    private AssetHandle<T> Failed<T>(string description, string message) => new(new CompletedOperation(this, description, new AssetException(message)));
}
