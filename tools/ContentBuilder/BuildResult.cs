using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder;

/// <summary>What a build produced and which of its files it actually had to write.</summary>
public sealed record BuildResult(
    string BundleFolder,
    ContentCatalog Catalog,
    IReadOnlyList<string> WrittenPacks,
    IReadOnlyList<string> KeptPacks,
    IReadOnlyList<string> RemovedFiles,
    bool CatalogWritten);
