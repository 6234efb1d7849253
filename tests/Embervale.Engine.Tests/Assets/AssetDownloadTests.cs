/*
 * Checks downloading, caching and reuse of content packs against a local test server. The
 * constructor publishes three packs, and each test starts an asset system that reads their catalog
 * and fetches what a label or address needs. The server can hold a response after a set number of
 * bytes until its Gate is set, which gives the tests a fixed point in the middle of a download;
 * the hold must be in place before the download starts. Operations advance as the host steps, so
 * tests use Wait or StepUntil before they read results. Packs are stored under their SHA-256, with
 * .part files while a transfer is unfinished.
 */
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

public sealed class AssetDownloadTests : IDisposable
{
    private readonly AssetTestContext _context = new();
    private readonly ContentCatalog _catalog;

    public AssetDownloadTests()
    {
        // Only "login" depends on another pack, so asking for it must bring "core" along, while
        // "extra" stays out unless the "download" label or its address is asked for.
        _catalog = TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("core", [], TestBundle.Blob("Core/Data", 40_000, 1, "built-in")),
            new TestBundle.Pack("login", ["core"], TestBundle.Blob("Login/Screen", 300_000, 2, "login"), TestBundle.Text("Login/Title", "hello", "login", "en")),
            new TestBundle.Pack("extra", [], TestBundle.Blob("Extra/Banner", 120_000, 3, "download")));
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Single throws if the name is missing or occurs twice, so a typing error in a test shows up
    /// at once.
    /// </summary>
    private CatalogPack Pack(string name) => _catalog.Packs.Single(p => p.Name == name);

    [Fact]
    public void FirstDownloadFetchesExactlyTheNeededPacksWithProgressToTheEndAndTheSecondFetchesNothing()
    {
        var assets = _context.Started();
        var locations = assets.Locate(["login"], MergeMode.UseFirst);
        // The size includes the dependency, though the label is found only in the login pack.
        Assert.Equal(Pack("core").Size + Pack("login").Size, assets.GetDownloadSize(locations));

        _context.Server.BytesPerChunk = 8 * 1024;
        _context.Server.HoldSuffix = Pack("login").Path;
        _context.Server.HoldAfterBytes = 100_000;
        // Closed before the download starts, so the login pack is certain to stop at 100,000
        // bytes.
        _context.Server.Gate.Reset();
        var download = assets.DownloadDependenciesAsync(locations);
        var seen = new List<DownloadStatus>();
        // Notes the progress on each frame. Waiting for an exact number works because the server
        // stops there: the whole core pack plus 100,000 bytes of login.
        _context.Host.StepUntil(() =>
        {
            seen.Add(download.GetDownloadStatus());
            return seen[^1].DownloadedBytes == Pack("core").Size + 100_000;
        }, maxFrames: 5000, realSleepMs: 1);
        Assert.False(download.IsDone);
        _context.Server.Gate.Set();
        _context.Host.StepUntil(() =>
        {
            seen.Add(download.GetDownloadStatus());
            return download.IsDone;
        }, maxFrames: 5000, realSleepMs: 1);

        Assert.Equal(AssetStatus.Succeeded, download.Status);
        var final = download.GetDownloadStatus();
        Assert.Equal(Pack("core").Size + Pack("login").Size, final.TotalBytes);
        Assert.Equal(final.TotalBytes, final.DownloadedBytes);
        Assert.Equal(1f, final.Percent);
        // Pairs each reading with the one after it, so a single step backwards fails the test.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.DownloadedBytes >= p.First.DownloadedBytes), "progress never goes back");
        // The held transfer guarantees such a reading; without the hold, a fast download could
        // jump from nothing to complete.
        Assert.Contains(seen, s => s.DownloadedBytes > 0 && s.DownloadedBytes < s.TotalBytes);
        Assert.Equal(1, _context.Server.RequestsEndingWith(Pack("core").Path));
        Assert.Equal(1, _context.Server.RequestsEndingWith(Pack("login").Path));
        Assert.Equal(0, _context.Server.RequestsEndingWith(Pack("extra").Path));
        download.Release();

        Assert.Equal(0, assets.GetDownloadSize(locations));
        var again = assets.DownloadDependenciesAsync(locations);
        // With everything cached the operation is finished on return, without a host step. It has
        // zero bytes to fetch and still reports 100 percent.
        Assert.True(again.IsDone);
        Assert.Equal(AssetStatus.Succeeded, again.Status);
        Assert.Equal(new DownloadStatus(0, 0, true), again.GetDownloadStatus());
        Assert.Equal(1f, again.PercentComplete);
        // Still the two requests of the first download.
        Assert.Equal(2, assets.PackRequestCount);
        // The expected names are sorted because the comparison is by position.
        Assert.Equal(new[] { Pack("core").Sha256 + ".pack", Pack("login").Sha256 + ".pack" }.Order(StringComparer.Ordinal),
            _context.CacheFiles().Where(f => f.EndsWith(".pack", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterARestartTheCachedCatalogAndPacksServeLoadsWithoutTheServer()
    {
        var first = _context.Started();
        var download = first.DownloadDependenciesAsync("login");
        _context.Wait(download);
        Assert.Equal(AssetStatus.Succeeded, download.Status);
        first.Dispose();
        // From here on only the cache folder can supply data. The first system is disposed before
        // the second opens the same folder.
        _context.Server.Dispose();

        var offline = _context.NewSystem();
        var init = offline.InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);
        Assert.Equal(AssetStatus.Succeeded, init.Status);
        Assert.Equal(0, offline.GetDownloadSize(offline.Locate(["login"], MergeMode.UseFirst)));
        var title = offline.LoadAssetAsync<TextAsset>("Login/Title");
        _context.Wait(title);
        Assert.Equal("hello", title.Result!.Text);

        // This pack was never downloaded, so its load must fail and name the pack, even though the
        // catalog lists the asset.
        var missing = offline.LoadAssetAsync<byte[]>("Extra/Banner");
        _context.Wait(missing);
        Assert.Equal(AssetStatus.Failed, missing.Status);
        Assert.Contains("extra", missing.OperationException!.Message);
    }

    [Fact]
    public void ACorruptedPackFailsTheDownloadAndLeavesNothingOfItInTheCache()
    {
        var login = Pack("login");
        _context.Server.Transform = (path, bytes) =>
        {
            if (path.EndsWith(login.Path, StringComparison.Ordinal))
            {
                // Flips one byte ten from the end. The length stays right, so a size check would
                // pass and only the hash shows the damage.
                bytes[^10] ^= 0xFF;
            }
            return bytes;
        };
        var assets = _context.Started();
        var download = assets.DownloadDependenciesAsync("login");
        _context.Wait(download);

        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("SHA-256", download.OperationException!.Message);
        // The core pack arrived intact and stays; neither the damaged pack nor its temporary file
        // may remain.
        Assert.Equal([Pack("core").Sha256 + ".pack"], _context.CacheFiles().ToArray());
        Assert.False(assets.IsCached(login));
        // Just the login pack is left to fetch, as its dependency is already cached.
        Assert.Equal(login.Size, assets.GetDownloadSize(assets.Locate(["login"], MergeMode.UseFirst)));
        Assert.Contains(_context.Log, line => line.Contains("SHA-256", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadStoppedPartWayLeavesOnlyVerifiedPacksAndARestartCompletesIt(bool crash)
    {
        var login = Pack("login");
        _context.Server.HoldSuffix = login.Path;
        _context.Server.HoldAfterBytes = 100_000;
        _context.Server.Gate.Reset();
        var assets = _context.Started();
        var download = assets.DownloadDependenciesAsync("login");
        // Waits until the core pack is complete and login is part way, so that both a verified
        // pack and a temporary file exist when the download is stopped.
        _context.Host.StepUntil(() => download.GetDownloadStatus().DownloadedBytes >= Pack("core").Size + 100_000, maxFrames: 5000, realSleepMs: 1);
        Assert.Contains(_context.CacheFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));

        var dead = Path.Combine(_context.CacheFolder, login.Sha256 + ".dead.part");
        if (crash)
        {
            // A process killed mid-download leaves its temporary file; the next start must not take it for a pack.
            File.WriteAllBytes(dead, new byte[100_000]);
            assets.Dispose();
        }
        else
        {
            download.Release();
        }
        // In the crash case the file written by hand is the one allowed to remain, since disposing
        // the system removes its own temporary file. After a release none may be left. The removal
        // is polled for, as it need not be finished when the call returns.
        var parts = crash ? 1 : 0;
        _context.Host.StepUntil(() => Directory.GetFiles(_context.CacheFolder, "*.part").Length == parts, maxFrames: 5000, realSleepMs: 1);
        Assert.False(assets.IsCached(login));
        Assert.True(assets.IsCached(Pack("core")));
        _context.Server.Gate.Set();
        // Without this the second attempt would be held in the same way as the first.
        _context.Server.HoldSuffix = null;

        // The crash case needs a new system, because clearing leftover temporary files is part of
        // starting. The released download is simply asked for again on the system that is still
        // running.
        var restarted = crash ? _context.Started() : assets;
        Assert.False(File.Exists(dead));
        Assert.Equal([Pack("core").Sha256 + ".pack"], _context.CacheFiles().ToArray());
        var again = restarted.DownloadDependenciesAsync("login");
        _context.Wait(again);
        Assert.Equal(AssetStatus.Succeeded, again.Status);
        Assert.DoesNotContain(_context.CacheFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(_context.CacheFolder, "*.pack"))
        {
            // Each file's name is its expected hash, so this proves the content of the packs and
            // not just their presence.
            Assert.Equal(Path.GetFileNameWithoutExtension(file), ContentHash.OfFile(file));
        }
        Assert.Equal(0, restarted.GetDownloadSize(restarted.Locate(["login"], MergeMode.UseFirst)));
    }

    [Fact]
    public void ADownloadStartedRightAfterACancelledOneOfTheSamePackSucceeds()
    {
        var login = Pack("login");
        _context.Server.HoldSuffix = login.Path;
        _context.Server.HoldAfterBytes = 50_000;
        _context.Server.Gate.Reset();
        var assets = _context.Started();
        var cancelled = assets.DownloadDependenciesAsync("Login/Screen");
        _context.Host.StepUntil(() => cancelled.GetDownloadStatus().DownloadedBytes >= Pack("core").Size + 50_000, maxFrames: 5000, realSleepMs: 1);
        cancelled.Release();
        // Started with no host step after the release and with the gate still closed, so the
        // cancelled transfer may not have ended yet.
        var fresh = assets.DownloadDependenciesAsync("Login/Screen");
        _context.Server.HoldSuffix = null;
        _context.Server.Gate.Set();
        _context.Wait(fresh);

        Assert.Equal(AssetStatus.Succeeded, fresh.Status);
        Assert.True(assets.IsCached(login));
        // One request for the cancelled download and one for the new one, which must not depend on
        // the stream that was given up.
        Assert.Equal(2, _context.Server.RequestsEndingWith(login.Path));
    }

    [Fact]
    public void DownloadsAtTheSameTimeShareOneStreamPerPack()
    {
        var assets = _context.Started();
        _context.Server.BytesPerChunk = 4 * 1024;
        // Holds every pack after its first 1,000 bytes, so none can finish before all three
        // downloads have been asked for.
        _context.Server.HoldSuffix = ".pack";
        _context.Server.HoldAfterBytes = 1000;
        _context.Server.Gate.Reset();
        var first = assets.DownloadDependenciesAsync("login");
        var second = assets.DownloadDependenciesAsync(["built-in", "download"], MergeMode.Union);
        var third = assets.DownloadDependenciesAsync("Login/Screen");
        _context.Server.Gate.Set();
        _context.Host.StepUntil(() => first.IsDone && second.IsDone && third.IsDone, maxFrames: 5000, realSleepMs: 1);

        Assert.All(new AssetHandle[] { first, second, third }, h => Assert.Equal(AssetStatus.Succeeded, h.Status));
        // A shared pack counts in full for each download that needs it: the second reports core
        // plus extra, even though the first wants core as well.
        Assert.Equal(Pack("core").Size + Pack("extra").Size, second.GetDownloadStatus().TotalBytes);
        Assert.Equal(second.GetDownloadStatus().TotalBytes, second.GetDownloadStatus().DownloadedBytes);
        // The three downloads need core and login, core and extra, and core and login again: six
        // needs, but three different packs.
        Assert.Equal(3, assets.PackRequestCount);
        Assert.All(_catalog.Packs, p => Assert.Equal(1, _context.Server.RequestsEndingWith(p.Path)));
        Assert.All(_context.Server.MaxParallelPerPath.Values, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void NoMorePacksDownloadAtOnceThanAllowed(int allowed)
    {
        var assets = _context.NewSystem(allowed);
        var init = assets.InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);
        // Small chunks stretch the transfers, which gives them more chance to overlap.
        _context.Server.BytesPerChunk = 2 * 1024;
        var download = assets.DownloadDependenciesAsync(["built-in", "login", "download"], MergeMode.Union);
        _context.Wait(download);

        Assert.Equal(AssetStatus.Succeeded, download.Status);
        // Three packs are wanted, more than either limit allows at once. The lower bound of 1
        // shows that the counter was in use.
        Assert.InRange(assets.MostPacksAtOnce, 1, allowed);
    }

    [Fact]
    public void AMissingPackOnTheServerFailsWithItsAddressAndStatus()
    {
        // Removed after the catalog was written, so the catalog still promises a pack the server
        // no longer has.
        File.Delete(Path.Combine(_context.BundleFolder, Pack("extra").Path));
        var assets = _context.Started();
        var download = assets.DownloadDependenciesAsync("download");
        _context.Wait(download);
        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("HTTP 404", download.OperationException!.Message);
        Assert.Contains("extra", download.OperationException.Message);
    }

    [Fact]
    public void ClearingTheCacheMakesEverythingDownloadableAgain()
    {
        var assets = _context.Started();
        // Between them the three labels reach every pack, which is why the sums below run over the
        // whole catalog.
        _context.Wait(assets.DownloadDependenciesAsync(["built-in", "login", "download"], MergeMode.Union));
        Assert.Equal(0, assets.GetDownloadSize(assets.Locate(["built-in", "login", "download"], MergeMode.Union)));

        // ClearCache returns the number of bytes it freed.
        Assert.Equal(_catalog.Packs.Sum(p => p.Size), assets.ClearCache());
        Assert.Equal(_catalog.Packs.Sum(p => p.Size), assets.GetDownloadSize(assets.Locate(["built-in", "login", "download"], MergeMode.Union)));
    }
}
