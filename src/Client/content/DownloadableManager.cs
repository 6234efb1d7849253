using System.Collections;
using System.Globalization;
using Common;
using Embervale.Engine;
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
    private double _downloadTimeLimitSeconds = DefaultDownloadTimeLimitSeconds;
    private double _stallTimeLimitSeconds = DefaultStallTimeLimitSeconds;

    /// <summary>The longest a pack download may take, in real seconds of the engine clock, before it counts as failed.</summary>
    public const double DefaultDownloadTimeLimitSeconds = 30 * 60;

    /// <summary>The longest a pack download may go without a byte, in real seconds of the engine clock.</summary>
    public const double DefaultStallTimeLimitSeconds = 60;

    /// <summary>
    /// The overall bound of one pack download: a download the asset system has not ended by then is given up and
    /// reported as failed, so the caller hears back and may ask again.
    /// </summary>
    public double DownloadTimeLimitSeconds
    {
        get => _downloadTimeLimitSeconds;
        set => _downloadTimeLimitSeconds = Positive(value);
    }

    /// <summary>How long a pack download may make no progress before it is given up the same way.</summary>
    public double StallTimeLimitSeconds
    {
        get => _stallTimeLimitSeconds;
        set => _stallTimeLimitSeconds = Positive(value);
    }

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
    /// Downloads a pack. <paramref name="onComplete"/> always runs once: when the download ended, also after a
    /// failure, a download given up for taking too long, or a request refused because the same pack is already
    /// downloading. A failed pack is not marked downloaded, so <see cref="IsDlcDownloaded"/> tells the caller which
    /// it was.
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
            // The running download reports to its own caller; this one hears at once that it got nothing.
            LogUtil.Instance.Error("Dlc is downloading " + searchKey);
            onComplete?.Invoke();
            yield break;
        }

        if (_downloadedDlc.Contains(searchKey))
        {
            onComplete?.Invoke();
            yield break;
        }

        if (Addressables.InstanceOrNull is null)
        {
            LogUtil.Instance.Error($"Dlc Download Failed, Key: {searchKey}: the asset system does not exist yet.");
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
        string? givenUp = null;
        yield return WaitBounded(download, reason => givenUp = reason);

        // The outcome is read before the handle goes back; only a download that succeeded marks the pack.
        var succeeded = givenUp is null && download.Status == AssetStatus.Succeeded;
        var reason = givenUp ?? download.OperationException?.Message;
        if (_currentDownloadingDlc.TryGetValue(searchKey, out var current) && current == download)
        {
            _currentDownloadingDlc.Remove(searchKey);
        }

        download.Release();
        if (succeeded)
        {
            _downloadedDlc.Add(searchKey);
        }
        else
        {
            LogUtil.Instance.Error($"Dlc Download Failed, Key: {searchKey}: {reason}");
        }

        onComplete?.Invoke();
    }

    /// <summary>
    /// Waits for a download on the engine clock; when it runs past the overall bound or makes no progress for the
    /// stall bound, says why instead (the asset system's own time-outs usually end it first).
    /// </summary>
    private IEnumerator WaitBounded(AssetHandle download, Action<string> giveUp)
    {
        var started = Time.RealtimeSinceStartupAsDouble;
        var lastProgress = started;
        var lastBytes = download.GetDownloadStatus().DownloadedBytes;
        while (!download.IsDone)
        {
            var now = Time.RealtimeSinceStartupAsDouble;
            var bytes = download.GetDownloadStatus().DownloadedBytes;
            if (bytes != lastBytes)
            {
                lastBytes = bytes;
                lastProgress = now;
            }

            if (now - started > _downloadTimeLimitSeconds)
            {
                giveUp(string.Format(CultureInfo.InvariantCulture, "the download did not end within {0:0.#} seconds.", _downloadTimeLimitSeconds));
                yield break;
            }

            if (now - lastProgress > _stallTimeLimitSeconds)
            {
                giveUp(string.Format(CultureInfo.InvariantCulture, "the download received nothing for {0:0.#} seconds.", _stallTimeLimitSeconds));
                yield break;
            }

            yield return null;
        }
    }

    private static double Positive(double seconds) =>
        seconds > 0 && double.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A time limit must be a positive number of seconds.");
}
