using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>A verified catalog arranged for lookups by address and by label, with each entry's packs resolved once.</summary>
internal sealed class CatalogIndex
{
    private readonly Dictionary<string, AssetLocation> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AssetLocation>> _byKey = new(StringComparer.Ordinal);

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
            var location = new AssetLocation(entry, closure);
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
