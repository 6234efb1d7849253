/*
 * Compares parsing a catalog, with and without building its index, and then lookups by address,
 * each beside a plain System.Text.Json counterpart. Setup serialises one synthetic catalog and
 * derives everything else from it, so both sides work on the same bytes and the same addresses.
 * The benchmarks return counts, which keeps their results in use.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;

namespace Embervale.Bench.Assets;

/// <summary>
/// Reading, checking and indexing a catalog of 50,000 entries, and looking each entry up, reported per entry.
/// Baseline: the same bytes deserialised into plain records with no checks and no index.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CatalogBenchmarks
{
    private const int Entries = 50_000;

    private byte[] _bytes = [];
    private string[] _addresses = [];
    private CatalogIndex _index = null!;
    private Dictionary<string, PlainEntry> _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        var hash = new string('a', 64);
        // Every pack but the first depends on pack0, so the catalog carries real dependency
        // references. The 64 characters match the length of a SHA-256 in hex.
        var packs = Enumerable.Range(0, 200).Select(i => new CatalogPack($"pack{i}", $"pack{i}_{hash}.pack", 1000 + i, hash, i == 0 ? [] : ["pack0"])).ToList();
        // The remainders spread entries evenly: 100 per group, 1,000 per numbered label and 250
        // per pack. Entry 1234 lands in Group234 with label34 and pack34. The full index in the
        // item name keeps addresses unique, which ToDictionary below needs, as it throws on a
        // duplicate key.
        var entries = Enumerable.Range(0, Entries)
            .Select(i => new CatalogEntry($"Assets/Group{i % 500}/Item{i}.prefab", [$"label{i % 50}", "built-in"], "Template", $"pack{i % 200}", $"Item{i}"))
            .ToList();
        _bytes = CatalogWriter.Serialize(new ContentCatalog(1, "bench", packs, entries));
        _addresses = entries.Select(e => e.Address).ToArray();
        _index = new CatalogIndex(CatalogReader.Parse(_bytes, "bench"), "h");
        _plain = JsonSerializer.Deserialize<PlainCatalog>(_bytes, PlainCatalog.Options)!.Entries.ToDictionary(e => e.Address);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of one whole parse by 50,000, giving a cost per entry.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Entries)]
    public int PlainDeserialize() => JsonSerializer.Deserialize<PlainCatalog>(_bytes, PlainCatalog.Options)!.Entries.Count;

    [Benchmark(OperationsPerInvoke = Entries)]
    public int ReadAndValidate() => CatalogReader.Parse(_bytes, "bench").Entries.Count;

    [Benchmark(OperationsPerInvoke = Entries)]
    public int ReadValidateAndIndex() => new CatalogIndex(CatalogReader.Parse(_bytes, "bench"), "h").Count;

    [Benchmark(OperationsPerInvoke = Entries)]
    public int LookupPlainDictionary()
    {
        var found = 0;
        foreach (var address in _addresses)
        {
            found += _plain.TryGetValue(address, out _) ? 1 : 0;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Entries)]
    public int LookupLocationByAddress()
    {
        var found = 0;
        foreach (var address in _addresses)
        {
            // Adds up the locations found per address, so the lookup result is used.
            found += _index.Locate(address).Count;
        }
        return found;
    }

    public sealed class PlainCatalog
    {
        /// <summary>
        /// Shared because System.Text.Json caches type metadata on the options object; new options
        /// per call would add that set-up to the baseline. Ignoring case lets the properties bind
        /// whatever casing the writer uses.
        /// </summary>
        public static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

        public List<PlainEntry> Entries { get; set; } = [];

        public List<PlainPack> Packs { get; set; } = [];
    }

    public sealed class PlainEntry
    {
        public string Address { get; set; } = "";

        public List<string> Labels { get; set; } = [];

        public string Type { get; set; } = "";

        public string Pack { get; set; } = "";

        public string Item { get; set; } = "";
    }

    public sealed class PlainPack
    {
        public string Name { get; set; } = "";

        public string Path { get; set; } = "";

        public long Size { get; set; }

        public string Sha256 { get; set; } = "";

        public List<string> Dependencies { get; set; } = [];
    }
}
