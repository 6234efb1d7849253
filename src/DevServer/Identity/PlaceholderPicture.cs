using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Embervale.DevServer.Identity;

/// <summary>A small PNG profile picture whose colours derive from the user id, so each user looks different.</summary>
internal static class PlaceholderPicture
{
    public const int Size = 64;
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] For(string userId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var outer = (hash[0], hash[1], hash[2]);
        var inner = ((byte)(255 - hash[0] / 2), (byte)(255 - hash[1] / 2), (byte)(255 - hash[2] / 2));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8;
        header[9] = 2;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", Compress(Pixels(outer, inner)));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Pixels((byte R, byte G, byte B) outer, (byte R, byte G, byte B) inner)
    {
        var rows = new byte[Size * (1 + Size * 3)];
        var at = 0;
        for (var y = 0; y < Size; y++)
        {
            rows[at++] = 0;
            for (var x = 0; x < Size; x++)
            {
                var isInner = x is >= Size / 4 and < Size * 3 / 4 && y is >= Size / 4 and < Size * 3 / 4;
                var (r, g, b) = isInner ? inner : outer;
                rows[at++] = r;
                rows[at++] = g;
                rows[at++] = b;
            }
        }
        return rows;
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
