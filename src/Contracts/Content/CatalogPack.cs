namespace Embervale.Contracts.Content;

/// <summary>One downloadable file of the content build.</summary>
/// <param name="Name">The pack's name, referenced by entries and by other packs' dependencies.</param>
/// <param name="Path">The file name under the bundle folder; a single path segment.</param>
/// <param name="Size">The file's length in bytes.</param>
/// <param name="Sha256">The lower-case hexadecimal SHA-256 of the file.</param>
/// <param name="Dependencies">Names of the packs that must be present before this one is used.</param>
public sealed record CatalogPack(string Name, string Path, long Size, string Sha256, IReadOnlyList<string> Dependencies);
