namespace LuaManager.Modules;

/// <summary>The Adler-32 and CRC-32 checksums of the zlib and gzip formats, incremental, with combination.</summary>
internal static class Checksums
{
    private const uint AdlerBase = 65521;

    public static uint Adler32(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            var chunk = Math.Min(data.Length, 5552);
            foreach (var value in data[..chunk])
            {
                a += value;
                b += a;
            }
            a %= AdlerBase;
            b %= AdlerBase;
            data = data[chunk..];
        }
        return (b << 16) | a;
    }

    /// <summary>The CRC-32 by the framework's zlib, which uses the processor's carry-less multiply.</summary>
    public static unsafe uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        fixed (byte* bytes = data)
        {
            return ZlibNative.Crc32(crc, bytes, data.Length);
        }
    }

    /// <summary>The Adler-32 of A followed by B, from A's and B's checksums and B's length.</summary>
    public static uint CombineAdler32(uint first, uint second, long secondLength)
    {
        var remainder = (ulong)(secondLength % AdlerBase);
        ulong sum1 = first & 0xFFFF;
        var sum2 = remainder * sum1 % AdlerBase;
        sum1 += (second & 0xFFFF) + AdlerBase - 1;
        sum2 += (first >> 16) + (second >> 16) + AdlerBase - remainder;
        sum1 %= AdlerBase;
        sum2 %= AdlerBase;
        return (uint)((sum2 << 16) | sum1);
    }

    /// <summary>The CRC-32 of A followed by B: A's register advanced over B's length of zeros, then xored with B's.</summary>
    public static uint CombineCrc32(uint first, uint second, long secondLength)
    {
        if (secondLength <= 0)
        {
            return first;
        }
        // Multiplying by x^(8n) modulo the CRC polynomial, by squaring: the zero-byte operator applied n times.
        var odd = new uint[32];
        var even = new uint[32];
        odd[0] = 0xEDB88320;
        uint row = 1;
        for (var n = 1; n < 32; n++)
        {
            odd[n] = row;
            row <<= 1;
        }
        Square(even, odd);
        Square(odd, even);
        var crc = first;
        var length = secondLength;
        do
        {
            Square(even, odd);
            if ((length & 1) != 0)
            {
                crc = Times(even, crc);
            }

            length >>= 1;
            if (length == 0)
            {
                break;
            }

            Square(odd, even);
            if ((length & 1) != 0)
            {
                crc = Times(odd, crc);
            }

            length >>= 1;
        }
        while (length != 0);
        return crc ^ second;
    }

    private static uint Times(uint[] matrix, uint vector)
    {
        uint sum = 0;
        for (var i = 0; vector != 0; i++, vector >>= 1)
        {
            if ((vector & 1) != 0)
            {
                sum ^= matrix[i];
            }
        }

        return sum;
    }

    private static void Square(uint[] square, uint[] matrix)
    {
        for (var n = 0; n < 32; n++)
        {
            square[n] = Times(matrix, matrix[n]);
        }
    }
}
