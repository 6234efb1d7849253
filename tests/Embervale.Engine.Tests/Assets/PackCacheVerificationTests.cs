/*
 * Checks that an on-disk pack cache notices packs changed behind its back. The constructor writes
 * a bundle of three packs, and StartedWithEverything downloads them all through a first asset
 * system. Damage then flips one bit in a cached file. Two tests dispose the first system before
 * the damage and start a second over the same cache folder, which stands for the next process; the
 * last keeps one system running and asks for a check.
 */
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

public sealed class PackCacheVerificationTests : IDisposable
{
    private readonly AssetTestContext _context = new();
    private readonly ContentCatalog _catalog;

    public PackCacheVerificationTests()
    {
        _catalog = TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("core", [], TestBundle.Text("Core/Main", "print('the real main')", "built-in")),
            new TestBundle.Pack("login", ["core"], TestBundle.Blob("Login/Screen", 300_000, 2, "login")),
            new TestBundle.Pack("extra", [], TestBundle.Blob("Extra/Banner", 120_000, 3, "download")));
    }

    public void Dispose() => _context.Dispose();

    private CatalogPack Pack(string name) => _catalog.Packs.Single(p => p.Name == name);

    /// <summary>
    /// The cache names a file by hash alone, while the bundle and the server path use name,
    /// underscore and hash, so the two paths are not interchangeable.
    /// </summary>
    private string CachedPath(string name) => Path.Combine(_context.CacheFolder, Pack(name).Sha256 + ".pack");

    /// <summary>
    /// Downloads the union of three labels, which brings in all three packs, since login also
    /// depends on core. The system comes back still running, so a caller that wants a fresh process
    /// must dispose it before damaging files.
    /// </summary>
    private AssetSystem StartedWithEverything()
    {
        var assets = _context.Started();
        var download = assets.DownloadDependenciesAsync(["built-in", "login", "download"], MergeMode.Union);
        _context.Wait(download);
        Assert.Equal(AssetStatus.Succeeded, download.Status);
        download.Release();
        return assets;
    }

    /// <summary>Edits the file in place, keeping its length.</summary>
    private void Damage(string name, string where)
    {
        var path = CachedPath(name);
        var bytes = File.ReadAllBytes(path);
        // Only core holds the text "real"; asking for "script text" on another pack would give -1
        // and stop at the assertion below.
        var at = where switch
        {
            "header" => 0,
            "last byte" => bytes.Length - 1,
            "script text" => bytes.AsSpan().IndexOf("real"u8),
            _ => bytes.Length / 2,
        };
        Assert.True(at >= 0);
        // Flipping this bit turns the r of "real" (0x72) into R (0x52), so the script stays
        // readable and the file keeps its size. Only the content hash can tell the difference.
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Pack(name).Size, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData("core", "script text")]
    [InlineData("core", "header")]
    [InlineData("login", "middle")]
    [InlineData("extra", "last byte")]
    public void APackEditedInPlaceIsDeletedOnItsFirstUseInTheNextProcessAndDownloadedAgain(string name, string where)
    {
        StartedWithEverything().Dispose();
        Damage(name, where);
        // Counted after the first download, so the later comparison with one more request proves
        // that the damaged pack was fetched exactly once again.
        var requestsBefore = _context.Server.RequestsEndingWith(Pack(name).Path);

        var next = _context.Started();
        // This query is the pack's first use in the new system, so it triggers the hashing and the
        // deletion that the next line looks for.
        Assert.False(next.IsCached(Pack(name)));
        Assert.False(File.Exists(CachedPath(name)));
        Assert.All(_catalog.Packs.Where(p => p.Name != name), p => Assert.True(next.IsCached(p), p.Name));
        _context.Host.StepFrames(2);
        Assert.Contains(_context.Log, line => line.Contains($"'{name}'", StringComparison.Ordinal) && line.Contains("SHA-256", StringComparison.Ordinal));
        // The other two packs are still cached, so the size left to download is that of the
        // damaged pack alone.
        Assert.Equal(Pack(name).Size, next.GetDownloadSize(next.Locate(["built-in", "login", "download"], MergeMode.Union)));

        var again = next.DownloadDependenciesAsync(["built-in", "login", "download"], MergeMode.Union);
        _context.Wait(again);
        Assert.Equal(AssetStatus.Succeeded, again.Status);
        Assert.Equal(requestsBefore + 1, _context.Server.RequestsEndingWith(Pack(name).Path));
        Assert.Equal(Pack(name).Sha256, ContentHash.OfFile(CachedPath(name)));
        var main = next.LoadAssetAsync<TextAsset>("Core/Main");
        _context.Wait(main);
        Assert.Equal("print('the real main')", main.Result!.Text);
    }

    [Fact]
    public void ALoadInTheNextProcessNeverReadsAnEditedPack()
    {
        StartedWithEverything().Dispose();
        Damage("core", "script text");

        var next = _context.Started();
        // No IsCached call comes first here, so the load itself has to find the damage and fetch
        // the pack again before it reads it.
        var main = next.LoadAssetAsync<TextAsset>("Core/Main");
        _context.Wait(main);

        Assert.Equal(AssetStatus.Succeeded, main.Status);
        Assert.Equal("print('the real main')", main.Result!.Text);
        // One request comes from the first system and one from the replacement download.
        Assert.Equal(2, _context.Server.RequestsEndingWith(Pack("core").Path));
    }

    [Fact]
    public void VerifyingTheCacheOnDemandRehashesPacksAlreadyTrustedAndDeletesTheDamagedOnes()
    {
        var assets = StartedWithEverything();
        Assert.All(_catalog.Packs, p => Assert.True(assets.IsCached(p)));
        Damage("login", "middle");
        Damage("extra", "header");
        Assert.True(assets.IsCached(Pack("login")), "a pack verified once in this process is trusted until asked again");

        var check = assets.VerifyCache();
        _context.Wait(check);

        Assert.Equal(AssetStatus.Succeeded, check.Status);
        Assert.Equal(3, check.Result!.PacksChecked);
        // Damage keeps the length, so the bytes checked equal the catalog's total even though two
        // packs are bad.
        Assert.Equal(_catalog.Packs.Sum(p => p.Size), check.Result.BytesChecked);
        // Both sides are sorted because the order of removal is not part of the contract.
        Assert.Equal(new[] { Pack("extra").Sha256, Pack("login").Sha256 }.Order(StringComparer.Ordinal), check.Result.RemovedHashes.Order(StringComparer.Ordinal));
        Assert.False(check.Result.AllIntact);
        Assert.True(assets.IsCached(Pack("core")));
        Assert.False(assets.IsCached(Pack("login")));
        Assert.False(assets.IsCached(Pack("extra")));

        var intact = assets.VerifyCache();
        _context.Wait(intact);
        Assert.True(intact.Result!.AllIntact);
        // The first check deleted two of the three packs, which leaves only core to hash.
        Assert.Equal(1, intact.Result.PacksChecked);
    }
}
