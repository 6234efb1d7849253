using System.Collections;
using Common;
using Embervale.Engine.Assets;

namespace Managers;

/// <summary>
/// Optional content packs the scripts ask for: where a pack is, how much is left to fetch, whether it is there
/// or on its way, and its download. A pack is named by its sorted keys ("@a@b") and a merge mode.
/// </summary>
public sealed class DownloadableManager : SingletonBase<DownloadableManager>
{
    private readonly Dictionary<string, IReadOnlyList<AssetLocation>> _cachedDlcLocations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetHandle> _currentDownloadingDlc = new(StringComparer.Ordinal);
    private readonly List<string> _downloadedDlc = new();
    private readonly AssetHandle _dummyHandle = default;

    /// <summary>The search key of a key list; the caller's list is sorted in place.</summary>
    public static string MakeSearchKey(List<string> keys)
    {
        keys.Sort(StringComparer.Ordinal);
        return string.Concat(keys.Select(k => "@" + k));
    }

    public void GetDlcLocations(List<string> keys, int mergeMode, Action<IReadOnlyList<AssetLocation>>? onComplete) =>
        ContentSequences.Start(LookUp(keys, mergeMode, onComplete));

    /// <summary>The size still to download, in MB.</summary>
    public void GetDlcDownloadSize(List<string> keys, int mergeMode, Action<float>? onComplete) =>
        ContentSequences.Start(QuerySize(keys, mergeMode, onComplete));

    public void IsDlcDownloaded(List<string> keys, int mergeMode, Action<bool>? onComplete) =>
        ContentSequences.Start(QuerySize(keys, mergeMode, size => onComplete?.Invoke(size <= 0)));

    /// <summary>
    /// Downloads a pack. <paramref name="onComplete"/> runs when the download ended, also after a failure: a failed
    /// pack is not marked downloaded, so <see cref="IsDlcDownloaded"/> tells the caller which it was.
    /// </summary>
    public void DownloadDlcContent(List<string> keys, int mergeMode, Action? onComplete) =>
        ContentSequences.Start(Download(keys, mergeMode, onComplete));

    /// <summary>True once the pack's download has started (not while its locations are being looked up).</summary>
    public bool IsDlcDownloading(List<string> keys) =>
        _currentDownloadingDlc.TryGetValue(MakeSearchKey(keys), out var handle) && handle != _dummyHandle;

    /// <summary>The running download's handle, for progress; the empty handle when the pack is not downloading.</summary>
    public AssetHandle GetDownloadingDlcHandle(List<string> keys) =>
        _currentDownloadingDlc.TryGetValue(MakeSearchKey(keys), out var handle) ? handle : _dummyHandle;

    public void Cleanup()
    {
        _cachedDlcLocations.Clear();
        _currentDownloadingDlc.Clear();
        _downloadedDlc.Clear();
    }

    private IEnumerator LookUp(List<string> keys, int mergeMode, Action<IReadOnlyList<AssetLocation>>? onComplete)
    {
        var searchKey = MakeSearchKey(keys);
        if (_cachedDlcLocations.TryGetValue(searchKey, out var cached))
        {
            onComplete?.Invoke(cached);
            yield break;
        }

        var lookup = Addressables.Instance.LoadResourceLocationsAsync(keys.ToList(), (MergeMode)mergeMode);
        yield return lookup;
        var locations = lookup.Result ?? [];
        _cachedDlcLocations[searchKey] = locations;
        onComplete?.Invoke(locations);
        lookup.Release();
    }

    private IEnumerator QuerySize(List<string> keys, int mergeMode, Action<float>? onComplete)
    {
        IReadOnlyList<AssetLocation> locations = [];
        yield return LookUp(keys, mergeMode, found => locations = found);
        var searchKey = MakeSearchKey(keys);
        var size = Addressables.Instance.GetDownloadSizeAsync(locations);
        yield return size;
        var bytes = size.Result;
        if (bytes <= 0 && !_downloadedDlc.Contains(searchKey))
        {
            _downloadedDlc.Add(searchKey);
        }

        onComplete?.Invoke((float)(bytes / 1024d / 1024d));
        size.Release();
    }

    private IEnumerator Download(List<string> keys, int mergeMode, Action? onComplete)
    {
        var searchKey = MakeSearchKey(keys);
        if (_currentDownloadingDlc.ContainsKey(searchKey))
        {
            LogUtil.Instance.Error("Dlc is downloading " + searchKey);
            yield break;
        }

        if (_downloadedDlc.Contains(searchKey))
        {
            onComplete?.Invoke();
            yield break;
        }

        _currentDownloadingDlc[searchKey] = _dummyHandle;
        IReadOnlyList<AssetLocation> locations = [];
        yield return LookUp(keys, mergeMode, found => locations = found);
        if (locations.Count == 0)
        {
            LogUtil.Instance.ErrorFormat("Dlc Not Found, Key: {0}", searchKey);
        }

        var download = Addressables.Instance.DownloadDependenciesAsync(locations);
        _currentDownloadingDlc[searchKey] = download;
        yield return download;

        // The outcome is read before the handle goes back; only a download that succeeded marks the pack.
        var succeeded = download.Status == AssetStatus.Succeeded;
        var reason = download.OperationException?.Message;
        _currentDownloadingDlc.Remove(searchKey);
        if (succeeded)
        {
            _downloadedDlc.Add(searchKey);
        }
        else
        {
            LogUtil.Instance.Error($"Dlc Download Failed, Key: {searchKey}: {reason}");
        }

        onComplete?.Invoke();
        download.Release();
    }
}
