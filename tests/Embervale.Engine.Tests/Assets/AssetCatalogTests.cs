/*
 * Checks how the asset system fetches, verifies, stores and replaces its signed content catalog.
 * The constructor publishes a signed bundle into a folder that the context's local server offers;
 * tests then rewrite or damage those files and start a system against them. Operations finish
 * while the context waits on them, so status and result are read after Wait. Apart from the update
 * test, all of them expect initialisation to fail, and look for the reason in the exception's
 * message.
 */
using System.Text;
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

public sealed class AssetCatalogTests : IDisposable
{
    private readonly AssetTestContext _context = new();

    public AssetCatalogTests()
    {
        TestBundle.Write(_context.BundleFolder, 1, new TestBundle.Pack("base", [], TestBundle.Text("A", "first", "x")));
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void AnUpdateIsFoundThroughTheHashFileAndTakenAfterItsSignatureVerifies()
    {
        var assets = _context.Started();
        var check = assets.CheckForCatalogUpdates();
        _context.Wait(check);
        Assert.Equal(AssetStatus.Succeeded, check.Status);
        // An unchanged catalog is a success with an empty list, not a failure.
        Assert.Empty(check.Result!);
        // Loaded before the update and held across it, to show further down what happens to assets
        // already in use.
        var loaded = assets.LoadAssetBlocking<TextAsset>("A")!;

        TestBundle.Write(_context.BundleFolder, 1, new TestBundle.Pack("base", [], TestBundle.Text("A", "second", "x"), TestBundle.Text("B", "new", "x")));
        check = assets.CheckForCatalogUpdates();
        _context.Wait(check);
        Assert.Equal([_context.RemoteLoadPath + "/catalog.json"], check.Result!);
        var update = assets.UpdateCatalogs(check.Result);
        _context.Wait(update);

        Assert.Equal(AssetStatus.Succeeded, update.Status);
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(Path.Combine(_context.BundleFolder, "catalog.json"))), assets.CatalogHash);
        Assert.Equal(["A", "B"], assets.Locate(["x"], MergeMode.Union).Select(l => l.Address));
        // The update does not alter an asset that is still held. Only after its release does a new
        // load read the second pack.
        Assert.Equal("first", loaded.Text);
        Assert.True(assets.Release(loaded));
        Assert.Equal("second", assets.LoadAssetBlocking<TextAsset>("A")!.Text);

        // A second system over the same cache folder must come up with the updated catalog.
        var restarted = _context.Started();
        Assert.Equal(assets.CatalogHash, restarted.CatalogHash);

        var current = assets.Catalog!.Packs.Single();
        // Pack files are named after their SHA-256, so the old and the new "base" lie side by side
        // until the unreferenced one is removed.
        Assert.Equal(2, Directory.GetFiles(_context.CacheFolder, "*.pack").Length);
        Assert.True(assets.RemoveUnreferencedPacks() > 0);
        Assert.Equal([current.Sha256 + ".pack"], Directory.GetFiles(_context.CacheFolder, "*.pack").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("catalog")]
    [InlineData("signature")]
    [InlineData("key")]
    public void ACatalogWhoseSignatureFailsIsRefusedBeforeAnyEntryIsUsed(string tamper)
    {
        var catalogPath = Path.Combine(_context.BundleFolder, "catalog.json");
        var signaturePath = Path.Combine(_context.BundleFolder, "catalog.sig");
        var publicKey = TestBundle.Keys.PublicKey;
        switch (tamper)
        {
            case "catalog":
                // Changes a label after signing. The file remains readable JSON, so only the
                // signature can give the change away.
                File.WriteAllText(catalogPath, File.ReadAllText(catalogPath).Replace("\"x\"", "\"y\"", StringComparison.Ordinal));
                break;
            case "signature":
                // A genuine signature from the right key, but over other bytes.
                File.WriteAllBytes(signaturePath, CatalogSignature.Sign(Encoding.UTF8.GetBytes("other"), TestBundle.Keys.PrivateKey));
                break;
            default:
                // Catalog and signature stay intact here; the client simply expects a different
                // key.
                publicKey = CatalogSignature.CreateKeyPair().PublicKey;
                break;
        }
        var assets = _context.NewSystem(publicKey);
        var init = assets.InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);

        Assert.Equal(AssetStatus.Failed, init.Status);
        Assert.Contains("signature does not match", init.OperationException!.Message);
        Assert.False(assets.IsInitialized);
        // Both labels are tried, as the altered catalog carries "y" where the published one has
        // "x".
        Assert.Empty(assets.Locate(["x", "y"], MergeMode.Union));
        // A refused catalog must not be stored either, or a later start could pick it up. The
        // folder may be missing or empty.
        Assert.False(Directory.Exists(Path.Combine(_context.CacheFolder, "catalogs")) &&
                     Directory.EnumerateFiles(Path.Combine(_context.CacheFolder, "catalogs"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void ASignedButInvalidCatalogIsRefusedNamingThePlace()
    {
        var catalog = CatalogReader.ParseFile(Path.Combine(_context.BundleFolder, "catalog.json"));
        // Points the entry at a pack that does not exist. The replacement depends on the writer's
        // exact spacing; if that changes, nothing is replaced and the test fails because the
        // catalog is still valid.
        var bytes = Encoding.UTF8.GetString(CatalogWriter.Serialize(catalog)).Replace("\"pack\": \"base\"", "\"pack\": \"gone\"", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_context.BundleFolder, "catalog.json"), bytes);
        // Signed again with the right key, so the signature passes and the refusal has to come
        // from checking the content.
        File.WriteAllBytes(Path.Combine(_context.BundleFolder, "catalog.sig"), CatalogSignature.Sign(Encoding.UTF8.GetBytes(bytes), TestBundle.Keys.PrivateKey));

        var assets = _context.NewSystem();
        var init = assets.InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);
        Assert.Equal(AssetStatus.Failed, init.Status);
        Assert.Contains("$.entries[0].pack", init.OperationException!.Message);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/content")]
    [InlineData("content/Android/1")]
    [InlineData("")]
    public void ARemoteLoadPathThatIsNoHttpAddressIsRefused(string path)
    {
        var init = _context.NewSystem().InitializeAsync(path);
        // Done without a single host step, so the path is refused before any request is made.
        Assert.True(init.IsDone);
        Assert.Equal(AssetStatus.Failed, init.Status);
        Assert.Contains("not an http or https address", init.OperationException!.Message);
    }

    [Fact]
    public void AnUnreachableServerFailsInitialisationWithoutAStoredCatalog()
    {
        // Nothing was started before, so the cache holds no catalog to fall back on.
        _context.Server.Dispose();
        var init = _context.NewSystem().InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);
        Assert.Equal(AssetStatus.Failed, init.Status);
        Assert.Contains("could not be reached", init.OperationException!.Message);
    }
}
