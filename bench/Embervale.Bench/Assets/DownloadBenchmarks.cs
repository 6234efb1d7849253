using System.Security.Cryptography;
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
/// Downloading a 96 MB content set (12 packs of 8 MB) from a loopback Kestrel server into an empty cache.
/// Baseline: a plain sequential HttpClient copy of each pack to a file. Beside it: the same copy with SHA-256
/// (the cost of verification alone) and the asset system's verified download, parallel and one pack at a time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class DownloadBenchmarks
{
    private const int Packs = 12;
    private const int PackSize = 8 * 1024 * 1024;

    private string _root = "";
    private string _bundle = "";
    private string _copyFolder = "";
    private WebApplication _server = null!;
    private string _remote = "";
    private HttpClient _http = null!;
    private ContentCatalog _catalog = null!;
    private AssetSystem _assets = null!;
    private AssetSystem _oneAtATime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "embervale-bench-dl-" + Guid.NewGuid().ToString("N"));
        _bundle = Path.Combine(_root, "server", "Android", "1");
        _copyFolder = Path.Combine(_root, "copy");
        Directory.CreateDirectory(_bundle);
        var keys = CatalogSignature.CreateKeyPair();
        _catalog = WriteBundle(keys.PrivateKey);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        var folder = _bundle;
        _server.MapGet("/content/Android/1/{name}", (string name) =>
        {
            var path = Path.Combine(folder, Path.GetFileName(name));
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
        });
        _oneAtATime = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Path.Combine(_root, "data1"),
            CatalogPublicKey = keys.PublicKey,
            PostToMainThread = _ => { },
            MaxParallelDownloads = 1,
        });
        foreach (var system in new[] { _assets, _oneAtATime })
        {
            var init = system.InitializeAsync(_remote);
            init.WaitForCompletion();
            if (init.Status != AssetStatus.Succeeded)
            {
                throw new InvalidOperationException(init.OperationException?.Message);
            }
        }
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        _assets.ClearCache();
        _oneAtATime.ClearCache();
        if (Directory.Exists(_copyFolder))
        {
            Directory.Delete(_copyFolder, recursive: true);
        }
        Directory.CreateDirectory(_copyFolder);
    }

    [Benchmark(Baseline = true)]
    public long SequentialHttpClientCopy()
    {
        long total = 0;
        foreach (var pack in _catalog.Packs)
        {
            using var body = _http.GetStreamAsync(_remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_copyFolder, pack.Path));
            body.CopyTo(file);
            total += file.Length;
        }
        return total;
    }

    [Benchmark]
    public long SequentialHttpClientCopyWithSha256()
    {
        long total = 0;
        var buffer = new byte[81920];
        foreach (var pack in _catalog.Packs)
        {
            using var body = _http.GetStreamAsync(_remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_copyFolder, pack.Path));
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            int read;
            while ((read = body.Read(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                file.Write(buffer, 0, read);
            }
            total += file.Length;
            if (Convert.ToHexStringLower(hash.GetHashAndReset()) != pack.Sha256)
            {
                throw new InvalidOperationException("hash mismatch");
            }
        }
        return total;
    }

    [Benchmark]
    public long AssetSystemVerifiedDownload() => Download(_assets);

    [Benchmark]
    public long AssetSystemVerifiedDownloadOnePackAtATime() => Download(_oneAtATime);

    private long Download(AssetSystem system)
    {
        var download = system.DownloadDependenciesAsync(system.Locate(["all"], MergeMode.UseFirst));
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
        _oneAtATime.Dispose();
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    private ContentCatalog WriteBundle(string privateKey)
    {
        var packs = new List<CatalogPack>();
        var entries = new List<CatalogEntry>();
        var random = new Random(7);
        for (var i = 0; i < Packs; i++)
        {
            var data = new byte[PackSize];
            random.NextBytes(data);
            var bytes = PackWriter.Write([new($"item{i}", data)]);
            var hash = ContentHash.Of(bytes);
            var path = $"pack{i}_{hash}.pack";
            File.WriteAllBytes(Path.Combine(_bundle, path), bytes);
            packs.Add(new CatalogPack($"pack{i}", path, bytes.Length, hash, []));
            entries.Add(new CatalogEntry($"Item{i}", ["all"], "Bytes", $"pack{i}", $"item{i}"));
        }
        var catalog = new ContentCatalog(1, "bench", packs, entries);
        var catalogBytes = CatalogWriter.Serialize(catalog);
        File.WriteAllBytes(Path.Combine(_bundle, CatalogFiles.CatalogName), catalogBytes);
        File.WriteAllBytes(Path.Combine(_bundle, CatalogFiles.HashName), CatalogFiles.HashFileBytes(catalogBytes));
        File.WriteAllBytes(Path.Combine(_bundle, CatalogFiles.SignatureName), CatalogSignature.Sign(catalogBytes, privateKey));
        return catalog;
    }
}
