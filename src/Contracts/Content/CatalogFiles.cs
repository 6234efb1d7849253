using System.Text;

namespace Embervale.Contracts.Content;

/// <summary>The names and the forms of the three files that describe a content build.</summary>
public static class CatalogFiles
{
    public const string CatalogName = "catalog.json";
    public const string HashName = "catalog.hash";
    public const string SignatureName = "catalog.sig";

    /// <summary>The text of the hash file: the catalog's SHA-256 in lower-case hexadecimal, no line end.</summary>
    public static byte[] HashFileBytes(ReadOnlySpan<byte> catalogBytes) => Encoding.ASCII.GetBytes(ContentHash.Of(catalogBytes));

    /// <summary>Reads a hash file's text, tolerating surrounding white space.</summary>
    public static string ParseHashFile(ReadOnlySpan<byte> bytes, string source)
    {
        var text = Encoding.ASCII.GetString(bytes).Trim();
        if (!ContentHash.IsValid(text))
        {
            throw new CatalogException($"{source}: not a catalog hash (expected 64 lower-case hexadecimal digits); rebuild the content with the content builder.");
        }
        return text;
    }
}
