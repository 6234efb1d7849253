/*
 * Folds a name's UTF-8 bytes one at a time through a 256-entry table, built once when the type is
 * initialised.
 */
using System.Text;

namespace Embervale.Engine.Animation;

/// <summary>The 32-bit hash of state and parameter names (CRC-32 of the UTF-8 text), stable across runs.</summary>
public static class NameHash
{
    private static readonly uint[] Table = BuildTable();

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var crc = 0xFFFFFFFFu;
        Span<byte> buffer = stackalloc byte[256];
        // Up to 256 encoded bytes stay on the stack; a longer name allocates an array.
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        // A hash with its top bit set wraps to a negative int.
        return unchecked((int)(crc ^ 0xFFFFFFFFu));
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Entry 128 shifts down to 1 in seven rounds, and the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
