namespace Embervale.ContentBuilder;

/// <summary>A pack the manifest declares, with the packs it depends on.</summary>
public sealed record ManifestPack(string Name, IReadOnlyList<string> Dependencies);
