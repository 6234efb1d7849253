/*
 * Builds a throwaway content bundle in a temp folder, serves it over HTTP on this machine and
 * hands out asset systems that download from it. The constructor does all of this synchronously:
 * it writes and signs the bundle, starts the server, and only then knows the address. CreateAssets
 * and Download block until their operation ends and throw if it failed, so a broken download can't
 * pass as a fast one. Dispose takes down the systems, the client, the server and the folder, in
 * that order.
 */
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Embervale.Bench.Assets;

/// <summary>
/// A signed content set of random packs served by a loopback Kestrel server, with a plain HttpClient and a copy
/// folder beside it for the baselines: what the download benchmarks share.
/// </summary>
public sealed class LoopbackPackServer : IDisposable
{
    private readonly WebApplication _server;
    private readonly string _publicKey;
    /// <summary>
    /// Every system CreateAssets makes is owned here and disposed with the server; callers don't
    /// dispose them.
    /// </summary>
    private readonly List<AssetSystem> _systems = new();

    public LoopbackPackServer(string name, int packs, int packSize, int seed)
    {
        // The GUID gives each instance its own folder, so runs can't share packs or caches.
        Root = Path.Combine(Path.GetTempPath(), $"embervale-bench-{name}-" + Guid.NewGuid().ToString("N"));
        var bundle = Path.Combine(Root, "server");
        CopyFolder = Path.Combine(Root, "copy");
        Directory.CreateDirectory(bundle);
        var keys = CatalogSignature.CreateKeyPair();
        // Only the public key is kept, for the systems to check the catalog with; the private key
        // is used once, to sign the bundle.
        _publicKey = keys.PublicKey;
        Catalog = WriteBundle(bundle, keys.PrivateKey, packs, packSize, seed);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for any free port.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/content/Android/1/{file}", (string file) =>
        {
            // GetFileName drops any directory part, so a request maps to a name directly inside
            // the bundle folder.
            var path = Path.Combine(bundle, Path.GetFileName(file));
            return File.Exists(path) ? Results.File(path, "application/octet-stream") : Results.NotFound();
        });
        _server.StartAsync().GetAwaiter().GetResult();
        // Read after StartAsync, because the real port is known only once the server listens.
        Remote = _server.Urls.First().TrimEnd('/') + "/content/Android/1";
    }

    public string Root { get; }

    /// <summary>The bundle's address, as the asset system is given it.</summary>
    public string Remote { get; }

    public ContentCatalog Catalog { get; }

    public HttpClient Http { get; } = new();

    /// <summary>Where the baselines copy the packs to.</summary>
    public string CopyFolder { get; }

    /// <summary>An initialised asset system on its own data folder, downloading up to <paramref name="atOnce"/> packs at once.</summary>
    public AssetSystem CreateAssets(string dataFolder, int atOnce)
    {
        var system = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Path.Combine(Root, dataFolder),
            CatalogPublicKey = _publicKey,
            PostToMainThread = _ => { },
            MaxParallelDownloads = atOnce,
        });
        // Registered before initialisation, so Dispose also covers a system whose initialisation
        // fails.
        _systems.Add(system);
        var init = system.InitializeAsync(Remote);
        init.WaitForCompletion();
        if (init.Status != AssetStatus.Succeeded)
        {
            throw new InvalidOperationException(init.OperationException?.Message);
        }

        return system;
    }

    /// <summary>Empties the baselines' copy folder.</summary>
    public void EmptyCopyFolder()
    {
        // The constructor doesn't create the copy folder, so the first call finds nothing to
        // delete, and Directory.Delete would throw on a missing folder.
        if (Directory.Exists(CopyFolder))
        {
            Directory.Delete(CopyFolder, recursive: true);
        }

        Directory.CreateDirectory(CopyFolder);
    }

    /// <summary>Downloads every pack through <paramref name="system"/>; the bytes it reports.</summary>
    public static long Download(AssetSystem system)
    {
        // WriteBundle labels every entry "all" and puts one entry in each pack, so this one key
        // reaches all the packs.
        var download = system.DownloadDependenciesAsync(system.Locate(["all"], MergeMode.UseFirst));
        download.WaitForCompletion();
        if (download.Status != AssetStatus.Succeeded)
        {
            throw new InvalidOperationException(download.OperationException?.Message);
        }

        // Taken before Release, while the operation is still held.
        var total = download.GetDownloadStatus().TotalBytes;
        download.Release();
        return total;
    }

    public void Dispose()
    {
        foreach (var system in _systems)
        {
            system.Dispose();
        }

        Http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        // Comes last, since the systems' data folders and the served bundle both lie under Root.
        Directory.Delete(Root, recursive: true);
    }

    private static ContentCatalog WriteBundle(string folder, string privateKey, int count, int packSize, int seed)
    {
        var packs = new List<CatalogPack>();
        var entries = new List<CatalogEntry>();
        // A fixed seed yields the same pack contents on every run, while the signing keys are new
        // each time.
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var data = new byte[packSize];
            random.NextBytes(data);
            var bytes = PackWriter.Write([new($"item{i}", data)]);
            // Hash and length describe the finished pack file, not the raw item data, because the
            // file is what gets downloaded and checked.
            var hash = ContentHash.Of(bytes);
            var path = $"pack{i}_{hash}.pack";
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            packs.Add(new CatalogPack($"pack{i}", path, bytes.Length, hash, []));
            entries.Add(new CatalogEntry($"Item{i}", ["all"], "Bytes", $"pack{i}", $"item{i}"));
        }

        var catalog = new ContentCatalog(1, "bench", packs, entries);
        // The hash file and the signature are both made from this one array, which is also what is
        // written to disk; any change to the bytes must come before all three.
        var catalogBytes = CatalogWriter.Serialize(catalog);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.CatalogName), catalogBytes);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.HashName), CatalogFiles.HashFileBytes(catalogBytes));
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.SignatureName), CatalogSignature.Sign(catalogBytes, privateKey));
        return catalog;
    }
}
