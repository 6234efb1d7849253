namespace Embervale.Contracts.Content;

/// <summary>The description of one content build: which assets exist and which packs hold them.</summary>
public sealed class ContentCatalog
{
    public const int CurrentFormat = 1;

    public ContentCatalog(int bundle, string buildId, IReadOnlyList<CatalogPack> packs, IReadOnlyList<CatalogEntry> entries)
    {
        Bundle = bundle;
        BuildId = buildId;
        Packs = packs;
        Entries = entries;
    }

    /// <summary>The content bundle number the build was made for.</summary>
    public int Bundle { get; }

    /// <summary>An identifier derived from the packs' hashes; equal builds have equal identifiers.</summary>
    public string BuildId { get; }

    public IReadOnlyList<CatalogPack> Packs { get; }

    public IReadOnlyList<CatalogEntry> Entries { get; }
}
