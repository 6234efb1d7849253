/*
 * Decodes deflate data as a state machine: Inflate appends the new input, then runs Step until the
 * phase is Done or a step reports a shortage. The phase methods read bytes straight from the input
 * array or bits through a small buffer filled from it, and Emit puts each decoded byte into both
 * the history window and the output buffer. A step returns true after progress and false to be
 * retried from the last mark, so what it changes before returning false must be harmless to
 * repeat. Bad data leaves as a ZlibDataException. One instance serves one stream, since nothing
 * returns the phase to Header.
 */
namespace LuaManager.Modules;

/// <summary>
/// A streaming inflater (RFC 1950/1951/1952) that takes input in any pieces. It is our own rather than the
/// framework's because a stream must report where the compressed data ended (bytes_in), whether it ended
/// (eof), and must tell truncated or corrupt data apart from data still to come, which the framework's
/// decompression streams do not expose. Each step works from a checkpoint: when input runs out mid-step the
/// reader rewinds to it and waits for more.
/// </summary>
internal sealed class ZlibInflater
{
    /// <summary>
    /// Must stay a power of two, because positions wrap with a mask of WindowSize - 1, and at least
    /// 32768, the longest distance the tables give (24577 plus 13 extra bits, at most 8191).
    /// </summary>
    private const int WindowSize = 32768;

    /// <summary>
    /// Indexed by symbol - 257, in step with LengthExtra: symbol 265 is index 8, base 11 with one
    /// extra bit, so it means length 11 or 12.
    /// </summary>
    private static readonly short[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly short[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    /// <summary>
    /// Indexed by distance symbol, in step with DistanceExtra: symbol 4 has base 5 and one extra
    /// bit, so it means distance 5 or 6.
    /// </summary>
    private static readonly short[] DistanceBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly short[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    /// <summary>
    /// The order in which a dynamic block sends its code-length lengths. A block that sends four of
    /// them sets symbols 16, 17, 18 and 0 and leaves the others at zero.
    /// </summary>
    private static readonly byte[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private static readonly Huffman FixedLiterals = new(288);
    private static readonly Huffman FixedDistances = new(30);

    /// <summary>
    /// Header leads to BlockHeader, which leads to Stored or Codes. Those go back to BlockHeader,
    /// or on to Trailer after the last block, and Trailer ends in Done.
    /// </summary>
    private enum Phase { Header, BlockHeader, Stored, Codes, Trailer, Done }

    private ZlibFraming _framing;
    private Phase _phase = Phase.Header;

    private byte[] _input = new byte[1024];
    private int _inputEnd;
    private int _position;
    /// <summary>
    /// Bytes already dropped from the front of the input array, so that TotalIn stays a count over
    /// the whole stream while _position is relative to the array.
    /// </summary>
    private long _consumedBefore;
    /// <summary>
    /// Unread bits, the next one lowest. Bits at and above _bitCount are zero, which lets NeedBits
    /// add a new byte with a plain OR.
    /// </summary>
    private uint _bits;
    private int _bitCount;
    private int _markPosition;
    private uint _markBits;
    private int _markBitCount;

    /// <summary>
    /// A ring of the latest output, needed because a match can reach back into data returned by
    /// earlier calls, which _output no longer holds.
    /// </summary>
    private readonly byte[] _window = new byte[WindowSize];
    private byte[] _output = new byte[1024];
    private int _outputLength;
    /// <summary>
    /// How much of _output is already in _check. It must be reset together with _outputLength, or
    /// FoldCheck would slice the wrong range.
    /// </summary>
    private int _checkedLength;

    private readonly Huffman _literals = new(288);
    private readonly Huffman _distances = new(30);
    private Huffman _currentLiterals = FixedLiterals;
    private Huffman _currentDistances = FixedDistances;
    private bool _lastBlock;
    private int _storedLeft;
    private uint _check;

    static ZlibInflater()
    {
        // The fixed code lengths the deflate format prescribes. Symbols 286 and 287 take part in
        // building the code although they stand for no length; CopyMatch rejects them.
        Span<byte> lengths = stackalloc byte[288];
        lengths[..144].Fill(8);
        lengths[144..256].Fill(9);
        lengths[256..280].Fill(7);
        lengths[280..].Fill(8);
        FixedLiterals.Build(lengths);
        Span<byte> distances = stackalloc byte[30];
        // Thirty codes of five bits leave two of the 32 patterns without a symbol, so the result
        // of Build is not treated as an error here.
        distances.Fill(5);
        FixedDistances.Build(distances);
    }

    public ZlibInflater(ZlibFraming framing) => _framing = framing;

    /// <summary>Compressed bytes taken so far (trailing data after the end is not counted).</summary>
    public long TotalIn => _consumedBefore + _position - (_bitCount >> 3);
    public long TotalOut { get; private set; }
    public bool Finished => _phase == Phase.Done;

    /// <summary>Set once invalid data was seen; the stream takes no more input.</summary>
    public bool Failed { get; set; }

    /// <summary>Takes more input and returns the data it completes; after the end, further input is ignored.</summary>
    public ReadOnlySpan<byte> Inflate(ReadOnlySpan<byte> data)
    {
        // The output buffer is reused, so the span returned by one call is overwritten by the
        // next; callers must use or copy it first.
        _outputLength = 0;
        _checkedLength = 0;
        if (_phase == Phase.Done)
        {
            return ReadOnlySpan<byte>.Empty;
        }

        // Append moves the unread input to the front of the array, so it has to run before Mark; a
        // mark taken earlier would hold a stale position.
        Append(data);
        while (_phase != Phase.Done)
        {
            Mark();
            if (!Step())
            {
                // The mark restored here may be later than the one taken above, because
                // DecodeCodes sets its own before each symbol. That keeps symbols already emitted
                // from being decoded twice.
                Rewind();
                break;
            }
        }
        // The next call resets _outputLength, so output not folded in by now would be missing from
        // the checksum.
        FoldCheck();
        return _output.AsSpan(0, _outputLength);
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        // Whole bytes still in the bit buffer stay in the input too: aligning to a byte boundary gives them back.
        var start = _position - (_bitCount >> 3);
        if (start > 0)
        {
            var kept = _inputEnd - start;
            Buffer.BlockCopy(_input, start, _input, 0, kept);
            _consumedBefore += start;
            // What is left in _position is the number of whole bytes held in the bit buffer. With
            // 19 bits buffered it becomes 2, and Align can still step back over those two bytes.
            _position -= start;
            _inputEnd = kept;
        }
        if (_inputEnd + data.Length > _input.Length)
        {
            Array.Resize(ref _input, Math.Max(_input.Length * 2, _inputEnd + data.Length));
        }

        data.CopyTo(_input.AsSpan(_inputEnd));
        _inputEnd += data.Length;
    }

    /// <summary>One unit of work; false when input ran out before it completed.</summary>
    private bool Step() => _phase switch
    {
        Phase.Header => ReadHeader(),
        Phase.BlockHeader => ReadBlockHeader(),
        Phase.Stored => CopyStored(),
        Phase.Codes => DecodeCodes(),
        Phase.Trailer => ReadTrailer(),
        _ => false,
    };

    /// <summary>
    /// Loads whole bytes until count bits are buffered, leaving at most count + 7. The 32-bit
    /// buffer holds that for the counts used here, the largest being 13. Bytes loaded before a
    /// shortage are undone by Rewind.
    /// </summary>
    private bool NeedBits(int count)
    {
        while (_bitCount < count)
        {
            if (_position == _inputEnd)
            {
                return false;
            }

            _bits |= (uint)_input[_position++] << _bitCount;
            _bitCount += 8;
        }
        return true;
    }

    private int TakeBits(int count)
    {
        // A count of zero gives a zero mask and the value 0, so length and distance symbols
        // without extra bits need no special case.
        var value = (int)(_bits & ((1u << count) - 1));
        _bits >>= count;
        _bitCount -= count;
        return value;
    }

    private bool TryBits(int count, out int value)
    {
        if (!NeedBits(count))
        {
            value = 0;
            return false;
        }
        value = TakeBits(count);
        return true;
    }

    private int Available => _inputEnd - _position;

    private bool ReadHeader()
    {
        if (_framing == ZlibFraming.Raw)
        {
            _phase = Phase.BlockHeader;
            return true;
        }
        if (_framing == ZlibFraming.Auto)
        {
            if (Available < 1)
            {
                return false;
            }

            // The first byte is looked at but not consumed, and the choice is kept if the rest of
            // the header has yet to arrive. A zlib header cannot start with 0x1F, as its low four
            // bits must be 8.
            _framing = _input[_position] == 0x1F ? ZlibFraming.Gzip : ZlibFraming.Zlib;
        }
        return _framing == ZlibFraming.Zlib ? ReadZlibHeader() : ReadGzipHeader();
    }

    private bool ReadZlibHeader()
    {
        if (Available < 2)
        {
            return false;
        }

        int cmf = _input[_position], flags = _input[_position + 1];
        // Checks for method 8 (deflate), a window of at most 32 KB and a header divisible by 31.
        // The common header 78 9C passes: 0x789C is 30876, which is 31 times 996.
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flags) % 31 != 0)
        {
            throw Corrupt("incorrect zlib header");
        }

        if ((flags & 0x20) != 0)
        {
            throw Corrupt("zlib data needs a preset dictionary, which is not supported");
        }

        _position += 2;
        // Adler-32 starts from 1 and the CRC-32 of gzip from 0, so the start value is set once the
        // container is known.
        _check = 1;
        _phase = Phase.BlockHeader;
        return true;
    }

    private bool ReadGzipHeader()
    {
        // Parsing moves this local and stores it in _position at the end, so a header that arrives
        // in pieces is parsed again from its first byte.
        var at = _position;
        if (_inputEnd - at < 10)
        {
            return false;
        }

        if (_input[at] != 0x1F || _input[at + 1] != 0x8B || _input[at + 2] != 8)
        {
            throw Corrupt("incorrect gzip header");
        }

        int flags = _input[at + 3];
        at += 10;
        if ((flags & 0x04) != 0)
        {
            if (_inputEnd - at < 2)
            {
                return false;
            }

            var extra = _input[at] | (_input[at + 1] << 8);
            at += 2;
            if (_inputEnd - at < extra)
            {
                return false;
            }

            at += extra;
        }
        // The optional file name and comment, in that order, each ended by a zero byte. A missing
        // terminator means the field is still arriving, not that it is invalid.
        foreach (var flag in new[] { 0x08, 0x10 })
        {
            if ((flags & flag) == 0)
            {
                continue;
            }

            var end = Array.IndexOf(_input, (byte)0, at, _inputEnd - at);
            if (end < 0)
            {
                return false;
            }

            at = end + 1;
        }
        if ((flags & 0x02) != 0)
        {
            if (_inputEnd - at < 2)
            {
                return false;
            }

            at += 2;
        }
        _position = at;
        _check = 0;
        _phase = Phase.BlockHeader;
        return true;
    }

    private bool ReadBlockHeader()
    {
        if (!TryBits(3, out var header))
        {
            return false;
        }

        _lastBlock = (header & 1) != 0;
        switch (header >> 1)
        {
            case 0:
                // The lengths of a stored block start on a byte boundary. If they are not all here
                // yet, Rewind also brings back the three header bits and whatever was dropped by
                // aligning.
                Align();
                if (Available < 4)
                {
                    return false;
                }

                var length = _input[_position] | (_input[_position + 1] << 8);
                var complement = _input[_position + 2] | (_input[_position + 3] << 8);
                // The second number is the bitwise complement of the first: a block of 5 bytes
                // starts 05 00 FA FF. A length of zero is valid and goes through CopyStored, which
                // moves straight on.
                if (length != (~complement & 0xFFFF))
                {
                    throw Corrupt("invalid stored block lengths");
                }

                _position += 4;
                _storedLeft = length;
                _phase = Phase.Stored;
                return true;
            case 1:
                _currentLiterals = FixedLiterals;
                _currentDistances = FixedDistances;
                _phase = Phase.Codes;
                return true;
            case 2:
                if (!ReadDynamicTables())
                {
                    return false;
                }

                _currentLiterals = _literals;
                _currentDistances = _distances;
                _phase = Phase.Codes;
                return true;
            default:
                throw Corrupt("invalid block type");
        }
    }

    /// <summary>
    /// Reads the tables in one go. A shortage restarts the whole block header on the next call,
    /// which is harmless because _literals and _distances are built only after the last read.
    /// </summary>
    private bool ReadDynamicTables()
    {
        if (!TryBits(5, out var literalCount) || !TryBits(5, out var distanceCount) || !TryBits(4, out var codeCount))
        {
            return false;
        }

        literalCount += 257;
        distanceCount += 1;
        codeCount += 4;
        if (literalCount > 286 || distanceCount > 30)
        {
            throw Corrupt("too many length or distance symbols");
        }

        // Room for both alphabets, at most 286 + 30 = 316 entries. It first holds the 19
        // code-length lengths; once they are built into a table, the loop below overwrites them,
        // as the total is at least 258.
        Span<byte> lengths = stackalloc byte[320];
        lengths.Clear();
        for (var i = 0; i < codeCount; i++)
        {
            if (!TryBits(3, out var length))
            {
                return false;
            }

            lengths[CodeLengthOrder[i]] = (byte)length;
        }
        var codeLengths = new Huffman(19);
        if (codeLengths.Build(lengths[..19]) != 0)
        {
            throw Corrupt("invalid code lengths set");
        }

        var index = 0;
        // Literal and distance lengths form one sequence, so a repeat may begin in the first set
        // and run on into the second.
        var total = literalCount + distanceCount;
        while (index < total)
        {
            var symbol = Decode(codeLengths);
            if (symbol < 0)
            {
                return symbol == -1 ? false : throw Corrupt("invalid code lengths set");
            }

            if (symbol < 16)
            {
                lengths[index++] = (byte)symbol;
                continue;
            }
            int repeat;
            byte value = 0;
            // Symbol 16 repeats the previous length 3 to 6 times, 17 writes 3 to 10 zeros and 18
            // writes 11 to 138 zeros. A repeat with nothing before it is invalid.
            if (symbol == 16)
            {
                if (index == 0)
                {
                    throw Corrupt("invalid bit length repeat");
                }

                value = lengths[index - 1];
                if (!TryBits(2, out repeat))
                {
                    return false;
                }

                repeat += 3;
            }
            else if (symbol == 17)
            {
                if (!TryBits(3, out repeat))
                {
                    return false;
                }

                repeat += 3;
            }
            else
            {
                if (!TryBits(7, out repeat))
                {
                    return false;
                }

                repeat += 11;
            }
            if (index + repeat > total)
            {
                throw Corrupt("invalid bit length repeat");
            }

            lengths.Slice(index, repeat).Fill(value);
            index += repeat;
        }
        if (lengths[256] == 0)
        {
            throw Corrupt("invalid code: missing end-of-block");
        }

        var literalResult = _literals.Build(lengths[..literalCount]);
        // A negative result is rejected outright. A positive one is let through when Count[0]
        // accounts for all the lengths but one, so a set with a single code is accepted. The
        // distance set below follows the same rule.
        if (literalResult < 0 || (literalResult > 0 && literalCount - _literals.Count[0] != 1))
        {
            throw Corrupt("invalid literal/lengths set");
        }

        var distanceResult = _distances.Build(lengths.Slice(literalCount, distanceCount));
        if (distanceResult < 0 || (distanceResult > 0 && distanceCount - _distances.Count[0] != 1))
        {
            throw Corrupt("invalid distances set");
        }

        return true;
    }

    /// <summary>Drops the bits left of the current byte and gives back whole bytes read ahead.</summary>
    private void Align()
    {
        // Bytes read ahead are still in the input array, so stepping back is enough. With 13 bits
        // buffered, one byte is given back and the other 5 bits are dropped.
        _position -= _bitCount >> 3;
        _bits = 0;
        _bitCount = 0;
    }

    /// <summary>The next symbol; -1 when input ran out, -2 for a code that is not in the table.</summary>
    private int Decode(Huffman code)
    {
        // Fills the buffer as far as the input allows without failing, since a short code at the
        // very end may need fewer bits than the table index has.
        while (_bitCount < Huffman.FastBits && _position < _inputEnd)
        {
            _bits |= (uint)_input[_position++] << _bitCount;
            _bitCount += 8;
        }
        int entry = code.Fast[_bits & ((1 << Huffman.FastBits) - 1)];
        // The low four bits of an entry are the code length and the rest is the symbol. Near the
        // end of input, the missing index bits read as zero and could match a longer code, so the
        // length must fit in the bits really held.
        if (entry != 0 && (entry & 15) <= _bitCount)
        {
            TakeBits(entry & 15);
            return entry >> 4;
        }
        return DecodeSlowly(code);
    }

    private int DecodeSlowly(Huffman code)
    {
        int value = 0, first = 0, index = 0;
        for (var length = 1; length <= Huffman.MaxBits; length++)
        {
            if (!TryBits(1, out var bit))
            {
                return -1;
            }

            value |= bit;
            int count = code.Count[length];
            // The codes of one length are consecutive numbers beginning at first, and index is
            // where their symbols begin. In the fixed literal table, 24 codes have 7 bits, so the
            // 8-bit codes start at 24 * 2 = 48 and code 00110000 picks Symbol[24].
            if (value - count < first)
            {
                return code.Symbol[index + (value - first)];
            }

            index += count;
            first += count;
            first <<= 1;
            value <<= 1;
        }
        return -2;
    }

    private bool CopyStored()
    {
        if (_storedLeft == 0)
        {
            _phase = _lastBlock ? Phase.Trailer : Phase.BlockHeader;
            return true;
        }
        // Copies whatever part has arrived and counts it as progress, so a large stored block need
        // not be held in the input as a whole.
        var count = Math.Min(_storedLeft, Available);
        if (count == 0)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            Emit(_input[_position + i]);
        }

        _position += count;
        _storedLeft -= count;
        return true;
    }

    /// <summary>Remembers the reader's place as the point to come back to when input runs out.</summary>
    private void Mark()
    {
        _markPosition = _position;
        _markBits = _bits;
        _markBitCount = _bitCount;
    }

    private void Rewind()
    {
        _position = _markPosition;
        _bits = _markBits;
        _bitCount = _markBitCount;
    }

    private bool DecodeCodes()
    {
        while (true)
        {
            // Every symbol already emitted is committed: running out of input only undoes the current one.
            Mark();
            var symbol = Decode(_currentLiterals);
            if (symbol == -2)
            {
                throw Corrupt("invalid literal/length code");
            }

            if (symbol >= 0 && symbol < 256)
            {
                Emit((byte)symbol);
                continue;
            }
            if (symbol == 256)
            {
                _phase = _lastBlock ? Phase.Trailer : Phase.BlockHeader;
                return true;
            }
            // Covers both a symbol cut short (-1) and a match whose extra bits or distance have
            // not arrived; either way the retry begins at the symbol's first bit.
            if (symbol < 0 || !CopyMatch(symbol))
            {
                return false;
            }
        }
    }

    private bool CopyMatch(int symbol)
    {
        symbol -= 257;
        if (symbol >= 29)
        {
            throw Corrupt("invalid literal/length code");
        }

        if (!TryBits(LengthExtra[symbol], out var extra))
        {
            return false;
        }

        var length = LengthBase[symbol] + extra;
        var distanceSymbol = Decode(_currentDistances);
        if (distanceSymbol == -1)
        {
            return false;
        }

        if (distanceSymbol < 0 || distanceSymbol >= 30)
        {
            throw Corrupt("invalid distance code");
        }

        if (!TryBits(DistanceExtra[distanceSymbol], out extra))
        {
            return false;
        }

        var distance = DistanceBase[distanceSymbol] + extra;
        // Nothing exists before the first output byte. Distances over the window size cannot
        // occur, so this is the one range check the copy needs.
        if (distance > TotalOut)
        {
            throw Corrupt("invalid distance too far back");
        }

        // Goes byte by byte because a match may overlap its own output: distance 1 with length 5
        // repeats the last byte five times. Emit advances TotalOut, which moves the source along.
        // It starts after all reads have succeeded, so Rewind has no output to undo.
        for (var i = 0; i < length; i++)
        {
            Emit(_window[(int)((TotalOut - distance) & (WindowSize - 1))]);
        }

        return true;
    }

    private void Emit(byte value)
    {
        _window[(int)(TotalOut & (WindowSize - 1))] = value;
        TotalOut++;
        if (_outputLength == _output.Length)
        {
            Array.Resize(ref _output, _output.Length * 2);
        }

        _output[_outputLength++] = value;
    }

    private bool ReadTrailer()
    {
        // The checksum covers everything this stream produced, including output handed out by earlier calls.
        Align();
        // Repeating this after a shortage adds nothing, as _checkedLength has already caught up.
        FoldCheck();
        if (_framing == ZlibFraming.Raw)
        {
            // Raw data has no trailer, but aligning first still matters: it gives back bytes read
            // ahead, so TotalIn stops at the end of the deflate data.
            _phase = Phase.Done;
            return true;
        }
        var size = _framing == ZlibFraming.Zlib ? 4 : 8;
        if (Available < size)
        {
            return false;
        }

        ReadOnlySpan<byte> trailer = _input.AsSpan(_position, size);
        if (_framing == ZlibFraming.Zlib)
        {
            // The zlib checksum is stored with its highest byte first, whereas gzip holds a CRC-32
            // followed by the length.
            var expected = (uint)(trailer[0] << 24 | trailer[1] << 16 | trailer[2] << 8 | trailer[3]);
            if (expected != _check)
            {
                throw Corrupt("incorrect data check");
            }
        }
        else
        {
            var crc = BitConverter.ToUInt32(trailer[..4]);
            var length = BitConverter.ToUInt32(trailer[4..]);
            if (crc != _check)
            {
                throw Corrupt("incorrect data check");
            }

            // The gzip length field is the size modulo 2^32, hence the cast: 4294967301 bytes of
            // output are recorded as 5.
            if (length != (uint)TotalOut)
            {
                throw Corrupt("incorrect length check");
            }
        }
        _position += size;
        _phase = Phase.Done;
        return true;
    }

    /// <summary>Folds output not yet checksummed into the running checksum.</summary>
    private void FoldCheck()
    {
        ReadOnlySpan<byte> produced = _output.AsSpan(_checkedLength, _outputLength - _checkedLength);
        if (_framing == ZlibFraming.Zlib)
        {
            _check = Checksums.Adler32(_check, produced);
        }
        else if (_framing == ZlibFraming.Gzip)
        {
            _check = Checksums.Crc32(_check, produced);
        }

        _checkedLength = _outputLength;
    }

    /// <summary>
    /// The position counts from 1 and is taken when the error is found. A bad zlib header at the
    /// start is reported at byte 1, and a wrong checksum at the first byte of the trailer, since
    /// _position has not moved past it.
    /// </summary>
    private ZlibDataException Corrupt(string detail) => new($"{detail} (at compressed byte {TotalIn + 1})");
}
