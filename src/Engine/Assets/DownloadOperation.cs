/*
 * Joins one shared download for each missing pack and finishes when all of them have ended,
 * whether or not they succeeded. The constructor joins them, and an empty list succeeds there at
 * once. Pump settles the outcome after the combined task completes, and both Pump and release give
 * up the joined downloads through LeaveAll.
 */
using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>Brings every pack a set of locations needs into the cache, reporting bytes done against bytes missing.</summary>
internal sealed class DownloadOperation : AssetOperation
{
    private readonly List<PackDownload> _downloads;
    private readonly PackDownloader _downloader;
    private readonly long _total;
    private bool _left;

    public DownloadOperation(AssetSystem system, PackDownloader downloader, IReadOnlyList<(CatalogPack Pack, string Url)> missing)
        : base(system, $"The download of {missing.Count} packs")
    {
        _downloader = downloader;
        _downloads = missing.Select(m => downloader.Join(m.Pack, m.Url)).ToList();
        _total = missing.Sum(m => m.Pack.Size);
        if (_downloads.Count == 0)
        {
            Succeed(null);
            return;
        }
        Schedule(Task.WhenAll(_downloads.Select(d => d.Task)));
    }

    /// <summary>
    /// Each pack counts up to its catalog size at most, because the downloader adds bytes before it
    /// refuses an overlong body: packs of 100 and 50 bytes with 120 and 10 received report 110 of
    /// 150.
    /// </summary>
    public override DownloadStatus DownloadStatus =>
        new(Math.Min(_total, _downloads.Sum(d => Math.Min(d.BytesDone, d.Pack.Size))), _total, IsDone);

    public override float PercentComplete => DownloadStatus.Percent;

    public override void Pump()
    {
        if (IsDone || Work is not { IsCompleted: true })
        {
            return;
        }
        LeaveAll();
        var failures = _downloads.Where(d => !d.Task.IsCompletedSuccessfully).ToList();
        if (failures.Count == 0)
        {
            Succeed(null);
            return;
        }
        // A cancelled task has no exception, hence the fallback text; packs that failed with the
        // same message give one reason.
        var reasons = failures.Select(d => d.Task.Exception?.InnerException?.Message ?? $"pack '{d.Pack.Name}' was cancelled").Distinct();
        Fail(new AssetException($"{failures.Count} of {_downloads.Count} packs failed to download: " + string.Join(" ", reasons)));
    }

    protected override void OnRelease() => LeaveAll();

    private void LeaveAll()
    {
        // Join counted this operation once per pack, so leaving twice would take away another
        // waiter's interest.
        if (_left)
        {
            return;
        }
        _left = true;
        foreach (var download in _downloads)
        {
            _downloader.Leave(download);
        }
    }
}
