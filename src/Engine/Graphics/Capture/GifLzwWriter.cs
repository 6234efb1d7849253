/*
 * Turns palette indices into the LZW image data of a GIF frame. Write extends a prefix while Find
 * knows the longer string; otherwise it emits the prefix's code and records the new string with
 * Insert. Emit packs codes low bits first, PutByte gathers the bytes and FlushBlock writes them
 * behind a length byte. The bit and block fields carry over between those calls, so Write resets
 * them first.
 */
namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// The variable-length LZW code stream of one GIF image, written in data sub-blocks of up to 255 bytes. The
/// string table is an open-addressed hash of (prefix code, next index) pairs, reset with the clear code when its
/// 4,096 codes are used. One instance per thread; its tables are reused.
/// </summary>
internal sealed class GifLzwWriter
{
    private const int MaxCodes = 4096;
    private const int HashSize = 8192;

    /// <summary>
    /// Minus one marks an empty slot; real keys are never negative, being a code below 4,096
    /// shifted over one index byte.
    /// </summary>
    private readonly int[] _keys = new int[HashSize];
    private readonly short[] _codes = new short[HashSize];
    private readonly byte[] _block = new byte[256];
    private Stream _output = Stream.Null;
    private int _blockLength;
    private int _bits;
    private int _bitCount;

    public void Write(Stream output, ReadOnlySpan<byte> indices, int minCodeSize)
    {
        _output = output;
        _blockLength = 0;
        _bits = 0;
        _bitCount = 0;
        output.WriteByte((byte)minCodeSize);
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var next = end + 1;
        var codeSize = minCodeSize + 1;
        ClearTable();
        Emit(clear, codeSize);
        // The first index starts the prefix, so indices must hold at least one entry, and each
        // must be below the clear code.
        var prefix = (int)indices[0];
        for (var i = 1; i < indices.Length; i++)
        {
            var k = indices[i];
            var key = (prefix << 8) | k;
            var found = Find(key);
            if (found >= 0)
            {
                prefix = found;
                continue;
            }

            Emit(prefix, codeSize);
            if (next == MaxCodes)
            {
                // The clear code still goes out at the old width, which the decoder is using until
                // it reads it.
                Emit(clear, codeSize);
                ClearTable();
                next = end + 1;
                codeSize = minCodeSize + 1;
            }
            else
            {
                // Widens just before assigning the first code that needs it, as a decoder adds
                // entries one code later. With minCodeSize 2, codes start at 6 in 3 bits, and the
                // width becomes 4 when 8 is inserted.
                if (next >= 1 << codeSize)
                {
                    codeSize++;
                }

                Insert(key, next++);
            }

            prefix = k;
        }

        Emit(prefix, codeSize);
        Emit(end, codeSize);
        if (_bitCount > 0)
        {
            PutByte((byte)_bits);
        }

        FlushBlock();
        output.WriteByte(0);
        _output = Stream.Null;
    }

    private void ClearTable() => Array.Fill(_keys, -1);

    private int Find(int key)
    {
        var slot = Hash(key);
        while (true)
        {
            var k = _keys[slot];
            if (k == key)
            {
                return _codes[slot];
            }

            // Fewer than 4,096 keys share 8,192 slots, so probing reaches an empty one.
            if (k < 0)
            {
                return -1;
            }

            slot = (slot + 1) & (HashSize - 1);
        }
    }

    private void Insert(int key, int code)
    {
        var slot = Hash(key);
        while (_keys[slot] >= 0)
        {
            slot = (slot + 1) & (HashSize - 1);
        }

        _keys[slot] = key;
        _codes[slot] = (short)code;
    }

    /// <summary>
    /// Shifting by 19 leaves 13 bits, 0 to 8,191, which must match HashSize.
    /// </summary>
    private static int Hash(int key) => (int)(((uint)key * 2654435761u) >> 19);

    private void Emit(int code, int size)
    {
        // At most 7 bits are left over, so a 12-bit code makes 19 and fits.
        _bits |= code << _bitCount;
        _bitCount += size;
        while (_bitCount >= 8)
        {
            PutByte((byte)_bits);
            _bits >>= 8;
            _bitCount -= 8;
        }
    }

    private void PutByte(byte b)
    {
        _block[1 + _blockLength++] = b;
        if (_blockLength == 255)
        {
            FlushBlock();
        }
    }

    private void FlushBlock()
    {
        if (_blockLength == 0)
        {
            return;
        }

        _block[0] = (byte)_blockLength;
        _output.Write(_block, 0, _blockLength + 1);
        _blockLength = 0;
    }
}
