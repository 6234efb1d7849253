using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Embervale.Engine.Assets;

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
    private LoopbackPackServer _server = null!;
    private AssetSystem _assets = null!;

    [Params(1, 4)]
    public int AtOnce { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackPackServer("overlap", packs: 12, packSize: 8 * 1024 * 1024, seed: 11);
        _assets = _server.CreateAssets("data", AtOnce);
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        _assets.ClearCache();
        _server.EmptyCopyFolder();
    }

    [Benchmark(Baseline = true)]
    public long PlainCopy()
    {
        long total = 0;
        Parallel.ForEach(_server.Catalog.Packs, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, pack =>
        {
            using var body = _server.Http.GetStreamAsync(_server.Remote + "/" + pack.Path).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(_server.CopyFolder, pack.Path));
            body.CopyTo(file);
            Interlocked.Add(ref total, file.Length);
        });
        return total;
    }

    [Benchmark]
    public long VerifiedDownload() => LoopbackPackServer.Download(_assets);

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();
}
