namespace LuaManager.Modules;

/// <summary>A canonical Huffman code as deflate defines it: code counts per length and symbols in code order.</summary>
internal sealed class Huffman
{
    public const int MaxBits = 15;

    /// <summary>Codes up to this length are found with one table look-up; longer ones bit by bit.</summary>
    public const int FastBits = 9;

    public readonly short[] Count = new short[MaxBits + 1];

    /// <summary>
    /// Indexed by the next <see cref="FastBits"/> input bits (first bit lowest): symbol &lt;&lt; 4 | code length,
    /// or 0 when the code is longer.
    /// </summary>
    public readonly short[] Fast = new short[1 << FastBits];
    public readonly short[] Symbol;

    public Huffman(int symbols) => Symbol = new short[symbols];

    /// <summary>
    /// Builds the code from code lengths. Returns 0 for a complete code, a positive number for an incomplete
    /// one, and a negative number for an over-subscribed (invalid) one.
    /// </summary>
    public int Build(ReadOnlySpan<byte> lengths)
    {
        Array.Clear(Count);
        foreach (var length in lengths)
        {
            Count[length]++;
        }

        if (Count[0] == lengths.Length)
        {
            return 0;
        }

        var left = 1;
        for (var length = 1; length <= MaxBits; length++)
        {
            left <<= 1;
            left -= Count[length];
            if (left < 0)
            {
                return left;
            }
        }
        Span<short> offsets = stackalloc short[MaxBits + 1];
        offsets[1] = 0;
        for (var length = 1; length < MaxBits; length++)
        {
            offsets[length + 1] = (short)(offsets[length] + Count[length]);
        }

        for (var symbol = 0; symbol < lengths.Length; symbol++)
        {
            if (lengths[symbol] != 0)
            {
                Symbol[offsets[lengths[symbol]]++] = (short)symbol;
            }
        }

        if (left >= 0)
        {
            BuildFast();
        }

        return left;
    }

    private void BuildFast()
    {
        Array.Clear(Fast);
        int code = 0, index = 0;
        for (var length = 1; length <= MaxBits; length++)
        {
            for (var k = 0; k < Count[length]; k++, code++, index++)
            {
                if (length > FastBits)
                {
                    continue;
                }
                // Deflate sends a code's first bit first, so the table is indexed by the bit-reversed code.
                var reversed = 0;
                for (var bit = 0; bit < length; bit++)
                {
                    reversed |= ((code >> bit) & 1) << (length - 1 - bit);
                }

                var entry = (short)((Symbol[index] << 4) | length);
                for (var slot = reversed; slot < Fast.Length; slot += 1 << length)
                {
                    Fast[slot] = entry;
                }
            }
            code <<= 1;
        }
    }
}
