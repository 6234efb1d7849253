using Embervale.Contracts.Content;

namespace Embervale.Engine.Assets;

/// <summary>Where one asset is: its catalog entry and every pack it needs, its own pack last.</summary>
public sealed class AssetLocation
{
    internal AssetLocation(CatalogEntry entry, IReadOnlyList<CatalogPack> packs, int ordinal = -1)
    {
        Entry = entry;
        Packs = packs;
        Ordinal = ordinal;
    }

    /// <summary>The entry's position in its catalog index (-1 outside one), for set operations without hashing.</summary>
    internal int Ordinal { get; }

    public string Address => Entry.Address;

    /// <summary>The catalog's type name of the asset (for example "Texture").</summary>
    public string Type => Entry.Type;

    public IReadOnlyList<string> Labels => Entry.Labels;

    public CatalogEntry Entry { get; }

    /// <summary>The asset's pack and, before it, the packs it depends on, each once.</summary>
    public IReadOnlyList<CatalogPack> Packs { get; }

    public CatalogPack Pack => Packs[^1];

    public override string ToString() => $"{Address} ({Type}, pack {Entry.Pack})";
}
