namespace Embervale.ContentBuilder;

/// <summary>content/manifest.json: the packs and the rules that give each source its address, labels and pack.</summary>
public sealed record ContentManifest(IReadOnlyList<ManifestPack> Packs, IReadOnlyList<ManifestAsset> Assets)
{
    public const string FileName = "manifest.json";
}
