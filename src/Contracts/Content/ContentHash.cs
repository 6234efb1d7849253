/*
 * Turns bytes, streams and files into one text form of their digest, and checks whether a text has
 * that form. OfFile goes through the stream overload, so a large file is not loaded whole.
 */
using System.Security.Cryptography;

namespace Embervale.Contracts.Content;

/// <summary>SHA-256 as lower-case hexadecimal text, the form used throughout the content build.</summary>
public static class ContentHash
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Of(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    public static string OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Of(stream);
    }

    /// <summary>
    /// A digest of 32 bytes gives 64 digits; null, another length or an upper-case A to F gives
    /// false.
    /// </summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != 64)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
