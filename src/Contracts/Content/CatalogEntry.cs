namespace Embervale.Contracts.Content;

/// <summary>One addressable asset: where it is found and how it is selected.</summary>
/// <param name="Address">The unique key callers load it by.</param>
/// <param name="Labels">Extra keys that select it together with other assets.</param>
/// <param name="Type">The asset kind the loader turns the bytes into (for example "Text", "Texture", "TextBundle").</param>
/// <param name="Pack">The name of the pack that holds its bytes.</param>
/// <param name="Item">The name of its bytes inside that pack.</param>
public sealed record CatalogEntry(string Address, IReadOnlyList<string> Labels, string Type, string Pack, string Item);
