/*
 * Sets up the engine host, content server and asset systems for one test and tears them down
 * again. A test writes a bundle into BundleFolder, calls Started or NewSystem, and passes handles
 * to Wait, which steps the host's frames until the load is done. Systems made by one context share
 * its Log and DataFolder, so a later one works on the same files.
 */
using Embervale.Engine.Assets;

namespace Embervale.Engine.Tests.Assets;

/// <summary>A headless engine, a temporary data folder and a loopback content server with one bundle folder.</summary>
public sealed class AssetTestContext : IDisposable
{
    private readonly List<AssetSystem> _systems = [];

    public AssetTestContext()
    {
        Root = Path.Combine(Path.GetTempPath(), "embervale-assets-" + Guid.NewGuid().ToString("N"));
        ServerRoot = Path.Combine(Root, "server");
        BundleFolder = Path.Combine(ServerRoot, "content", "Android", "1");
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(BundleFolder);
        Host = HeadlessHost.Start(DataFolder);
        Server = new LoopbackContentServer(ServerRoot);
    }

    public string Root { get; }

    public string ServerRoot { get; }

    public string BundleFolder { get; }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public LoopbackContentServer Server { get; }

    /// <summary>
    /// The path after the host must match BundleFolder's place below ServerRoot, or the server
    /// answers 404.
    /// </summary>
    public string RemoteLoadPath => Server.BaseUrl + "/content/Android/1";

    public List<string> Log { get; } = [];

    public string CacheFolder => Path.Combine(DataFolder, "cache");

    public AssetSystem NewSystem(int maxParallel = 4, TimeSpan? stall = null, TimeSpan? whole = null) =>
        NewSystem(TestBundle.Keys.PublicKey, maxParallel, stall, whole);

    public AssetSystem NewSystem(string publicKey, int maxParallel = 4, TimeSpan? stall = null, TimeSpan? whole = null)
    {
        // Built just to read the default timeouts, which apply when the caller passes null.
        var defaults = new AssetSystemOptions { DataFolder = DataFolder, CatalogPublicKey = publicKey };
        var system = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = DataFolder,
            CatalogPublicKey = publicKey,
            MaxParallelDownloads = maxParallel,
            PackStallTimeout = stall ?? defaults.PackStallTimeout,
            PackDownloadTimeout = whole ?? defaults.PackDownloadTimeout,
            Log = Log.Add,
        });
        _systems.Add(system);
        return system;
    }

    /// <summary>A system initialised against the server's bundle.</summary>
    public AssetSystem Started(TimeSpan? stall = null, TimeSpan? whole = null)
    {
        var system = NewSystem(stall: stall, whole: whole);
        var init = system.InitializeAsync(RemoteLoadPath);
        Wait(init);
        // Passing the exception message makes a failed start explain itself in the test output.
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.Message);
        return system;
    }

    /// <summary>Steps frames (with real time for the workers) until the handle is done.</summary>
    public void Wait(AssetHandle handle) => Host.StepUntil(() => handle.IsDone, maxFrames: 5000, realSleepMs: 1);

    /// <summary>
    /// The cast selects the non-generic overload; without it this method would call itself forever.
    /// </summary>
    public void Wait<T>(AssetHandle<T> handle) => Wait((AssetHandle)handle);

    public IReadOnlyList<string> CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList() : [];

    /// <summary>
    /// Systems go first, while the server and host they use still exist, and the folder goes last.
    /// An IOException on delete is ignored, so a file still in use leaves the temporary folder
    /// behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var system in _systems)
        {
            system.Dispose();
        }
        Server.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
