using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Embervale.Bench.Assets;

/// <summary>
/// What verification adds to a download: 12 packs of 8 MB from a loopback server into an empty cache, with the
/// given number of packs at once. Baseline: plain HttpClient copies to files at the same parallelism, no hash.
/// The asset system hashes each block on a worker while the next block arrives, so its ratio is the whole cost of
/// verification and bookkeeping (aim: under 1.10).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PackDownloadOverlapBenchmarks
{
    private const int Packs = 12;
    private const int PackSize = 8 * 1024 * 1024;

    private string _root = "";
    private string _copyFolder = "";
    private WebApplication _server = null!;
    private string _remote = "";
    private HttpClient _http = null!;
    private ContentCatalog _catalog = null!;
    private AssetSystem _assets = null!;

    [Params(1, 4)]
    public int AtOnce { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "embervale-bench-overlap-" + Guid.NewGuid().ToString("N"));
        var bundle = Path.Combine(_root, "server");
        _copyFolder = Path.Combine(_root, "copy");
        Directory.CreateDirectory(bundle);
        var keys = CatalogSignature.CreateKeyPair();
        _catalog = WriteBundle(bundle, keys.PrivateKey);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/content/Android/1/{name}", (string name) =>
        {
            var path = Path.Combine(bundle, Path.GetFileName(name));
            return File.Exists(path) ? Results.File(path, "application/octet-stream") : Results.NotFound();
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _remote = _server.Urls.First().TrimEnd('/') + "/content/Android/1";
        _http = new HttpClient();
        _assets = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            CatalogPublicKey = keys.PublicKey,
            PostToMainThread = _ => { },
            MaxParallelDownloads = AtOnce,
        });
        var init = _assets.InitializeAsync(_remote);
        init.WaitForCompletion();
        if (init.Status != AssetStatus.Succeeded)
        {
            throw new InvalidOperationException(init.OperationException?.Message);
        }
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        _assets.ClearCache();
        if (Directory.Exists(_copyFolder))
        {
            Directory.Delete(_copyFolder, recursive: true);
        }
        Directory.CreateDirectory(_copyFolder);
    }

    [Benchmark(Baseline = true)]
    public long PlainCopy()
    {
        long total = 0;
        Parallel.ForEach(_catalog.Packs, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, pack =>
        {
            using var body = _http.GetStreamAsync(_remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_copyFolder, pack.Path));
            body.CopyTo(file);
            Interlocked.Add(ref total, file.Length);
        });
        return total;
    }

    [Benchmark]
    public long VerifiedDownload()
    {
        var download = _assets.DownloadDependenciesAsync(_assets.Locate(["all"], MergeMode.UseFirst));
        download.WaitForCompletion();
        if (download.Status != AssetStatus.Succeeded)
        {
            throw new InvalidOperationException(download.OperationException?.Message);
        }
        var total = download.GetDownloadStatus().TotalBytes;
        download.Release();
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _assets.Dispose();
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    private static ContentCatalog WriteBundle(string folder, string privateKey)
    {
        var packs = new List<CatalogPack>();
        var entries = new List<CatalogEntry>();
        var random = new Random(11);
        for (var i = 0; i < Packs; i++)
        {
            var data = new byte[PackSize];
            random.NextBytes(data);
            var bytes = PackWriter.Write([new($"item{i}", data)]);
            var hash = ContentHash.Of(bytes);
            var path = $"pack{i}_{hash}.pack";
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            packs.Add(new CatalogPack($"pack{i}", path, bytes.Length, hash, []));
            entries.Add(new CatalogEntry($"Item{i}", ["all"], "Bytes", $"pack{i}", $"item{i}"));
        }
        var catalog = new ContentCatalog(1, "bench", packs, entries);
        var catalogBytes = CatalogWriter.Serialize(catalog);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.CatalogName), catalogBytes);
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.HashName), CatalogFiles.HashFileBytes(catalogBytes));
        File.WriteAllBytes(Path.Combine(folder, CatalogFiles.SignatureName), CatalogSignature.Sign(catalogBytes, privateKey));
        return catalog;
    }
}
