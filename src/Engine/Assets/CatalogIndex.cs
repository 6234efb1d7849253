using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>A verified catalog arranged for lookups by address and by label, with each entry's packs resolved once.</summary>
internal sealed class CatalogIndex
{
    private readonly Dictionary<string, AssetLocation> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AssetLocation>> _byKey = new(StringComparer.Ordinal);
    private readonly int _locationCount;
    private int[] _marks = [];
    private int _stamp;

    public CatalogIndex(ContentCatalog catalog, string hash)
    {
        Catalog = catalog;
        Hash = hash;
        var packs = catalog.Packs.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var closures = new Dictionary<string, IReadOnlyList<CatalogPack>>(StringComparer.Ordinal);
        foreach (var entry in catalog.Entries)
        {
            if (!closures.TryGetValue(entry.Pack, out var closure))
            {
                closure = Closure(packs, entry.Pack);
                closures[entry.Pack] = closure;
            }
            var location = new AssetLocation(entry, closure, _locationCount++);
            _byAddress[entry.Address] = location;
            Add(entry.Address, location);
            foreach (var label in entry.Labels)
            {
                Add(label, location);
            }
        }
    }

    public ContentCatalog Catalog { get; }

    /// <summary>The SHA-256 of the catalog bytes, compared with the server's hash file to find updates.</summary>
    public string Hash { get; }

    public int Count => _byAddress.Count;

    public AssetLocation? Find(string address) => _byAddress.GetValueOrDefault(address);

    public IReadOnlyList<AssetLocation> Locate(string key) => _byKey.TryGetValue(key, out var list) ? list : [];

    /// <summary>
    /// The locations every list holds, in the first list's order, each once. Each location is marked with how many
    /// lists held it so far (stamps never repeat, so the marks need no clearing): one pass per list, no hashing.
    /// Main thread only, like the asset system.
    /// </summary>
    public List<AssetLocation> Intersect(List<IReadOnlyList<AssetLocation>> lists)
    {
        if (lists.Count == 0)
        {
            return [];
        }
        if (_marks.Length < _locationCount)
        {
            _marks = new int[_locationCount];
        }
        if (_stamp > int.MaxValue - lists.Count - 2)
        {
            Array.Clear(_marks);
            _stamp = 0;
        }
        var start = _stamp;
        _stamp += lists.Count + 1;
        var marks = _marks;
        for (var i = 0; i < lists.Count; i++)
        {
            var expected = start + i;
            foreach (var location in lists[i])
            {
                ref var mark = ref marks[location.Ordinal];
                if (i == 0 ? mark <= start : mark == expected)
                {
                    mark = expected + 1;
                }
            }
        }
        var all = start + lists.Count;
        var result = new List<AssetLocation>();
        foreach (var location in lists[0])
        {
            ref var mark = ref marks[location.Ordinal];
            if (mark == all)
            {
                result.Add(location);
                // Taken: a repeat of the same location in the first list is not added twice.
                mark = start;
            }
        }
        return result;
    }

    private void Add(string key, AssetLocation location)
    {
        if (!_byKey.TryGetValue(key, out var list))
        {
            list = [];
            _byKey[key] = list;
        }
        if (list.Count == 0 || !ReferenceEquals(list[^1], location))
        {
            list.Add(location);
        }
    }

    /// <summary>Dependencies first (depth first, each once, cycles cut), the pack itself last.</summary>
    private static List<CatalogPack> Closure(Dictionary<string, CatalogPack> packs, string name)
    {
        var order = new List<CatalogPack>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Visit(packs, name, seen, order);
        return order;
    }

    private static void Visit(Dictionary<string, CatalogPack> packs, string name, HashSet<string> seen, List<CatalogPack> order)
    {
        if (!seen.Add(name))
        {
            return;
        }
        var pack = packs[name];
        foreach (var dependency in pack.Dependencies)
        {
            Visit(packs, dependency, seen, order);
        }
        order.Add(pack);
    }
}
