using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Embervale.Engine.Assets;

namespace Embervale.Bench.Assets;

/// <summary>
/// Downloading a 96 MB content set (12 packs of 8 MB) from a loopback Kestrel server into an empty cache.
/// Baseline: a plain sequential HttpClient copy of each pack to a file. Beside it: the same copy with SHA-256
/// (the cost of verification alone) and the asset system's verified download, parallel and one pack at a time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class DownloadBenchmarks
{
    private LoopbackPackServer _server = null!;
    private AssetSystem _assets = null!;
    private AssetSystem _oneAtATime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackPackServer("dl", packs: 12, packSize: 8 * 1024 * 1024, seed: 7);
        _assets = _server.CreateAssets("data", atOnce: 4);
        _oneAtATime = _server.CreateAssets("data1", 1);
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        _assets.ClearCache();
        _oneAtATime.ClearCache();
        _server.EmptyCopyFolder();
    }

    [Benchmark(Baseline = true)]
    public long SequentialHttpClientCopy()
    {
        long total = 0;
        foreach (var pack in _server.Catalog.Packs)
        {
            using var body = _server.Http.GetStreamAsync(_server.Remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_server.CopyFolder, pack.Path));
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
        foreach (var pack in _server.Catalog.Packs)
        {
            using var body = _server.Http.GetStreamAsync(_server.Remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_server.CopyFolder, pack.Path));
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
    public long AssetSystemVerifiedDownload() => LoopbackPackServer.Download(_assets);

    [Benchmark]
    public long AssetSystemVerifiedDownloadOnePackAtATime() => LoopbackPackServer.Download(_oneAtATime);

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();
}
