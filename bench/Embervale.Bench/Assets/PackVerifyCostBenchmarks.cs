using System.Text;
using BenchmarkDotNet.Attributes;
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Bench.Assets;

/// <summary>
/// What trusting a cached pack only after hashing it costs on its first use in a process, next to loading what is
/// in it. A 4.6 MB pack of 300 script texts sits in the cache. Baseline: reading and decoding every text of the
/// pack. Beside it: the SHA-256 of the pack file alone, and the same reads after a fresh cache verified the pack
/// (what a start pays once per pack).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PackVerifyCostBenchmarks
{
    private const int Texts = 300;
    private const int TextSize = 16 * 1024;

    private string _root = "";
    private string _path = "";
    private CatalogPack _pack = null!;
    private ContentCatalog _catalog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "embervale-bench-verify-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(_root, "data", "cache");
        Directory.CreateDirectory(cache);
        var random = new Random(5);
        var items = new List<KeyValuePair<string, byte[]>>();
        var entries = new List<CatalogEntry>();
        for (var i = 0; i < Texts; i++)
        {
            var text = new StringBuilder(TextSize);
            while (text.Length < TextSize)
            {
                text.Append("local v").Append(random.Next()).Append(" = ").Append(random.Next()).Append('\n');
            }
            items.Add(new($"Scripts/M{i}", Encoding.UTF8.GetBytes(text.ToString())));
            entries.Add(new CatalogEntry($"Scripts/M{i}", ["lua"], "Text", "core", $"Scripts/M{i}"));
        }
        var bytes = PackWriter.Write(items);
        var hash = ContentHash.Of(bytes);
        _pack = new CatalogPack("core", $"core_{hash}.pack", bytes.Length, hash, []);
        _catalog = new ContentCatalog(1, "bench", [_pack], entries);
        _path = Path.Combine(cache, hash + PackFormat.Extension);
        File.WriteAllBytes(_path, bytes);
    }

    [Benchmark(Baseline = true)]
    public int ReadEveryText() => LoadAll(verified: true);

    [Benchmark]
    public string HashThePackFile() => ContentHash.OfFile(_path);

    [Benchmark]
    public int VerifyThenReadEveryText() => LoadAll(verified: false);

    private int LoadAll(bool verified)
    {
        if (!verified && !new PackCache(Path.GetDirectoryName(_path)!).Contains(_pack))
        {
            throw new InvalidOperationException("the cached pack did not verify");
        }
        var total = 0;
        using var reader = PackReader.Open(_path);
        foreach (var entry in _catalog.Entries)
        {
            total += Encoding.UTF8.GetString(reader.Read(entry.Item)).Length;
        }
        return total;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
