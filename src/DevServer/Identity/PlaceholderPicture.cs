/*
 * Hashes the user id, takes two colours from the first three digest bytes and paints a square
 * within a square for PngEncoder. No state is kept, so the same id gives the same pixels again.
 */
using System.Security.Cryptography;
using System.Text;
using Embervale.Contracts.Imaging;

namespace Embervale.DevServer.Identity;

/// <summary>A small PNG profile picture whose colours derive from the user id, so each user looks different.</summary>
internal static class PlaceholderPicture
{
    public const int Size = 64;

    public static byte[] For(string userId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var outer = (hash[0], hash[1], hash[2]);
        // Halving first keeps each channel within 128 to 255, so the casts lose nothing: a hash
        // byte of 200 gives 255 - 100 = 155.
        var inner = ((byte)(255 - hash[0] / 2), (byte)(255 - hash[1] / 2), (byte)(255 - hash[2] / 2));
        return PngEncoder.Encode(Size, Size, Pixels(outer, inner));
    }

    private static byte[] Pixels((byte R, byte G, byte B) outer, (byte R, byte G, byte B) inner)
    {
        var rgba = new byte[Size * Size * 4];
        var at = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // With Size 64 the inner square covers 16 to 47 on both axes.
                var isInner = x is >= Size / 4 and < Size * 3 / 4 && y is >= Size / 4 and < Size * 3 / 4;
                var (r, g, b) = isInner ? inner : outer;
                rgba[at++] = r;
                rgba[at++] = g;
                rgba[at++] = b;
                rgba[at++] = 255;
            }
        }

        return rgba;
    }
}
