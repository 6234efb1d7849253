namespace LuaManager.Modules;

/// <summary>A canonical Huffman code as deflate defines it: code counts per length and symbols in code order.</summary>
internal sealed class Huffman
{
    public const int MaxBits = 15;

    public readonly short[] Count = new short[MaxBits + 1];
    public readonly short[] Symbol;

    public Huffman(int symbols) => Symbol = new short[symbols];

    /// <summary>
    /// Builds the code from code lengths. Returns 0 for a complete code, a positive number for an incomplete
    /// one, and a negative number for an over-subscribed (invalid) one.
    /// </summary>
    public int Build(ReadOnlySpan<byte> lengths)
    {
        Array.Clear(Count);
        foreach (byte length in lengths)
            Count[length]++;
        if (Count[0] == lengths.Length)
            return 0;
        int left = 1;
        for (int length = 1; length <= MaxBits; length++)
        {
            left <<= 1;
            left -= Count[length];
            if (left < 0)
                return left;
        }
        Span<short> offsets = stackalloc short[MaxBits + 1];
        offsets[1] = 0;
        for (int length = 1; length < MaxBits; length++)
            offsets[length + 1] = (short)(offsets[length] + Count[length]);
        for (int symbol = 0; symbol < lengths.Length; symbol++)
            if (lengths[symbol] != 0)
                Symbol[offsets[lengths[symbol]]++] = (short)symbol;
        return left;
    }
}
