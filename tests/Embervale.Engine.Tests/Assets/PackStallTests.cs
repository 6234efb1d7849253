/*
 * Checks that a download which goes quiet or drags on fails with the right reason, leaves no file
 * behind and can be retried. Each case sets the two time limits when the asset system starts and
 * then shapes how the test server sends the pack. After the failure the server is set back to
 * normal, and the same asset system downloads the pack again.
 */
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

public sealed class PackStallTests : IDisposable
{
    private readonly AssetTestContext _context = new();
    private readonly CatalogPack _pack;

    public PackStallTests()
    {
        var catalog = TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("extra", [], TestBundle.Blob("Extra/Banner", 120_000, 3, "download")));
        _pack = catalog.Packs.Single();
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// In each row one limit is far out of reach, so the reason shows which one fired. The trickle
    /// sends 120,000 bytes in about 118 chunks 20 ms apart, roughly 2.3 s, which passes the 0.6 s
    /// bound while no gap comes near the 5 s stall limit.
    /// </summary>
    public static TheoryData<string, int, int, int, double, double, string> Cases => new()
    {
        // case, bytes before going quiet (-1: never), bytes per chunk, pause per chunk (ms), stall (s), whole bound (s), reason
        { "headers and 1 KB, then silence", 1024, 1024, 0, 0.3, 60, "stalled" },
        { "silence before the headers, ended by the whole bound", 0, 1024, 0, 5, 0.6, "took longer than" },
        { "a steady trickle that outlasts the whole bound", -1, 1024, 20, 5, 0.6, "took longer than" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStalledOrEndlessBodyFailsThePackLeavesNothingCachedAndARetrySucceeds(
        string @case, int quietAfter, int chunk, int pauseMs, double stall, double whole, string reason)
    {
        var assets = _context.Started(TimeSpan.FromSeconds(stall), TimeSpan.FromSeconds(whole));
        _context.Server.BytesPerChunk = chunk;
        _context.Server.ChunkDelayMs = pauseMs;
        // With -1 the server is never held, and only the chunk size and delay slow it down.
        if (quietAfter >= 0)
        {
            _context.Server.HoldSuffix = _pack.Path;
            _context.Server.HoldAfterBytes = quietAfter;
            _context.Server.Gate.Reset();
        }

        var download = assets.DownloadDependenciesAsync("download");
        _context.Wait(download);

        Assert.True(AssetStatus.Failed == download.Status, $"{@case}: {download.Status}");
        Assert.Contains(reason, download.OperationException!.Message);
        Assert.Contains(_context.Log, line => line.Contains(reason, StringComparison.Ordinal));
        Assert.False(assets.IsCached(_pack), @case);
        // The files may go a little after the failure is reported, so this polls with real sleeps
        // instead of looking once.
        _context.Host.StepUntil(() => _context.CacheFiles().All(f => !f.EndsWith(".part", StringComparison.Ordinal) && !f.EndsWith(".pack", StringComparison.Ordinal)),
            maxFrames: 5000, realSleepMs: 1);
        // The whole size is still to be fetched, so nothing from the broken attempt counts as
        // downloaded.
        Assert.Equal(_pack.Size, assets.GetDownloadSize(assets.Locate(["download"], MergeMode.UseFirst)));

        // The gate stays closed, so clearing the suffix is what keeps the retry from being held.
        // The retry runs under the same time limits, hence the larger chunks without a delay.
        _context.Server.HoldSuffix = null;
        _context.Server.ChunkDelayMs = 0;
        _context.Server.BytesPerChunk = 16 * 1024;
        var retry = assets.DownloadDependenciesAsync("download");
        _context.Wait(retry);
        Assert.True(AssetStatus.Succeeded == retry.Status, $"{@case}: retry {retry.OperationException?.Message}");
        Assert.True(assets.IsCached(_pack));
    }
}
